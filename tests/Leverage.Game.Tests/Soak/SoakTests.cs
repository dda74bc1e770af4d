using Leverage.Engine.Diagnostics;
using Leverage.Game.Flow;
using Xunit.Abstractions;

namespace Leverage.Game.Tests.Soak;

/// <summary>Tests that weigh the process's managed memory run alone: another test's objects would count as theirs.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessMemoryCollection
{
    public const string Name = "Process memory";
}

/// <summary>
/// Many levels in a row in one scene: whatever a level builds, the next start screen finds gone again. The
/// renderer's counts are the scene's own; the managed memory is the process's, so the test runs alone.
/// </summary>
[Collection(ProcessMemoryCollection.Name)]
public class SoakTests(ITestOutputHelper output)
{
    // Ten levels of random stages after the thirty in order; the long run is `leverage soak --levels 300`.
    const int Levels = 40;

    [Fact]
    public void Counts_and_memory_return_to_the_same_values_at_every_start_screen()
    {
        using var game = new GameHarness(log: false);
        int stages = game.PlayManager.Status.stages.Count;
        Assert.True(stages < Levels, "the run should reach the random stages");
        var ledger = new SoakLedger(memoryTolerance: 256 * 1024);
        var seen = new HashSet<string>();
        for (int i = 0; i < Levels; i++)
        {
            Assert.True(game.RunUntil(() => game.Shown("Start")), "the start screen never came");
            var stage = game.PlayManager.Status.currentStage!;
            seen.Add(stage.Name);
            var census = SceneCensus.Take(game.Scene, stage);
            int level = MasterData.PlayerClass.level;
            ledger.Checkpoint($"level {level}", census, sceneWarm: i >= 1, cachesWarm: level > stages, GC.GetTotalMemory(forceFullCollection: true));
            output.WriteLine($"level {level} {stage.Name}: {census}");
            game.PlayAndClear();
        }
        Assert.Equal(Levels + 1, MasterData.PlayerClass.level);
        Assert.Equal(stages, seen.Count);
        Assert.True(ledger.MemoryGrowth is not null, "memory was never judged");
        Assert.True(ledger.Steady, string.Join("\n", [ledger.Verdict(), .. ledger.Faults]));
    }
}
