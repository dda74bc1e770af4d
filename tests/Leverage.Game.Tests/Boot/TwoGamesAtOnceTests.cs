/*
 * Plays two games at the same time in one process and checks that neither sees the other's state.
 * Each thread runs Play from building its scene to disposing it, and a Barrier holds both at the
 * same points so that their writes, allocations and draws really overlap. Play returns a Seen
 * record read on its own thread, and the test compares the two after joining them. Values are
 * derived from the game's number, 0 or 1, so shared state would show up as the other's value.
 */
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Storage;
using Leverage.Game.Boot;
using Leverage.Game.Flow;

namespace Leverage.Game.Tests.Boot;

/// <summary>Two games running at once in one process, each on a thread of its own, share none of their state.</summary>
public sealed class TwoGamesAtOnceTests
{
    /// <summary>
    /// Setting is what the static GameSetting.Instance gave on the game's thread, Own is what the
    /// scene itself found; they must be the same object.
    /// </summary>
    sealed record Seen(int Level, bool Vibration, float FogDensity, float Global, int Materials, GameSetting? Setting, GameSetting Own, float[] Draws);

    [Fact]
    public void Two_games_on_two_threads_keep_their_own_managers_saved_values_fog_globals_statistics_and_random_numbers()
    {
        const int Steps = 40;
        using var barrier = new Barrier(2);
        var seen = new Seen[2];
        var failures = new Exception?[2];
        var threads = new Thread[2];
        for (int g = 0; g < 2; g++)
        {
            // The lambda captures variables, not values, so each thread needs a copy that the loop
            // will not change before it is read.
            int game = g;
            threads[g] = new Thread(() =>
            {
                try
                {
                    seen[game] = Play(game, barrier, Steps);
                }
                catch (Exception e)
                {
                    // An exception that left the thread would end the process, so it is kept for
                    // the test to report. Leaving the barrier lets the other game go on instead of
                    // waiting for ever.
                    failures[game] = e;
                    barrier.RemoveParticipant();
                }
            });
            threads[g].Start();
        }
        foreach (var t in threads) t.Join();
        Assert.Null(failures[0]);
        Assert.Null(failures[1]);

        // A separate generator with the same seed gives the expected numbers. Had the games shared
        // one, or had a frame taken a number from it, the sequences would differ.
        var reference = new GameRandom(7);
        var expected = new float[Steps];
        for (int i = 0; i < Steps; i++) expected[i] = reference.Value;
        for (int g = 0; g < 2; g++)
        {
            var s = seen[g];
            Assert.Equal((3 + g * 5, g == 0), (s.Level, s.Vibration));
            Assert.Equal(0.1f + g, s.FogDensity);
            Assert.Equal(10f + g, s.Global);
            Assert.Same(s.Own, s.Setting);
            Assert.Equal(expected, s.Draws);
        }
        // Both made their materials at the same moment; each counted only its own.
        Assert.Equal((1, 5), (seen[0].Materials, seen[1].Materials));
        Assert.NotSame(seen[0].Own, seen[1].Own);
    }

    // One game: built, given values of its own, then stepped in lockstep with the other, drawing one random number
    // a step, before it reads everything back.
    static Seen Play(int game, Barrier barrier, int steps)
    {
        var store = new MemoryStore();
        using var scene = GameScene.Build(new GameSceneOptions { Store = store });
        var own = scene.FindFirst<GameSetting>()!;
        // Both games must pass the barrier equally often. This first stop makes sure that both
        // scenes exist before either game writes its values.
        barrier.SignalAndWait();

        MasterData.PlayerClass.level = 3 + game * 5;
        MasterData.ConfigClass.vibration = game == 0;
        scene.RenderSettings.FogDensity = 0.1f + game;
        scene.Graphics.SetGlobalFloat("_TwoGamesProbe", 10f + game);
        var shader = scene.Graphics.FindShader("Standard");
        int materialsBefore = scene.Graphics.Stats.LiveMaterials;
        barrier.SignalAndWait();
        var made = new List<Material>();
        // Game 0 makes 1 material and game 1 makes 5. Both counted beforehand and both wait again
        // before counting after, so a shared counter would give each of them 6.
        for (int i = 0; i < 1 + game * 4; i++) made.Add(new Material(shader));
        barrier.SignalAndWait();
        int materialsMade = scene.Graphics.Stats.LiveMaterials - materialsBefore;
        scene.Random.Reseed(7);

        var draws = new float[steps];
        for (int i = 0; i < steps; i++)
        {
            scene.RunFrame(1.0 / 60.0, default);
            draws[i] = scene.Random.Value;
            barrier.SignalAndWait();
        }
        var result = new Seen(MasterData.PlayerClass.level, MasterData.ConfigClass.vibration, scene.RenderSettings.FogDensity,
            scene.Graphics.GetGlobalFloat("_TwoGamesProbe"), materialsMade, GameSetting.Instance, own, draws);
        foreach (var m in made) m.Destroy();
        return result;
    }
}
