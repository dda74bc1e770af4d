/*
 * Builds the autoplay command, which has three modes sharing one set of options: a search for
 * inputs that clear stages, a check for resting states with no way to the goal, and a soak run
 * over saved solutions. The command's action picks one mode and hands it plain values. Each mode
 * checks its numbers before doing any work, reports through the two writers it is given and
 * returns the exit status. The search writes one script per cleared stage, and the soak run plays
 * from such a folder, so a search normally comes first.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Leverage.App.Autoplay;
using Leverage.Engine.Input;
using Leverage.Engine.Resources;

namespace Leverage.App.Commands;

/// <summary>
/// <c>leverage autoplay [--from N] [--to M] [--budget SECONDS] [--workers K] [--out DIR]</c>: plays stages headless
/// through the real pointer path, searching each for an input that clears it, and saves what it finds as input
/// scripts. Exit status 0 when every stage was cleared, 1 otherwise, 2 for usage errors. With <c>--soak N</c> it
/// plays N levels in one session with the saved solutions instead.
/// </summary>
public static class AutoplayCommand
{
    /// <summary>
    /// Only declares options and wires the action; range checks are left to the mode that runs, so
    /// a bad value is refused there with status 2. Options the chosen mode does not take are
    /// ignored, such as --budget together with --trap-check.
    /// </summary>
    public static Command Build(TextWriter output, TextWriter error)
    {
        var from = new Option<int>("--from") { Description = "First stage to play.", DefaultValueFactory = _ => 1 };
        var to = new Option<int>("--to") { Description = "Last stage to play.", DefaultValueFactory = _ => 30 };
        var budget = new Option<double>("--budget") { Description = "Seconds of search each stage may take.", DefaultValueFactory = _ => 120 };
        // Math.Max keeps the default valid on a single core: 8 cores give 7 workers, 1 core gives
        // 1 rather than 0, which the range check would refuse.
        var workers = new Option<int>("--workers") { Description = "Runs evaluated at once (default: one per core but one).", DefaultValueFactory = _ => Math.Max(1, Environment.ProcessorCount - 1) };
        // Stays null when absent because the default is settled by the mode: the search resolves
        // its own folder to write to, the soak run takes Soak.DefaultFolder to read from.
        var outDir = new Option<string?>("--out") { Description = "Folder for the found inputs (default: assets/solutions)." };
        var seed = new Option<int>("--seed") { Description = "Seed of the search's random draws.", DefaultValueFactory = _ => 1 };
        // Nullable so that giving the option at all selects the soak run: --soak 0 still goes
        // there and is refused as out of range, instead of starting a search.
        var soak = new Option<int?>("--soak") { Description = "Instead of searching, play N levels in a row in one session with the saved solutions and check that nothing leaks." };
        var trapCheck = new Option<bool>("--trap-check") { Description = "Instead of saving solutions, look for states a stage cannot be left from: random play to a rest, then a search for the goal from there." };
        var states = new Option<int>("--states") { Description = "Resting states tried per stage by --trap-check.", DefaultValueFactory = _ => 20 };
        var stateBudget = new Option<double>("--state-budget") { Description = "Seconds of search from each state of --trap-check.", DefaultValueFactory = _ => 30 };
        var command = new Command("autoplay", "Search an input that clears each stage, and save it as an input script.")
        {
            from, to, budget, workers, outDir, seed, soak, trapCheck, states, stateBudget,
        };
        // The order sets precedence: --soak wins over --trap-check, and the search runs only when
        // neither is given.
        command.SetAction(parse => parse.GetValue(soak) is { } levels
            ? Soak(levels, parse.GetValue(outDir), output, error)
            : parse.GetValue(trapCheck)
                ? Traps(parse.GetValue(from), parse.GetValue(to), parse.GetValue(states), TimeSpan.FromSeconds(parse.GetValue(stateBudget)),
                    parse.GetValue(workers), parse.GetValue(seed), output, error)
                : Run(parse.GetValue(from), parse.GetValue(to), TimeSpan.FromSeconds(parse.GetValue(budget)),
                    parse.GetValue(workers), parse.GetValue(outDir), parse.GetValue(seed), output, error));
        return command;
    }

    /// <summary>
    /// The trap check (see <see cref="TrapCheck"/>): a line per state tried, a table per stage, the input of every
    /// trap found as a script to replay. Exit status 0 when no trap was found, 1 otherwise.
    /// </summary>
    public static int Traps(int from, int to, int states, TimeSpan budget, int workers, int seed, TextWriter output, TextWriter error)
    {
        // The first failing test supplies the message, so several bad values are reported one at a
        // time. Since from is at least 1 by the second test, to needs no lower bound of its own.
        // Both ends of the budget are covered by the negated range: 0 s and 3601 s are refused,
        // 3600 s passes.
        string? usage = from < 1 ? $"--from takes a stage of 1 or more, not {from}."
            : to < from ? $"--to ({to}) comes before --from ({from})."
            : states is < 1 or > 1000 ? $"--states takes 1 to 1000, not {states}."
            : !(budget > TimeSpan.Zero && budget <= TimeSpan.FromHours(1)) ? $"--state-budget takes seconds above 0 and at most 3600, not {budget.TotalSeconds.ToString(CultureInfo.InvariantCulture)}."
            : workers is < 1 or > 256 ? $"--workers takes 1 to 256, not {workers}."
            : null;
        if (usage is not null)
        {
            error.WriteLine($"leverage: {usage}");
            return 2;
        }
        // One player serves the checks of all stages, so the worker count is set once here.
        var player = new Autoplayer(workers);
        var check = new TrapCheck(player);
        var results = new List<StageTraps>();
        var total = Stopwatch.StartNew();
        for (int stage = from; stage <= to; stage++)
        {
            // The callback prints a line for each state it is handed, while the returned result
            // keeps the stage's states for the table and the replay scripts below.
            var result = check.Check(stage, states, budget, seed, s =>
            {
                string where = string.Create(CultureInfo.InvariantCulture, $"stage {s.Stage}: resting at ({s.Rest.X:0.00}, {s.Rest.Y:0.00}) after {s.RandomPlay.Hops.Count} random hops: ");
                string what = s.Escaped
                    ? string.Create(CultureInfo.InvariantCulture, $"goal reached with {s.Hops} more hops in {s.SearchTime.TotalSeconds:0.0} s")
                    : string.Create(CultureInfo.InvariantCulture, $"TRAPPED, no way found in {s.SearchTime.TotalSeconds:0.0} s");
                output.WriteLine(where + what);
            });
            results.Add(result);
        }
        output.WriteLine();
        output.WriteLine("stage  states  traps  longest escape search (s)");
        foreach (var r in results)
        {
            // Counts escapes only; a trapped state's time tells how long the search went on
            // without success. DefaultIfEmpty(0) is needed because Max throws on an empty sequence
            // of doubles, so a stage with no escape shows 0.0.
            var escapes = r.States.Where(s => s.Escaped).Select(s => s.SearchTime.TotalSeconds).DefaultIfEmpty(0).Max();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Stage,5}  {r.States.Count,6}  {r.Traps.Count(),5}  {escapes,25:0.0}"));
        }
        // One scene, of stage 1, supplies the start tap and press point for the scripts of all
        // traps, whatever their stage. The scripts must be made inside this block, before the
        // scene is disposed.
        using (var scene = StageRun.BuildScene(1))
        {
            foreach (var trap in results.SelectMany(r => r.Traps))
            {
                output.WriteLine();
                // The script goes to the output, not to a file. TrimEnd drops its trailing line
                // break, as WriteLine adds one.
                output.WriteLine(trap.RandomPlay.ToScript(StageRun.StartTap(scene), StageRun.PressPoint(scene),
                    [string.Create(CultureInfo.InvariantCulture, $"Trap on stage {trap.Stage}: the character rests at ({trap.Rest.X:0.00}, {trap.Rest.Y:0.00}) at frame {trap.RandomPlay.EndFrame}; replay with --level {trap.Stage}")]).TrimEnd());
            }
        }
        int traps = results.Sum(r => r.Traps.Count());
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{results.Count} stages checked, {results.Sum(r => r.States.Count)} states tried, {traps} traps found, in {total.Elapsed.TotalSeconds:0} s."));
        return traps == 0 ? 0 : 1;
    }

    /// <summary>
    /// Searches the stages in order and saves an input for each one cleared; a stage that is not
    /// cleared does not stop the rest.
    /// </summary>
    public static int Run(int from, int to, TimeSpan budget, int workers, string? outDir, int seed, TextWriter output, TextWriter error)
    {
        // Checked before the folder is touched, so a usage error creates nothing on disk.
        string? usage = from < 1 ? $"--from takes a stage of 1 or more, not {from}."
            : to < from ? $"--to ({to}) comes before --from ({from})."
            : !(budget > TimeSpan.Zero && budget <= TimeSpan.FromDays(1)) ? $"--budget takes seconds above 0 and at most 86400, not {budget.TotalSeconds.ToString(CultureInfo.InvariantCulture)}."
            : workers is < 1 or > 256 ? $"--workers takes 1 to 256, not {workers}."
            : null;
        if (usage is not null)
        {
            error.WriteLine($"leverage: {usage}");
            return 2;
        }
        string folder;
        try
        {
            // The folder is made before the first search, so an unusable path fails at once rather
            // than after minutes of searching.
            folder = Path.GetFullPath(outDir ?? Path.Combine(AssetRoot.Path, "solutions"));
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            error.WriteLine($"leverage: autoplay: cannot use the solutions folder: {e.Message}");
            return 1;
        }

        // Shared by all stages because its Failures are read once, after the loop, to report on
        // the whole run.
        var player = new Autoplayer(workers);
        var outcomes = new List<StageOutcome>();
        var total = Stopwatch.StartNew();
        for (int stage = from; stage <= to; stage++)
        {
            var outcome = player.Solve(stage, budget, seed);
            outcomes.Add(outcome);
            string file = Path.Combine(folder, $"stage{stage.ToString(CultureInfo.InvariantCulture)}.txt");
            // Only a clear is written, so a failed search leaves an earlier script for that stage
            // in place. A write error is reported and the loop goes on to the next stage.
            if (outcome.Cleared)
            {
                try
                {
                    File.WriteAllText(file, Script(outcome));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"leverage: autoplay: {file}: {e.Message}");
                }
            }
            output.WriteLine(outcome.Cleared
                ? string.Create(CultureInfo.InvariantCulture, $"stage {stage}: cleared in {outcome.Result.ClearSeconds:0.00} s of play with {outcome.Plan.Hops.Count} hops; {outcome.Attempts} attempts, {outcome.SearchTime.TotalSeconds:0.0} s of search -> {file}")
                : string.Create(CultureInfo.InvariantCulture, $"stage {stage}: NOT cleared; nearest {outcome.Result.Distance:0.00} units from the goal after {outcome.Attempts} attempts, {outcome.SearchTime.TotalSeconds:0.0} s of search"));
        }

        output.WriteLine();
        output.WriteLine("stage  cleared  clear time (s)  hops  attempts  search (s)");
        foreach (var o in outcomes)
        {
            // Field widths match the header's columns; a stage that was not cleared has no clear
            // time and shows a dash.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{o.Stage,5}  {(o.Cleared ? "yes" : "no"),7}  {(o.Cleared ? o.Result.ClearSeconds.ToString("0.00", CultureInfo.InvariantCulture) : "-"),14}  {o.Plan.Hops.Count,4}  {o.Attempts,8}  {o.SearchTime.TotalSeconds,10:0.0}"));
        }
        // Groups equal failures so that one repeated in hundreds of runs takes one line, with the
        // stage and hops of its first case to reproduce it.
        foreach (var group in player.Failures.GroupBy(f => f.Failure))
        {
            var first = group.First();
            error.WriteLine($"leverage: autoplay: the game failed in {group.Count()} runs with {group.Key}; first on stage {first.Stage} with the hops {first.Plan}");
        }
        int clearedCount = outcomes.Count(o => o.Cleared);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clearedCount} of {outcomes.Count} stages cleared in {total.Elapsed.TotalSeconds:0} s."));
        // Success needs each requested stage: with --from 3 --to 5, two clears out of three return
        // 1.
        return clearedCount == outcomes.Count ? 0 : 1;
    }

    /// <summary>Plays <paramref name="levels"/> levels in one session with the saved solutions (see <see cref="Autoplay.Soak"/>).</summary>
    public static int Soak(int levels, string? folder, TextWriter output, TextWriter error)
    {
        if (levels is < 1 or > 100_000)
        {
            error.WriteLine($"leverage: --soak takes 1 to 100000 levels, not {levels}.");
            return 2;
        }
        folder ??= Autoplay.Soak.DefaultFolder;
        // The solutions are the checkout's test data: a published game carries none.
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"leverage: autoplay --soak: there are no saved solutions in {folder} (no such folder; leverage autoplay --out {folder} finds them).");
            return 1;
        }
        SoakReport report;
        try
        {
            // Takes output.WriteLine as its line writer, so its messages reach the same output as
            // the summary below.
            report = Autoplay.Soak.Run(levels, folder, output.WriteLine);
        }
        catch (Exception e) when (e is InputScriptException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A solution that cannot be read names its file.
            error.WriteLine($"leverage: autoplay --soak: {e.Message}");
            return 1;
        }
        // Memory is divided as whole numbers, so KiB are rounded down: 2047 bytes print as 1.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{report.Levels} levels in {report.Frames} frames: {report.Cleared} cleared by their solutions, {report.Skipped} skipped; managed memory {report.FirstMemory / 1024} KiB at the first start screen, {report.LastMemory / 1024} KiB at the last."));
        foreach (var p in report.Problems) error.WriteLine($"leverage: autoplay --soak: {p}");
        // The status depends on the reported problems alone; the skipped count is only printed.
        return report.Problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The found input as a script, with how to replay it in its header.</summary>
    public static string Script(StageOutcome outcome)
    {
        // The tap and press points come from the outcome's own stage, and the scene lives until
        // the script text has been built. Run calls this only for cleared outcomes, as the header
        // states a clear frame and time.
        using var scene = StageRun.BuildScene(outcome.Stage);
        string stage = outcome.Stage.ToString(CultureInfo.InvariantCulture);
        // A frame count, not an index: one more than the clear frame, so the replay includes it. A
        // clear at frame 599 gives --frames 600.
        int frames = outcome.Result.ClearFrame + 1;
        var header = new[]
        {
            $"Stage {stage}, found by leverage autoplay: clears at frame {outcome.Result.ClearFrame.ToString(CultureInfo.InvariantCulture)} " +
            $"({outcome.Result.ClearSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s of play, {outcome.Plan.Hops.Count.ToString(CultureInfo.InvariantCulture)} hops).",
            $"Replay: leverage --headless --level {stage} --input assets/solutions/stage{stage}.txt --frames {frames.ToString(CultureInfo.InvariantCulture)} --log",
            $"clear-frame {outcome.Result.ClearFrame.ToString(CultureInfo.InvariantCulture)}",
        };
        return outcome.Plan.ToScript(StageRun.StartTap(scene), StageRun.PressPoint(scene), header);
    }
}
