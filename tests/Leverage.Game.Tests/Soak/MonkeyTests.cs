using System.Globalization;
using System.Numerics;
using Leverage.Engine.Platform;
using Leverage.Engine.Routines;
using Leverage.Game.Flow;

namespace Leverage.Game.Tests.Soak;

/// <summary>
/// A monkey on the real main scene: random presses, drags and releases, seeded, for many frames through every
/// phase. After each frame exactly one phase routine runs and the layers shown are that phase's.
/// </summary>
public class MonkeyTests
{
    /// <summary>Frames per platform; LEVERAGE_MONKEY_FRAMES changes it.</summary>
    static int Frames =>
        int.TryParse(Environment.GetEnvironmentVariable("LEVERAGE_MONKEY_FRAMES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 50_000;

    enum Phase
    {
        None,
        Start,
        Play,
        Clear,
    }

    [Theory]
    [InlineData(AppPlatform.Desktop)]
    [InlineData(AppPlatform.Android)]
    public void Random_presses_drags_and_releases_keep_one_phase_and_its_layers(AppPlatform platform)
    {
        int seed = Environment.TickCount;
        using var game = new GameHarness(platform, log: false);
        var random = new Random(seed);
        var running = new List<Routine>();
        var visits = new Dictionary<Phase, int> { [Phase.Start] = 0, [Phase.Play] = 0, [Phase.Clear] = 0 };
        var last = Phase.None;
        int adsShown = 0;
        var screen = new Vector2(game.Scene.Screen.Width, game.Scene.Screen.Height);
        string[] targets = ["Play/Skip", "Start/AnotherGame", "Start/Vibration"];

        for (int frame = 0; frame < Frames; frame++)
        {
            Act(game, random, screen, targets);
            game.Frames();
            Assert.False(game.App.QuitRequested, "the game quit");
            // The solver must never be handed, or hand back, a pose that is not a number.
            if (game.PlayManager.Status.player is { IsAlive: true } player)
            {
                foreach (var obj in new[] { player, player.Find("Bar")! })
                {
                    var pose = obj.Transform;
                    Assert.True(float.IsFinite(pose.Position.X + pose.Position.Y + pose.Position.Z + pose.Rotation.W), $"seed {seed}, frame {frame}: {obj.Name} at {pose.Position} {pose.Rotation}");
                }
            }

            running.Clear();
            game.Scene.Routines.GetRunning(running);
            var phase = PhaseOf(running, out int phases);
            string where = $"seed {seed}, frame {frame}";
            Assert.True(phases == 1, $"{where}: {phases} phase routines run: {string.Join(", ", running)}");
            Assert.True(game.Shown("Basis"), $"{where}: the basis layer was hidden");
            Assert.True(game.Shown("Start") == (phase == Phase.Start), $"{where}: in the {phase} phase the start layer is {(game.Shown("Start") ? "shown" : "hidden")}");
            Assert.True(game.Shown("Play") == (phase == Phase.Play), $"{where}: in the {phase} phase the play layer is {(game.Shown("Play") ? "shown" : "hidden")}");
            Assert.True(game.Shown("Clear") == (phase == Phase.Clear), $"{where}: in the {phase} phase the clear layer is {(game.Shown("Clear") ? "shown" : "hidden")}");
            if (phase != last) visits[phase]++;
            last = phase;
            if (game.Ads.ShowingFormat is not null) adsShown++;
        }
        // The run went round the loop, not just around the start screen.
        Assert.All(visits, v => Assert.True(v.Value >= 3, $"seed {seed}: the {v.Key} phase came {v.Value} times"));
        // Each clear raised the level once (the last one perhaps not yet, if the run ended early in it).
        Assert.InRange(MasterData.PlayerClass.level, visits[Phase.Clear], visits[Phase.Clear] + 1);
        if (platform == AppPlatform.Android) Assert.True(adsShown > 0, "no full-screen ad showed on Android");
    }

    static Phase PhaseOf(List<Routine> running, out int phases)
    {
        var phase = Phase.None;
        phases = 0;
        foreach (var r in running)
        {
            // Iterator bodies are named after their method: "<StartProcess>d__12".
            string name = r.ToString();
            var p = name.Contains("<StartProcess>", StringComparison.Ordinal) ? Phase.Start
                : name.Contains("<PlayProcess>", StringComparison.Ordinal) ? Phase.Play
                : name.Contains("<ClearProcess>", StringComparison.Ordinal) ? Phase.Clear
                : Phase.None;
            if (p == Phase.None) continue;
            phase = p;
            phases++;
        }
        return phase;
    }

    /// <summary>
    /// One frame of a monkey's finger: mostly holding still or dragging, sometimes pressing somewhere (now and then
    /// on a button, so that play starts, skips and the start buttons get their share), sometimes letting go.
    /// </summary>
    static void Act(GameHarness game, Random random, Vector2 screen, string[] targets)
    {
        var pointer = game.Pointer;
        int roll = random.Next(100);
        if (!pointer.Held)
        {
            if (roll >= 6) return;
            Vector2 at = roll == 0
                ? game.CentreOf(targets[random.Next(targets.Length)])
                : new Vector2(random.NextSingle() * screen.X, random.NextSingle() * screen.Y);
            pointer.Press(at);
        }
        else if (roll < 8)
        {
            pointer.Release();
        }
        else if (roll < 70)
        {
            // Drags: small steps mostly, a jump across the screen now and then (and off it).
            var step = roll < 66 ? new Vector2(random.Next(-12, 13), random.Next(-12, 13)) : new Vector2(random.Next(-600, 600), random.Next(-600, 600));
            pointer.MoveTo(pointer.Position + step);
        }
    }
}
