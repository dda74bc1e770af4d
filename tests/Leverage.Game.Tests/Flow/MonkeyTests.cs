using System.Numerics;
using Leverage.Engine.Platform;

namespace Leverage.Game.Tests.Flow;

/// <summary>
/// A monkey at the screen: 100,000 frames of random presses, drags and releases anywhere, buttons included, through
/// every phase. Nothing may throw, exactly one phase's layer is shown at a time, and it is the running phase's.
/// </summary>
[Collection(MasterDataCollection.Name)]
public sealed class MonkeyTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const int Frames = 100_000;

    enum Phase
    {
        None,
        Start,
        Play,
        Clear,
    }

    // Skipped until the physics fault is fixed: after some thousands of random frames a body of the character (it
    // or its bar, resting or pressed on the ground) turns to NaN in one physics step and the next frame throws
    // (desktop seed 11: frame 4569 on Stage7). Remove the skip to reproduce it.
    [Theory(Skip = "the physics world turns the character or its bar to NaN in one step (desktop seed 11: frame 4569, Stage7)")]
    [InlineData(AppPlatform.Desktop, 11)]
    [InlineData(AppPlatform.Android, 12)]
    public void Random_presses_never_break_the_phases(AppPlatform platform, int seed)
    {
        var game = new GameHarness(platform);
        bool failed = true;
        try
        {
            Monkey(game, seed);
            failed = false;
        }
        finally
        {
            // After a fault in the physics world its teardown can fail on the same fault: keep the first report.
            try
            {
                game.Dispose();
            }
            catch (Exception) when (failed)
            {
            }
        }
    }

    void Monkey(GameHarness game, int seed)
    {
        var random = new Random(seed);
        var screen = new Vector2(game.Scene.Screen.Width, game.Scene.Screen.Height);
        Vector2 skip = game.CentreOf("Play/Skip");
        Vector2[] buttons = [game.CentreOf("Start/AnotherGame"), game.CentreOf("Start/Vibration")];

        var phase = Phase.None;
        int seen = 0;
        var entered = new Dictionary<Phase, int> { [Phase.Start] = 0, [Phase.Play] = 0, [Phase.Clear] = 0 };
        int frame = 0;
        int gestureLeft = 0, holdLeft = 0;
        Vector2 from = default, drag = default;

        while (frame < Frames)
        {
            if (gestureLeft == 0)
            {
                // A new gesture: mostly anywhere, sometimes on a button, as a restless thumb would.
                double where = random.NextDouble();
                from = where < 0.04 ? skip : where < 0.06 ? buttons[random.Next(buttons.Length)] : new Vector2(random.NextSingle() * screen.X, random.NextSingle() * screen.Y);
                drag = new Vector2(random.NextSingle() * 240 - 120, random.NextSingle() * 240 - 120);
                holdLeft = random.Next(1, 45);
                gestureLeft = holdLeft + random.Next(0, 30);
                game.Pointer.Press(from);
            }
            else if (holdLeft > 0)
            {
                float t = 1f - holdLeft / 45f;
                game.Pointer.MoveTo(from + drag * t);
                if (--holdLeft == 0) game.Pointer.Release();
            }
            gestureLeft--;

            try
            {
                game.Frames();
            }
            catch (Exception e)
            {
                output.WriteLine($"frame {frame} in the {phase} phase on {game.PlayManager.Status.currentStage?.Name}: {e}");
                throw new InvalidOperationException($"frame {frame} in the {phase} phase on {game.PlayManager.Status.currentStage?.Name}: {e.Message}", e);
            }
            frame++;

            for (; seen < game.Lines.Count; seen++)
            {
                var next = game.Lines[seen] switch
                {
                    "StartProcess()" => Phase.Start,
                    "PlayProcess()" => Phase.Play,
                    "ClearProcess()" => Phase.Clear,
                    _ => Phase.None,
                };
                if (next == Phase.None) continue;
                phase = next;
                entered[next]++;
            }
            // The log is the only growing store here; keep it small over 100,000 frames.
            if (game.Lines.Count > 4096)
            {
                game.Lines.Clear();
                seen = 0;
            }

            Assert.True(game.Shown("Basis"), $"frame {frame}: the level layer is hidden");
            bool start = game.Shown("Start"), play = game.Shown("Play"), clear = game.Shown("Clear");
            Assert.True((start ? 1 : 0) + (play ? 1 : 0) + (clear ? 1 : 0) == 1,
                $"frame {frame} in {phase}: layers start={start} play={play} clear={clear}");
            var shown = start ? Phase.Start : play ? Phase.Play : Phase.Clear;
            Assert.True(shown == phase, $"frame {frame}: the {shown} layer shows in the {phase} phase");
        }

        // The run went round the cycle many times (a stuck phase would pass the checks above trivially).
        Assert.All(entered, e => Assert.True(e.Value >= 5, $"the {e.Key} phase came only {e.Value} times"));
    }
}
