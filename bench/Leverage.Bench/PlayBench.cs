using System.Diagnostics;
using System.Globalization;
using Leverage.App.Autoplay;
using Leverage.Engine.Hosting;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Flow;

namespace Leverage.Bench;

/// <summary>
/// Whole play frames of the real main scene, measured by hand rather than by BenchmarkDotNet: a frame is only
/// meaningful inside a running game (routines, physics, contacts, the pad), and rendering needs the process's one
/// window, so each rendered size runs in a child process of its own.
/// <code>
/// play                  everything below, printed as a table, then the start-up comparison (StartupBench)
/// play-headless [--frames N] [--jit-warmup J]      logic and physics frames, no window (J frames of another scene first)
/// play-presses [--minutes M] [--per-second P] [--jit-warmup J]   M minutes of play at P presses a second: bytes per press, gen-0 collections
/// play-render W H [--passes]              rendered frames in a W×H window against the window's clear-and-present
///                                         frame, GL calls per frame, with --passes the time of each step (child process)
/// </code>
/// </summary>
public static class PlayBench
{
    /// <summary>The stage measured: a seesaw, a crate and a wall to touch.</summary>
    public const int Stage = 20;

    const int WarmupFrames = 600;
    // Headless, 600 frames last a few hundredths of a second: the JIT is still running the hot methods from its
    // first tiers (unoptimized, then instrumented) and only seconds later has them all fully optimized. A scene of
    // its own plays this many frames first, so the measured one starts in the game's steady state of code while its
    // play is the same as ever (frames 600 on of a fresh stage).
    const int JitWarmupFrames = 100_000;
    const int MeasuredFrames = 3000;
    const int RenderedFrames = 600;

    /// <summary>
    /// Vaults straight up over and over, one press every <paramref name="framesPerPress"/> frames: the character
    /// keeps hopping near its start, far from the goal, so play never ends while it is measured.
    /// </summary>
    static Plan SteadyPlan(int frames, int framesPerPress = 60)
    {
        var hops = new List<Hop>();
        int hold = framesPerPress * 5 / 12;
        for (int f = 0; f < frames; f += framesPerPress) hops.Add(new Hop(0, -45, hold, framesPerPress - hold));
        return new Plan(hops);
    }

    public static int Run(string[] args)
    {
        switch (args[0])
        {
            case "play-headless":
                WarmJit(BenchArgs.Option(args, "--jit-warmup", JitWarmupFrames));
                Print(Headless(BenchArgs.Option(args, "--frames", MeasuredFrames)));
                return 0;
            case "play-presses":
                int perSecond = BenchArgs.Option(args, "--per-second", 3);
                // A press takes a whole number of the 60 frames a second: above 60 that is none, and play never ends.
                if (perSecond is < 1 or > 60)
                {
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"play-presses: --per-second must be 1 to 60 presses a second, not {perSecond}"));
                    return 2;
                }
                WarmJit(BenchArgs.Option(args, "--jit-warmup", JitWarmupFrames));
                return Presses(BenchArgs.Option(args, "--minutes", 10), perSecond);
            case "play-render":
                Print(Rendered(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture), args.Contains("--passes")));
                return 0;
            case "startup":
                return StartupBench.Run(args);
            default:
                return All();
        }
    }

    /// <summary>
    /// One measured stretch of frames. Bytes are counted frame by frame, so those of the frames with a press (its
    /// feedback mark) and those of the others are told apart.
    /// </summary>
    public readonly record struct FrameFigures(string What, double MeanMicroseconds, double P99Microseconds, double FramesPerSecond,
        double BytesPerFrame, double BytesPerPress, double BytesPerOtherFrame, int Presses, int Gen0, int Frames, bool StillPlaying)
    {
        public double TimesRealTime => FramesPerSecond * StageRun.FrameSeconds;

        public double Gen0Per1000 => Gen0 * 1000.0 / Frames;
    }

    /// <summary>
    /// Bytes allocated frame by frame, those of the frames with a press apart from the others. A struct, so that
    /// tallying inside a measured frame allocates nothing.
    /// </summary>
    struct FrameTally
    {
        long pressBytes, otherBytes;
        int presses;

        public void Add(long bytes, bool pressed)
        {
            if (pressed)
            {
                presses++;
                pressBytes += bytes;
            }
            else
            {
                otherBytes += bytes;
            }
        }

        public readonly FrameFigures ToFigures(string what, double meanMicroseconds, double p99Microseconds, double framesPerSecond,
            int gen0, int frames, bool stillPlaying) =>
            new(what, meanMicroseconds, p99Microseconds, framesPerSecond, (double)(pressBytes + otherBytes) / frames,
                presses == 0 ? 0 : (double)pressBytes / presses, frames == presses ? 0 : (double)otherBytes / (frames - presses),
                presses, gen0, frames, stillPlaying);
    }

    static void Print(FrameFigures f) => Console.WriteLine(string.Join('\t', Fields(f)));

    /// <summary>The frame figures' eleven tab-separated fields, in the order <see cref="Parse"/> reads them.</summary>
    static string[] Fields(FrameFigures f) =>
    [
        f.What, F(f.MeanMicroseconds), F(f.P99Microseconds), F(f.FramesPerSecond, "0"), F(f.BytesPerFrame), F(f.BytesPerPress, "0"),
        F(f.BytesPerOtherFrame), F(f.Presses, "0"), F(f.Gen0, "0"), F(f.Frames, "0"), f.StillPlaying ? "True" : "False",
    ];

    static string F(double v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture);

    static FrameFigures Parse(string tabbed)
    {
        var p = tabbed.Trim().Split('\t');
        double D(int i) => double.Parse(p[i], CultureInfo.InvariantCulture);
        return new FrameFigures(p[0], D(1), D(2), D(3), D(4), D(5), D(6), (int)D(7), (int)D(8), (int)D(9), p[10] == "True");
    }

    static (Scene Scene, GameHost Host) Start(int frames, int framesPerPress = 60)
    {
        var scene = StageRun.BuildScene(Stage);
        var plan = SteadyPlan(WarmupFrames + frames + 120, framesPerPress);
        var input = new PlanInput(plan, StageRun.StartTap(scene), StageRun.PressPoint(scene));
        var host = new GameHost(scene, new HostOptions { Input = input, FixedDelta = StageRun.FrameSeconds });
        host.Run(WarmupFrames);
        return (scene, host);
    }

    /// <summary>Plays a scene of its own for <paramref name="frames"/> frames, so the JIT has optimized what play runs.</summary>
    static void WarmJit(int frames)
    {
        if (frames <= WarmupFrames) return;
        var (scene, host) = Start(frames - WarmupFrames);
        using var _ = scene;
        host.Run(frames - WarmupFrames);
    }

    static FrameFigures Headless(int frames = MeasuredFrames)
    {
        var (scene, host) = Start(frames);
        using var _ = scene;
        return Measure("headless (logic + physics)", scene, frames, host.RunFrame);
    }

    /// <summary>
    /// Minutes of play at a number of presses a second, headless: what the presses cost, and how many gen-0
    /// collections that many minutes bring (the figure a player would feel as a hitch).
    /// </summary>
    static int Presses(int minutes, int perSecond)
    {
        int frames = minutes * 3600;
        int framesPerPress = 60 / perSecond;
        double played = 60.0 / framesPerPress;
        if (60 % perSecond != 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{perSecond} presses a second do not divide 60 frames: a press every {framesPerPress} frames, {played:0.##} presses a second played"));
        var (scene, host) = Start(frames, framesPerPress);
        using var _ = scene;
        var f = Measure(string.Create(CultureInfo.InvariantCulture, $"{minutes} minutes at {played:0.##} presses a second"), scene, frames, host.RunFrame);
        Console.WriteLine("| play | frames | presses | bytes per press | bytes per other frame | gen-0 collections | still playing |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {f.What} | {f.Frames:N0} | {f.Presses:N0} | {f.BytesPerPress:0} | {f.BytesPerOtherFrame:0.0} | {f.Gen0} | {(f.StillPlaying ? "yes" : "no")} |"));
        return 0;
    }

    static FrameFigures Measure(string what, Scene scene, int frames, Action frame)
    {
        var times = new double[frames];
        var watch = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        var tally = new FrameTally();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            frame();
            times[i] = watch.Elapsed.TotalMicroseconds;
            tally.Add(GC.GetAllocatedBytesForCurrentThread() - before, scene.Input.PointerPressed);
        }
        total.Stop();
        int collections = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        bool playing = scene.FindWithTag("GameController")!.GetComponent<PlayManager>()!.Status.playing;
        return tally.ToFigures(what, times.Average(), times[(int)(frames * 0.99)], frames / total.Elapsed.TotalSeconds, collections, frames, playing);
    }

    /// <summary>
    /// A rendered size: the game's frames and the anchor frame (the window's own clear and present, nothing drawn)
    /// in the same window, in alternating blocks so that both meet the same load; the GL work of a frame from the
    /// render statistics; with <paramref name="passes"/>, the time of each step of the frame, the GPU finished after
    /// each, over frames of their own (finishing slows a frame down).
    /// </summary>
    static RenderedFigures Rendered(int width, int height, bool passes)
    {
        using var window = new GameWindow(new WindowOptions { Width = width, Height = height, Resizable = false });
        using var scene = StageRun.BuildScene(Stage, window.Graphics);
        int total = WarmupFrames + RenderedRounds * (RenderedFrames / RenderedRounds) + (passes ? PassFrames : 0) + 120;
        var plan = SteadyPlan(total);
        var input = new PlanInput(plan, StageRun.StartTap(scene), StageRun.PressPoint(scene));
        // No frame-rate cap: the cost of a frame, not the wait for the next one.
        var host = new GameHost(scene, new HostOptions { Window = window, Input = input, FixedDelta = StageRun.FrameSeconds, Uncapped = true });
        host.Run(300);
        for (int i = 0; i < 100; i++) AnchorFrame();

        // Sized up front: a list growing inside a measured frame would count as the frame's allocation.
        var gameTimes = new List<double>(RenderedFrames);
        var anchorTimes = new List<double>(AnchorFrames);
        var counts = new FrameCounts();
        long triangles = 0;
        int counted = 0;
        var watch = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        var tally = new FrameTally();
        for (int round = 0; round < RenderedRounds; round++)
        {
            for (int i = 0; i < AnchorFrames / RenderedRounds; i++)
            {
                watch.Restart();
                AnchorFrame();
                anchorTimes.Add(watch.Elapsed.TotalMicroseconds);
            }
            for (int i = 0; i < RenderedFrames / RenderedRounds; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.RunFrame();
                gameTimes.Add(watch.Elapsed.TotalMicroseconds);
                tally.Add(GC.GetAllocatedBytesForCurrentThread() - before, scene.Input.PointerPressed);
                var c = scene.Graphics.Stats.Frame;
                counts.DrawCalls += c.DrawCalls;
                triangles += c.Triangles;
                counts.ProgramBinds += c.ProgramBinds;
                counts.VertexArrayBinds += c.VertexArrayBinds;
                counts.StateChanges += c.StateChanges;
                counts.TextureBinds += c.TextureBinds;
                counts.TargetSwitches += c.TargetSwitches;
                counts.UniformSets += c.UniformSets;
                counted++;
            }
        }
        int collections = GC.CollectionCount(0) - gen0;
        bool playing = scene.FindWithTag("GameController")!.GetComponent<PlayManager>()!.Status.playing;
        int frames = gameTimes.Count;
        double gameSeconds = gameTimes.Sum() / 1e6;
        gameTimes.Sort();
        var figures = tally.ToFigures(string.Create(CultureInfo.InvariantCulture, $"rendered {width}x{height}"), gameTimes.Average(),
            gameTimes[(int)(frames * 0.99)], frames / gameSeconds, collections, frames, playing);

        var steps = new Dictionary<string, double>();
        if (passes)
        {
            var timings = window.Graphics.PassTimings;
            timings.Reset();
            timings.Enabled = true;
            host.Run(PassFrames);
            timings.Enabled = false;
            foreach (var step in Enum.GetValues<FrameStep>()) steps[step.ToString()] = timings.MeanMilliseconds(step);
        }
        double n = counted;
        return new RenderedFigures(figures, anchorTimes.Average(), new Dictionary<string, double>
        {
            ["draw calls"] = counts.DrawCalls / n,
            ["triangles"] = triangles / n,
            ["program binds"] = counts.ProgramBinds / n,
            ["vertex-array binds"] = counts.VertexArrayBinds / n,
            ["state changes"] = counts.StateChanges / n,
            ["texture binds"] = counts.TextureBinds / n,
            ["render-target switches"] = counts.TargetSwitches / n,
            ["uniform sets"] = counts.UniformSets / n,
        }, steps);
    }

    const int RenderedRounds = 4;
    const int AnchorFrames = 400;
    const int PassFrames = 120;

    /// <summary>The window's clear and present with nothing drawn between: what any frame of this window costs at least.</summary>
    static void AnchorFrame()
    {
        GameWindow.BeginFrame();
        GameWindow.EndFrame();
    }

    /// <summary>A rendered size's figures: its frames, the anchor frame's mean, GL calls per frame, and the pass table when asked.</summary>
    public sealed record RenderedFigures(FrameFigures Frames, double AnchorMicroseconds, Dictionary<string, double> GlCalls, Dictionary<string, double> PassMilliseconds)
    {
        public double Ratio => Frames.MeanMicroseconds / AnchorMicroseconds;
    }

    /// <summary>The frame figures, then the anchor, the ratio, GL calls and pass times as NAME=VALUE fields.</summary>
    static void Print(RenderedFigures r)
    {
        var fields = new List<string>(Fields(r.Frames))
        {
            "anchor µs=" + F(r.AnchorMicroseconds), "ratio=" + F(r.Ratio, "0.00"),
        };
        foreach (var (k, v) in r.GlCalls) fields.Add($"gl {k}={F(v)}");
        foreach (var (k, v) in r.PassMilliseconds) fields.Add($"pass {k} ms={F(v, "0.00")}");
        Console.WriteLine(string.Join('\t', fields));
    }

    static RenderedFigures ParseRendered(string tabbed)
    {
        var f = Parse(tabbed);
        var p = tabbed.Trim().Split('\t');
        double anchor = 0;
        var gl = new Dictionary<string, double>();
        var passes = new Dictionary<string, double>();
        foreach (var field in p.Skip(11))
        {
            int eq = field.LastIndexOf('=');
            if (eq < 0) continue;
            string key = field[..eq];
            double value = double.Parse(field[(eq + 1)..], CultureInfo.InvariantCulture);
            if (key == "anchor µs") anchor = value;
            else if (key.StartsWith("gl ", StringComparison.Ordinal)) gl[key[3..]] = value;
            else if (key.StartsWith("pass ", StringComparison.Ordinal)) passes[key[5..^3]] = value;
        }
        return new RenderedFigures(f, anchor, gl, passes);
    }

    static int All()
    {
        WarmJit(JitWarmupFrames);
        var headless = Headless();
        var rendered = new List<RenderedFigures>();
        var failures = new List<string>();
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            var (code, output) = Child(Self("play-render", w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture), "--passes"));
            if (code == 0) rendered.Add(ParseRendered(output));
            else failures.Add($"rendered {w}x{h} failed: {output.Trim()}");
        }
        Console.WriteLine("| frame | mean µs | p99 µs | frames/s | × real time | bytes/frame | bytes/press | gen-0 per 1,000 | still playing |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var f in rendered.Select(r => r.Frames).Prepend(headless))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {f.What} | {f.MeanMicroseconds:0.0} | {f.P99Microseconds:0.0} | {f.FramesPerSecond:N0} | {f.TimesRealTime:0.0} | {f.BytesPerFrame:0.0} | {f.BytesPerPress:0} | {f.Gen0Per1000:0.00} | {(f.StillPlaying ? "yes" : "no")} |"));
        foreach (var failure in failures) Console.WriteLine(failure);
        if (rendered.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine("| rendered | " + string.Join(" | ", rendered.Select(r => r.Frames.What[9..])) + " |");
            Console.WriteLine("|---|" + string.Concat(rendered.Select(_ => "---|")));
            Console.WriteLine("| frame (ms) | " + string.Join(" | ", rendered.Select(r => F(r.Frames.MeanMicroseconds / 1000, "0.00"))) + " |");
            Console.WriteLine("| anchor: clear and present (ms) | " + string.Join(" | ", rendered.Select(r => F(r.AnchorMicroseconds / 1000, "0.00"))) + " |");
            Console.WriteLine("| ratio to the anchor | " + string.Join(" | ", rendered.Select(r => F(r.Ratio, "0.00"))) + " |");
            foreach (var key in rendered[0].GlCalls.Keys)
                Console.WriteLine($"| {key} per frame | " + string.Join(" | ", rendered.Select(r => F(r.GlCalls.GetValueOrDefault(key), "0"))) + " |");
            foreach (var key in rendered[0].PassMilliseconds.Keys)
                Console.WriteLine($"| pass: {key} (ms, GPU finished after each) | " + string.Join(" | ", rendered.Select(r => F(r.PassMilliseconds.GetValueOrDefault(key), "0.00"))) + " |");
        }

        Console.WriteLine();
        return StartupBench.Run(["startup"]);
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
