// Resident memory of the game after a resize storm, against a fresh start at the storm's last size (used by
// scripts/resize-storm, which runs it on a virtual display). The window is resized from outside, as a window
// manager does: an X client (this program) resizes the game's top-level window.
//   dotnet run --file scripts/resize-storm.cs -- LEVERAGE [--sizes N] [--final WxH] [--seed S] [--huge WxH] [--shots DIR]
// Prints the fresh, after-storm and huge-window figures; exits 1 when a game died or the ratio is above 1.10. With
// --shots, the fresh and the stormed window at the final size are saved there (ImageMagick's import) to compare.
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: resize-storm LEVERAGE [--sizes N] [--final WxH] [--seed S] [--huge WxH] [--shots DIR]");
    return 2;
}
string game = args[0];
int sizes = 60, seed = 1;
(int W, int H) final = (540, 960), huge = (10000, 10000);
string? shots = null;
for (int i = 1; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--sizes": sizes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--final": final = ParseSize(args[i + 1]); break;
        case "--huge": huge = ParseSize(args[i + 1]); break;
        case "--shots": shots = Directory.CreateDirectory(args[i + 1]).FullName; break;
        default: Console.Error.WriteLine($"resize-storm: unknown option {args[i]}"); return 2;
    }
}

var display = X.XOpenDisplay(IntPtr.Zero);
if (display == IntPtr.Zero)
{
    Console.Error.WriteLine("resize-storm: no X display (run it under xvfb-run)");
    return 1;
}

int status = 0;
// A fresh start: the game opened at the final size, left to settle on its start screen.
var fresh = Measure("fresh", final, w => { });
// The storm: opened at the default size, resized through random sizes with a frame or two at each (some of them
// large), then back to the final size, left to settle as long as the fresh start.
var random = new Random(seed);
var storm = Measure("storm", (540, 960), w =>
{
    for (int i = 0; i < sizes; i++)
    {
        bool large = i % 10 == 9;
        int width = large ? random.Next(2000, 4097) : random.Next(160, 1921);
        int height = large ? random.Next(2000, 4097) : random.Next(160, 1921);
        Resize(w, width, height);
        Thread.Sleep(large ? 1500 : 250);
    }
    Resize(w, final.W, final.H);
});
// A window made far larger than any texture the game draws into.
var big = Measure("huge", (540, 960), w =>
{
    Resize(w, huge.W, huge.H);
    Thread.Sleep(12000);
});

double ratio = storm.Settled / (double)fresh.Settled;
Console.WriteLine();
Console.WriteLine($"| run | window | resident MiB settled | peak MiB |");
Console.WriteLine($"|---|---|---|---|");
Console.WriteLine($"| fresh start | {final.W}×{final.H} | {Mib(fresh.Settled)} | {Mib(fresh.Peak)} |");
Console.WriteLine($"| after {sizes} resizes | {final.W}×{final.H} | {Mib(storm.Settled)} | {Mib(storm.Peak)} |");
Console.WriteLine($"| resized to {huge.W}×{huge.H} | {big.Drawn} | {Mib(big.Settled)} | {Mib(big.Peak)} |");
Console.WriteLine($"storm / fresh: {ratio.ToString("0.00", CultureInfo.InvariantCulture)}");
Console.WriteLine($"huge window: {big.Warnings} warning(s): {big.Warning}");
if (ratio > 1.10) status = 1;
if (fresh.Failed || storm.Failed || big.Failed) status = 1;
X.XCloseDisplay(display);
return status;

Run Measure(string name, (int W, int H) size, Action<IntPtr> drive)
{
    string dir = Directory.CreateTempSubdirectory("leverage-storm-").FullName;
    var start = new ProcessStartInfo(game)
    {
        RedirectStandardError = true,
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    foreach (var a in new[] { "--data-dir", dir, "--size", $"{size.W}x{size.H}" }) start.ArgumentList.Add(a);
    using var p = Process.Start(start)!;
    var errors = new StringBuilder();
    p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
    p.OutputDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    p.BeginOutputReadLine();
    var window = WaitForWindow(p);
    var run = new Run();
    if (window == IntPtr.Zero)
    {
        Console.Error.WriteLine($"resize-storm: {name}: the game's window never appeared");
        run.Failed = true;
    }
    else
    {
        // The start screen's first seconds load what it shows; memory is read after that.
        Thread.Sleep(4000);
        drive(window);
        // Settled: the pools' idle textures go after a few frames; the figure is the median of the last reads.
        var reads = new List<long>();
        for (int i = 0; i < 12 && !p.HasExited; i++)
        {
            Thread.Sleep(500);
            reads.Add(ReadStatus(p.Id, "VmRSS:"));
        }
        run.Failed = p.HasExited;
        if (run.Failed) Console.Error.WriteLine($"resize-storm: {name}: the game died (status {p.ExitCode})");
        else
        {
            reads.Sort();
            run.Settled = reads[reads.Count / 2];
            run.Peak = ReadStatus(p.Id, "VmHWM:");
            run.Drawn = WindowSize(window);
            if (shots is not null && name != "huge") Shoot(window, Path.Combine(shots, $"{name}-{run.Drawn.Replace('×', 'x')}.png"));
        }
        if (!p.HasExited) p.Kill();
    }
    p.WaitForExit();
    string log;
    lock (errors) log = errors.ToString();
    var lines = log.Split('\n').Where(l => l.Contains("larger than the GPU draws into", StringComparison.Ordinal)).ToList();
    run.Warnings = lines.Count;
    run.Warning = lines.FirstOrDefault()?.Trim() ?? "(none)";
    Console.WriteLine($"{name}: settled {Mib(run.Settled)} MiB, peak {Mib(run.Peak)} MiB, window {run.Drawn}");
    if (run.Failed) Console.Error.Write(log);
    Directory.Delete(dir, recursive: true);
    return run;
}

IntPtr WaitForWindow(Process p)
{
    var watch = Stopwatch.StartNew();
    while (watch.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited)
    {
        var w = FindWindow(X.XDefaultRootWindow(display), "Leverage");
        if (w != IntPtr.Zero) return w;
        Thread.Sleep(100);
    }
    return IntPtr.Zero;
}

IntPtr FindWindow(IntPtr parent, string title)
{
    if (X.XQueryTree(display, parent, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
    try
    {
        for (int i = 0; i < count; i++)
        {
            var child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
            if (X.XFetchName(display, child, out var name) != 0 && name != IntPtr.Zero)
            {
                string? text = Marshal.PtrToStringUTF8(name);
                X.XFree(name);
                if (text == title) return child;
            }
            var found = FindWindow(child, title);
            if (found != IntPtr.Zero) return found;
        }
    }
    finally
    {
        if (children != IntPtr.Zero) X.XFree(children);
    }
    return IntPtr.Zero;
}

void Resize(IntPtr window, int width, int height)
{
    X.XResizeWindow(display, window, (uint)width, (uint)height);
    X.XSync(display, false);
}

void Shoot(IntPtr window, string path)
{
    var shot = new ProcessStartInfo("import") { UseShellExecute = false };
    foreach (var a in new[] { "-window", $"0x{(long)window:x}", path }) shot.ArgumentList.Add(a);
    using var p = Process.Start(shot)!;
    p.WaitForExit();
    if (p.ExitCode != 0) Console.Error.WriteLine($"resize-storm: no screenshot of the window at {path}");
}

string WindowSize(IntPtr window)
{
    X.XSync(display, false);
    return X.XGetGeometry(display, window, out _, out _, out _, out uint w, out uint h, out _, out _) != 0 ? $"{w}×{h}" : "?";
}

static long ReadStatus(int pid, string field)
{
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith(field, StringComparison.Ordinal))
            return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    return 0;
}

static string Mib(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0", CultureInfo.InvariantCulture);

static (int W, int H) ParseSize(string text)
{
    var parts = text.Split('x');
    return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
}

sealed class Run
{
    public long Settled, Peak;
    public bool Failed;
    public string Drawn = "?";
    public int Warnings;
    public string Warning = "";
}

static class X
{
    const string Lib = "libX11.so.6";

    [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] public static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(Lib)] public static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [DllImport(Lib)] public static extern int XFree(IntPtr data);
    [DllImport(Lib)] public static extern int XResizeWindow(IntPtr display, IntPtr window, uint width, uint height);
    [DllImport(Lib)] public static extern int XSync(IntPtr display, bool discard);
    [DllImport(Lib)] public static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
}
