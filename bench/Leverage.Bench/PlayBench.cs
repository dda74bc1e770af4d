using System.Diagnostics;
using System.Globalization;
using Leverage.App.Autoplay;
using Leverage.Engine.Hosting;
using Leverage.Engine.Scenes;
using Leverage.Game.Flow;

namespace Leverage.Bench;

/// <summary>
/// Whole play frames of the real main scene, measured by hand rather than by BenchmarkDotNet: a frame is only
/// meaningful inside a running game (routines, physics, contacts, the pad), and rendering needs the process's one
/// window, so each rendered size runs in a child process of its own.
/// <code>
/// play                  everything below, printed as a table, then the start-up comparison (StartupBench)
/// play-headless         logic and physics frames, no window
/// play-render W H       rendered frames in a W×H window (child process)
/// </code>
/// </summary>
public static class PlayBench
{
    /// <summary>The stage measured: a seesaw, a crate and a wall to touch.</summary>
    public const int Stage = 20;

    const int WarmupFrames = 600;
    const int MeasuredFrames = 3000;
    const int RenderedFrames = 600;

    /// <summary>
    /// Vaults straight up over and over: the character keeps hopping near its start, far from the goal, so play
    /// never ends while it is measured.
    /// </summary>
    static Plan SteadyPlan(int frames)
    {
        var hops = new List<Hop>();
        for (int f = 0; f < frames; f += 60) hops.Add(new Hop(0, -45, 25, 35));
        return new Plan(hops);
    }

    public static int Run(string[] args)
    {
        switch (args[0])
        {
            case "play-headless":
                Print(Headless(args.Length > 2 && args[1] == "--frames" ? int.Parse(args[2], CultureInfo.InvariantCulture) : MeasuredFrames));
                return 0;
            case "play-render":
                Print(Rendered(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture)));
                return 0;
            case "startup":
                return StartupBench.Run(args);
            default:
                return All();
        }
    }

    public readonly record struct FrameFigures(string What, double MeanMicroseconds, double P99Microseconds, double BytesPerFrame, double Gen0Per1000, double FramesPerSecond, bool StillPlaying);

    static void Print(FrameFigures f) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{f.What}\t{f.MeanMicroseconds:0.0}\t{f.P99Microseconds:0.0}\t{f.BytesPerFrame:0.0}\t{f.Gen0Per1000:0.00}\t{f.FramesPerSecond:0}\t{f.StillPlaying}"));

    static FrameFigures Headless(int frames = MeasuredFrames)
    {
        using var scene = StageRun.BuildScene(Stage);
        var plan = SteadyPlan(WarmupFrames + frames + 120);
        var input = new PlanInput(plan, StageRun.StartTap(scene), StageRun.PressPoint(scene));
        var host = new GameHost(scene, new HostOptions { Input = input, FixedDelta = StageRun.FrameSeconds });
        host.Run(WarmupFrames);
        return Measure("headless (logic + physics)", scene, frames, host.RunFrame);
    }

    static FrameFigures Measure(string what, Scene scene, int frames, Action frame)
    {
        var times = new double[frames];
        var watch = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            frame();
            times[i] = watch.Elapsed.TotalMicroseconds;
        }
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int collections = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        bool playing = scene.FindWithTag("GameController")!.GetComponent<PlayManager>()!.Status.playing;
        return new FrameFigures(what, times.Average(), times[(int)(frames * 0.99)], (double)allocated / frames,
            collections * 1000.0 / frames, frames / total.Elapsed.TotalSeconds, playing);
    }

    static FrameFigures Rendered(int width, int height)
    {
        using var window = new GameWindow(new WindowOptions { Width = width, Height = height, Resizable = false });
        using var scene = StageRun.BuildScene(Stage, window.Graphics);
        var plan = SteadyPlan(WarmupFrames + RenderedFrames + 120);
        var input = new PlanInput(plan, StageRun.StartTap(scene), StageRun.PressPoint(scene));
        // No frame-rate cap: the cost of a frame, not the wait for the next one.
        var host = new GameHost(scene, new HostOptions { Window = window, Input = input, FixedDelta = StageRun.FrameSeconds, Uncapped = true });
        host.Run(300);
        return Measure(string.Create(CultureInfo.InvariantCulture, $"rendered {width}x{height}"), scene, RenderedFrames, host.RunFrame);
    }

    static int All()
    {
        var rows = new List<string> { Row(Headless()) };
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            var (code, output) = Child(Self("play-render", w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture)));
            rows.Add(code == 0 ? Row(output.Trim()) : $"| rendered {w}x{h} | failed: {output.Trim()} |");
        }
        Console.WriteLine("| frame | mean µs | p99 µs | bytes/frame | gen-0 per 1,000 | frames/s | still playing |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var r in rows) Console.WriteLine(r);

        Console.WriteLine();
        return StartupBench.Run(["startup"]);
    }

    static string Row(FrameFigures f) => string.Create(CultureInfo.InvariantCulture,
        $"| {f.What} | {f.MeanMicroseconds:0.0} | {f.P99Microseconds:0.0} | {f.BytesPerFrame:0.0} | {f.Gen0Per1000:0.00} | {f.FramesPerSecond:0} | {(f.StillPlaying ? "yes" : "no")} |");

    static string Row(string tabbed)
    {
        var p = tabbed.Split('\t');
        return p.Length < 7 ? $"| {tabbed} |" : $"| {p[0]} | {p[1]} | {p[2]} | {p[3]} | {p[4]} | {p[5]} | {(p[6] == "True" ? "yes" : "no")} |";
    }

    static ProcessStartInfo Self(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        string entry = typeof(PlayBench).Assembly.Location;
        // Under `dotnet bench.dll` the process is dotnet itself and needs the assembly first.
        if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals(Path.GetFileNameWithoutExtension(entry), StringComparison.Ordinal))
            info.ArgumentList.Add(entry);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    static (int Code, string Output) Child(ProcessStartInfo info)
    {
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, p.ExitCode == 0 ? output : error + output);
    }
}
