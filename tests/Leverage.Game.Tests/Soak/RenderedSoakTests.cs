using Leverage.Engine.Diagnostics;
using Leverage.Game.Flow;
using Leverage.Game.Gameplay;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Soak;

/// <summary>
/// The soak with the GPU in it: each phase of each level is drawn for a few frames (the rest runs headless, for
/// speed), and at every start screen the renderer's materials, render textures (pooled and not), meshes, textures
/// and shaders are back to the same counts once every stage has been drawn.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class RenderedSoakTests(GlFixture gl, Xunit.Abstractions.ITestOutputHelper output)
{
    readonly GlFixture _gl = gl;

    const int Levels = 34;

    static void Draw(GameHarness h, int frames)
    {
        h.Host.Draws = true;
        h.Frames(frames);
        // Back to headless stepping until the next drawn frames.
        h.Host.Draws = false;
    }

    [Fact]
    public void Drawn_levels_leave_the_renderer_with_the_same_resources_at_every_start_screen()
    {
        Assert.NotNull(_gl);
        using var game = new GameHarness(log: false, window: _gl.Window);
        game.Host.Draws = false;
        int stages = game.PlayManager.Status.stages.Count;
        var ledger = new SoakLedger(memoryTolerance: 512 * 1024);
        SceneCensus? first = null;
        for (int i = 0; i < Levels; i++)
        {
            Assert.True(game.RunUntil(() => game.Shown("Start")), "the start screen never came");
            // The new stage's character lands with an impact puff (the play flag is up from the building of a stage):
            // let it land and the puff fade; a leaked effect never ends and shows in the counts.
            game.Frames(120);
            game.RunUntil(() => game.Scene.FindSystem<Leverage.Engine.Particles.ParticleSimulation>() is not { Count: > 0 }, 600);
            Draw(game, 2);
            var census = SceneCensus.Take(game.Scene, game.PlayManager.Status.currentStage);
            first ??= census;
            int level = MasterData.PlayerClass.level;
            output.WriteLine($"level {level}: {census}");
            ledger.Checkpoint($"level {level}", census, sceneWarm: i >= 1, cachesWarm: level > stages, GC.GetTotalMemory(forceFullCollection: true));

            Assert.True(game.RunUntil(() => game.Ads.ShowingFormat is null), "the ad never closed");
            game.TapEmpty();
            Assert.True(game.Shown("Play"));
            Draw(game, 2);
            game.PlayManager.Status.player!.GetComponent<PlayerController>()!.HitGoal(null);
            Assert.True(game.RunUntil(() => game.Shown("Clear"), 10), "the clear phase did not begin");
            // The confetti is up: draw it.
            game.Frames(30);
            Draw(game, 2);
        }
        Assert.True(ledger.Steady, string.Join("\n", [ledger.Verdict(), .. ledger.Faults]));
        // Drawing did create what it draws with: the counts compared were real ones.
        Assert.True(first!.Value.Materials > 0 && first.Value.Shaders > 0, first.ToString());
    }
}
