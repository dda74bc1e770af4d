using Leverage.App.Autoplay;
using Leverage.Engine.Input;

namespace Leverage.App.Tests.Autoplay;

/// <summary>
/// The drawn character holds its drawn bar: over every saved solution's replay at 540×960, from the start screen
/// through the play and the celebration, the centre of the hand is never more than 2 pixels from the drawn pole,
/// and at the start screen the pole is seen side on, not end on.
/// </summary>
[Collection(CliCollection.Name)]
public sealed class GripTests
{
    // The celebration lasts 2.5 s after the clear; the next start screen follows.
    const int AfterClear = 160;

    [Fact]
    public void Every_replay_keeps_the_hand_on_the_drawn_bar()
    {
        var problems = new List<string>();
        float largest = 0f;
        for (int stage = 1; stage <= SolutionReplayTests.StageCount; stage++)
        {
            string path = Path.Combine(Soak.DefaultFolder, $"stage{stage}.txt");
            string text = File.ReadAllText(path);
            var grip = GripMeasure.OverReplay(stage, InputScript.Parse(text, path), Soak.ClearFrameOf(text) + 1 + AfterClear);
            largest = MathF.Max(largest, grip.LargestGap);
            if (grip.LargestGap > 2f) problems.Add($"stage {stage}: the hand is {grip.LargestGap:0.0} px off the bar at frame {grip.Frame}");
            if (!(grip.FirstSideOnShare >= 0.8f)) problems.Add($"stage {stage}: at the start screen the bar shows {grip.FirstSideOnShare:0.00} of its length");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems) + $"\n(largest gap {largest:0.00} px)");
    }
}
