/*
 * Times whole processes, from launch to exit, for the game and for a bare window. For each
 * requested way, Run has Prepare build what is needed and describe the two commands, and Measure
 * launches them in turn and gathers times, phase figures and failures. Print then writes Markdown
 * tables from all the results. Build output and the game's data live in one temporary folder,
 * which is removed at the end even when a step throws. A failed build stops the bench with an
 * exception, while a failed timed run is only counted.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;

namespace Leverage.Bench;

/// <summary>
/// Start-up to the first frame of the start screen, against a bare raylib window (bench/Leverage.BareWindow) built
/// and started the same way, for the three ways a player or developer starts the game: <c>dotnet run</c>, the
/// framework-dependent <c>dotnet publish</c> output, and the desktop package (scripts/package). Runs alternate
/// between the game and the bare window so that both meet the same load; a run that fails or crashes counts as a
/// failure and is reported, never dropped from the count. The game runs with <c>LEVERAGE_PHASES=1</c>, and the
/// median of each phase is printed too.
/// <code>
/// startup [--runs N] [--ways run,publish,package]
/// </code>
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Both start infos are reused for every launch, so a change to one, such as an added
    /// environment variable, holds for all later runs.
    /// </summary>
    sealed record Way(string Name, ProcessStartInfo Game, ProcessStartInfo Bare);

    /// <summary>
    /// Times are in milliseconds and come from successful runs only. The collections are filled
    /// while measuring; the two counts are set at the end through a copy that shares those
    /// collections.
    /// </summary>
    sealed record Figures(string Way, List<double> Game, List<double> Bare, int GameFailures, int BareFailures,
        Dictionary<string, List<double>> Phases, List<string> FailureNotes);

    /// <summary>
    /// Returns 0 when every timed run succeeded, 1 when any failed, and 2 for bad arguments or no
    /// display. Parsing starts at index 1 because args[0] is the command's own name.
    /// </summary>
    public static int Run(string[] args)
    {
        int runs = 7;
        var ways = new List<string> { "run", "publish", "package" };
        for (int i = 1; i < args.Length; i++)
        {
            // The bounds check makes an option without its value fall through to the usage text,
            // and ++i steps over the value so that it isn't read as an option.
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--ways" && i + 1 < args.Length) ways = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
            else
            {
                Console.Error.WriteLine("usage: startup [--runs N] [--ways run,publish,package]");
                return 2;
            }
        }
        // The pattern rejects an unset variable and an empty one alike.
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("startup: needs a display (run it under xvfb-run).");
            return 2;
        }

        string repo = Repo();
        string work = Path.Combine(Path.GetTempPath(), "leverage-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var results = new List<Figures>();
            foreach (var name in ways)
            {
                Console.Error.WriteLine($"startup: preparing '{name}'");
                var way = Prepare(name, repo, work);
                // Each way is measured before the next is prepared, so no build runs beside a
                // timed launch.
                results.Add(Measure(way, runs, work));
            }
            Print(results, runs);
            return results.Any(r => r.GameFailures + r.BareFailures > 0) ? 1 : 0;
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
                // Temporary anyway.
            }
        }
    }

    /// <summary>
    /// Climbs from the folder of the running binary to the first one holding the solution file, so
    /// the bench works from any current directory.
    /// </summary>
    static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Leverage.sln"))) return dir.FullName;
        throw new InvalidOperationException($"No Leverage.sln above {AppContext.BaseDirectory}.");
    }

    // The game's first start-screen frame, with saved progress in a folder of the benchmark's (made by the warm-up).
    static string[] GameArgs(string work) => ["--frames", "1", "--data-dir", Path.Combine(work, "data")];

    /// <summary>
    /// Does all building up front, through Check, and returns commands that are ready to launch. An
    /// unknown name throws.
    /// </summary>
    static Way Prepare(string name, string repo, string work)
    {
        string app = Path.Combine(repo, "src", "App");
        string bare = Path.Combine(repo, "bench", "Leverage.BareWindow");
        switch (name)
        {
            case "run":
                // As a developer starts it from the checkout: dotnet run checks the build, then starts the program.
                Check(Start("dotnet", ["build", app, "--nologo", "-v", "quiet"], repo));
                Check(Start("dotnet", ["build", bare, "--nologo", "-v", "quiet"], repo));
                // The timed command still includes the up-to-date check that dotnet run makes; the
                // builds above only keep real compilation out of it. Arguments after "--" go to
                // the game and not to dotnet.
                return new Way(name, Start("dotnet", ["run", "--project", app, "--", .. GameArgs(work)], repo),
                    Start("dotnet", ["run", "--project", bare], repo));
            case "publish":
                {
                    string game = Path.Combine(work, "publish-game"), window = Path.Combine(work, "publish-bare");
                    Check(Start("dotnet", ["publish", app, "-c", "Release", "-o", game, "--nologo", "-v", "quiet"], repo));
                    Check(Start("dotnet", ["publish", bare, "-c", "Release", "-o", window, "--nologo", "-v", "quiet"], repo));
                    return new Way(name, Start(Path.Combine(game, "leverage"), GameArgs(work), work), Start(Path.Combine(window, "bare-window"), [], work));
                }
            case "package":
                {
                    string output = Check(Start(Path.Combine(repo, "scripts", "package"), ["--out", Path.Combine(work, "package")], repo));
                    // The script's last output line is taken as the archive's path. Without the
                    // Trim, a closing newline would make the last piece empty:
                    // "done\n/tmp/a.tar.gz\n" must give "/tmp/a.tar.gz".
                    string tarball = output.Trim().Split('\n')[^1];
                    string unpacked = Path.Combine(work, "unpacked");
                    Directory.CreateDirectory(unpacked);
                    using (var gz = new GZipStream(File.OpenRead(tarball), CompressionMode.Decompress))
                        TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: true);
                    // Single throws unless the archive unpacked to exactly one top-level folder.
                    string top = Directory.GetDirectories(unpacked).Single();
                    // The bare window built with the package's own settings: self-contained, trimmed, compiled to native code.
                    string window = Path.Combine(work, "package-bare");
                    Check(Start("dotnet", ["publish", bare, "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:LeveragePackage=true",
                    "-o", window, "--nologo", "-v", "quiet"], repo));
                    return new Way(name, Start(Path.Combine(top, "bin", "leverage"), GameArgs(work), work), Start(Path.Combine(window, "bare-window"), [], work));
                }
            default:
                throw new ArgumentException($"unknown way '{name}' (run, publish, package)");
        }
    }

    /// <summary>
    /// Only describes a process; Time launches it. Redirecting the streams requires UseShellExecute
    /// to be false, and ArgumentList takes each argument whole, so paths with spaces need no
    /// quoting.
    /// </summary>
    static ProcessStartInfo Start(string file, IEnumerable<string> args, string cwd)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The child would otherwise inherit this variable from the caller's shell, and the result
        // would depend on who runs the bench.
        info.Environment.Remove("LEVERAGE_ASSETS");
        return info;
    }

    /// <summary>
    /// For steps that must succeed: allows 900 seconds, throws with both output streams on any
    /// non-zero code, and otherwise returns standard output.
    /// </summary>
    static string Check(ProcessStartInfo info)
    {
        var (code, output, error, _) = Time(info, 900);
        if (code != 0) throw new InvalidOperationException($"{info.FileName} {string.Join(' ', info.ArgumentList)} failed ({code}): {error}{output}");
        return output;
    }

    /// <summary>
    /// Runs the process to its end and measures wall time from just before the launch. A timeout is
    /// reported as code -1 and not thrown, so Measure counts it as a failed run and Check turns it
    /// into an exception.
    /// </summary>
    static (int Code, string Output, string Error, double Seconds) Time(ProcessStartInfo info, int timeoutSeconds = 120)
    {
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        // Both pipes are drained while the process runs. If they were read only after the wait, a
        // child that filled one would block on writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            // dotnet run starts the program as a child of its own, so killing only the parent
            // could leave it running and holding the pipes open, and the reads below would not
            // finish.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, output.Result, $"timed out after {timeoutSeconds} s; " + error.Result, watch.Elapsed.TotalSeconds);
        }
        p.WaitForExit();
        watch.Stop();
        return (p.ExitCode, output.Result, error.Result, watch.Elapsed.TotalSeconds);
    }

    static Figures Measure(Way way, int runs, string work)
    {
        // Set before the warm-up, so every launch of the game runs under the same conditions. The
        // bare window's start info is left alone.
        way.Game.Environment["LEVERAGE_PHASES"] = "1";
        // One untimed start of each first: the store is made, the files are in the page cache and the GL driver's
        // shader cache holds the game's shaders, as on any start after a player's first.
        Time(way.Game);
        Time(way.Bare);
        var figures = new Figures(way.Name, new(), new(), 0, 0, new(StringComparer.Ordinal), new());
        int gameFailures = 0, bareFailures = 0;
        for (int i = 0; i < runs; i++)
        {
            var game = Time(way.Game);
            if (game.Code == 0)
            {
                // Only a run with exit code 0 adds a time and phases, so a crash that ends early
                // can't pull the median down.
                figures.Game.Add(game.Seconds * 1000);
                ReadPhases(game.Error, figures.Phases);
            }
            else
            {
                gameFailures++;
                figures.FailureNotes.Add($"{way.Name} game run {i + 1}: exit {game.Code}: {FirstLine(game.Error)}");
            }
            var bare = Time(way.Bare);
            if (bare.Code == 0)
            {
                figures.Bare.Add(bare.Seconds * 1000);
            }
            else
            {
                bareFailures++;
                figures.FailureNotes.Add($"{way.Name} bare run {i + 1}: exit {bare.Code}: {FirstLine(bare.Error)}");
            }
        }
        // The counts can't be changed on the existing record, so a copy carries them, with the
        // same lists inside.
        return figures with { GameFailures = gameFailures, BareFailures = bareFailures };
    }

    static string FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "(no output)";

    // "  scene build           58.2" lines after "leverage: phases (ms)".
    static void ReadPhases(string error, Dictionary<string, List<double>> phases)
    {
        // Lines before the heading are ignored, so indented log output ahead of the table isn't
        // taken for a phase.
        bool inTable = false;
        foreach (var raw in error.Split('\n'))
        {
            if (raw.StartsWith("leverage: phases", StringComparison.Ordinal))
            {
                inTable = true;
                continue;
            }
            if (!inTable || !raw.StartsWith("  ", StringComparison.Ordinal)) continue;
            string line = raw.Trim();
            // Splits at the last space because phase names may contain spaces themselves. Lines
            // with no space, or whose last word isn't a number, are skipped.
            int cut = line.LastIndexOf(' ');
            if (cut < 0 || !double.TryParse(line[(cut + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)) continue;
            string name = line[..cut].Trim();
            // One list per phase gathers the values of successive runs, which Print later reduces
            // to a median.
            if (!phases.TryGetValue(name, out var list)) phases[name] = list = new List<double>();
            list.Add(ms);
        }
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in run order. Of 100, 200, 400 and 900 the middle
    /// index is 2, giving (200 + 400) / 2 = 300; an odd count gives the middle value itself. An
    /// empty list gives NaN, which the callers print as a dash.
    /// </summary>
    static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// Whole milliseconds with a thousands separator whatever the machine's culture: 1234.4 becomes
    /// "1,234".
    /// </summary>
    static string Ms(double v) => double.IsNaN(v) ? "-" : v.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The heading and the failure columns show the rounds attempted; with failures, the medians
    /// rest on fewer values than that.
    /// </summary>
    static void Print(List<Figures> results, int runs)
    {
        Console.WriteLine($"Start-up to the first start-screen frame, median of {runs} runs each (game and bare window alternating):");
        Console.WriteLine();
        Console.WriteLine("| started with | game ms | bare window ms | ratio | failed runs (game, bare) |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var r in results)
        {
            double game = Median(r.Game), bare = Median(r.Bare);
            // Game time over bare time, so 1500 ms against 500 ms prints 3.00. If either side had
            // no successful run there is nothing to divide.
            string ratio = double.IsNaN(game) || double.IsNaN(bare) ? "-" : (game / bare).ToString("0.00", CultureInfo.InvariantCulture);
            Console.WriteLine($"| {Label(r.Way)} | {Ms(game)} | {Ms(bare)} | {ratio} | {r.GameFailures} of {runs}, {r.BareFailures} of {runs} |");
        }
        Console.WriteLine();
        // The union of phase names over all ways, in order of first appearance, so that every way
        // shares the same rows. A way that never reported a phase gets a dash there.
        var names = new List<string>();
        foreach (var r in results)
            foreach (var n in r.Phases.Keys)
                if (!names.Contains(n)) names.Add(n);
        Console.WriteLine("Phases of the game's runs (LEVERAGE_PHASES=1), median ms:");
        Console.WriteLine();
        Console.WriteLine("| phase | " + string.Join(" | ", results.Select(r => Label(r.Way))) + " |");
        Console.WriteLine("|---|" + string.Concat(results.Select(_ => "---|")));
        foreach (var n in names)
            Console.WriteLine($"| {n} | " + string.Join(" | ", results.Select(r => r.Phases.TryGetValue(n, out var v)
                ? Median(v).ToString("0.0", CultureInfo.InvariantCulture) : "-")) + " |");
        foreach (var r in results)
            foreach (var note in r.FailureNotes)
                Console.WriteLine("failed: " + note);
    }

    static string Label(string way) => way switch
    {
        "run" => "`dotnet run`",
        "publish" => "`dotnet publish` (framework-dependent)",
        "package" => "package (self-contained, trimmed, native code)",
        _ => way,
    };
}
