using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Leverage.App.Autoplay;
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
    public static Command Build(TextWriter output, TextWriter error)
    {
        var from = new Option<int>("--from") { Description = "First stage to play.", DefaultValueFactory = _ => 1 };
        var to = new Option<int>("--to") { Description = "Last stage to play.", DefaultValueFactory = _ => 30 };
        var budget = new Option<double>("--budget") { Description = "Seconds of search each stage may take.", DefaultValueFactory = _ => 120 };
        var workers = new Option<int>("--workers") { Description = "Runs evaluated at once (default: one per core but one).", DefaultValueFactory = _ => Math.Max(1, Environment.ProcessorCount - 1) };
        var outDir = new Option<string?>("--out") { Description = "Folder for the found inputs (default: assets/solutions)." };
        var seed = new Option<int>("--seed") { Description = "Seed of the search's random draws.", DefaultValueFactory = _ => 1 };
        var soak = new Option<int?>("--soak") { Description = "Instead of searching, play N levels in a row in one session with the saved solutions and check that nothing leaks." };
        var command = new Command("autoplay", "Search an input that clears each stage, and save it as an input script.")
        {
            from, to, budget, workers, outDir, seed, soak,
        };
        command.SetAction(parse => parse.GetValue(soak) is { } levels
            ? Soak(levels, parse.GetValue(outDir), output, error)
            : Run(parse.GetValue(from), parse.GetValue(to), TimeSpan.FromSeconds(parse.GetValue(budget)),
                parse.GetValue(workers), parse.GetValue(outDir), parse.GetValue(seed), output, error));
        return command;
    }

    public static int Run(int from, int to, TimeSpan budget, int workers, string? outDir, int seed, TextWriter output, TextWriter error)
    {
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
            folder = Path.GetFullPath(outDir ?? Path.Combine(AssetRoot.Path, "solutions"));
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            error.WriteLine($"leverage: autoplay: cannot use the solutions folder: {e.Message}");
            return 1;
        }

        var player = new Autoplayer(workers);
        var outcomes = new List<StageOutcome>();
        var total = Stopwatch.StartNew();
        for (int stage = from; stage <= to; stage++)
        {
            var outcome = player.Solve(stage, budget, seed);
            outcomes.Add(outcome);
            string file = Path.Combine(folder, $"stage{stage.ToString(CultureInfo.InvariantCulture)}.txt");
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
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{o.Stage,5}  {(o.Cleared ? "yes" : "no"),7}  {(o.Cleared ? o.Result.ClearSeconds.ToString("0.00", CultureInfo.InvariantCulture) : "-"),14}  {o.Plan.Hops.Count,4}  {o.Attempts,8}  {o.SearchTime.TotalSeconds,10:0.0}"));
        }
        foreach (var group in player.Failures.GroupBy(f => f.Failure))
        {
            var first = group.First();
            error.WriteLine($"leverage: autoplay: the game failed in {group.Count()} runs with {group.Key}; first on stage {first.Stage} with the hops {first.Plan}");
        }
        int clearedCount = outcomes.Count(o => o.Cleared);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clearedCount} of {outcomes.Count} stages cleared in {total.Elapsed.TotalSeconds:0} s."));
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
        var report = Autoplay.Soak.Run(levels, folder ?? Autoplay.Soak.DefaultFolder, output.WriteLine);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{report.Levels} levels in {report.Frames} frames: {report.Cleared} cleared by their solutions, {report.Skipped} skipped; managed memory {report.FirstMemory / 1024} KiB at the first start screen, {report.LastMemory / 1024} KiB at the last."));
        foreach (var p in report.Problems) error.WriteLine($"leverage: autoplay --soak: {p}");
        return report.Problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The found input as a script, with how to replay it in its header.</summary>
    public static string Script(StageOutcome outcome)
    {
        using var scene = StageRun.BuildScene(outcome.Stage);
        string stage = outcome.Stage.ToString(CultureInfo.InvariantCulture);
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
