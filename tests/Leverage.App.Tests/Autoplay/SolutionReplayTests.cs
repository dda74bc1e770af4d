using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Leverage.App.Autoplay;
using Leverage.Engine.Resources;

namespace Leverage.App.Tests.Autoplay;

/// <summary>
/// Every saved solution still clears its stage when replayed as the README says
/// (<c>leverage --headless --level N --input FILE</c>): a change to physics, tuning or a stage layout that breaks a
/// level fails here. Each replay is a process of its own, as a player's launch is; they run side by side. A run
/// repeats bit for bit in any process, so the clear must come at exactly the recorded frame: not reached one frame
/// before it, reached on it.
/// </summary>
public sealed class SolutionReplayTests
{
    public const int StageCount = 30;

    static string Folder => Path.Combine(AssetRoot.Path, "solutions");

    [Fact]
    public void Every_saved_solution_clears_its_stage()
    {
        var failures = new ConcurrentBag<string>();
        Parallel.For(1, StageCount + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, stage =>
        {
            string path = Path.Combine(Folder, $"stage{stage}.txt");
            if (!File.Exists(path))
            {
                failures.Add($"stage {stage}: {path} is missing (leverage autoplay --from {stage} --to {stage} makes it)");
                return;
            }
            int clear = Soak.ClearFrameOf(File.ReadAllText(path));
            // The clear frame counts from 0, so a run of clear + 1 frames is the first to include it.
            if (ReachesGoal(stage, path, clear)) failures.Add($"stage {stage}: {path} clears it before its recorded frame {clear}");
            else if (!ReachesGoal(stage, path, clear + 1)) failures.Add($"stage {stage}: {path} no longer clears it at its recorded frame {clear}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f, StringComparer.Ordinal)));
    }

    /// <summary>Runs the game on the solution for <paramref name="frames"/> frames; true when the character reached the goal.</summary>
    static bool ReachesGoal(int stage, string path, int frames)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "leverage.dll");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var start = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", game, "--headless", "--level", stage.ToString(CultureInfo.InvariantCulture), "--input", path,
                     "--frames", frames.ToString(CultureInfo.InvariantCulture), "--log" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string log = p.StandardError.ReadToEnd();
        p.WaitForExit();
        output.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException($"stage {stage}: the game exited with {p.ExitCode}: {log}");
        return log.Split('\n').Any(l => l.StartsWith("HitGoal(Goal", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("two")]
    public void A_level_that_is_not_one_or_more_is_a_usage_error(string level)
    {
        using var cli = new CliHarness();
        Assert.Equal(2, cli.Run("--headless", "--level", level, "--frames", "1"));
        Assert.Contains("--level", cli.Err);
    }
}
