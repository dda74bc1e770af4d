/*
 * Checks two pieces of the play screen that PlayManager drives: the Skip object, hidden until ten
 * seconds of play have passed, and the amount that pops up when money is earned. The Skip cases
 * set Status.playing, start SkipDisplay as a routine and count frames, with the time scale
 * deciding how much play time a frame is worth. The money case calls GetMoney directly and follows
 * the two objects it adds under Basis until both are gone.
 */
using System.Globalization;
using System.Numerics;
using Leverage.Engine.Particles;
using Leverage.Engine.UI;

namespace Leverage.Game.Tests.Gameplay;

public sealed class SkipAndMoneyTests
{
    [Theory]
    [InlineData(1f, 600, 601)] // ten seconds of play time at normal speed
    [InlineData(2f, 300, 301)] // the game at double speed: five seconds of frames
    public void Skip_is_hidden_for_the_first_ten_seconds_of_play_time_and_shown_after(float timeScale, int hiddenThrough, int shownBy)
    {
        using var f = new StageFixture();
        var skip = f.Canvas.Find("Play/Skip")!;
        f.Scene.Time.TimeScale = timeScale;
        f.PlayManager.Status.playing = true;
        f.Frames();
        var routine = f.PlayManager.StartRoutine(f.PlayManager.SkipDisplay());
        Assert.Contains("SkipDisplay()", f.Lines);
        Assert.False(skip.ActiveSelf);

        f.Frames(hiddenThrough - 1);
        Assert.False(skip.ActiveSelf);
        // Frame 600 (or 300) itself goes unchecked: 600 steps of 1/60 may sum to a shade under or
        // over ten. The test looks after 599 frames and again after 601.
        f.Frames(shownBy - hiddenThrough + 1);
        Assert.True(skip.ActiveSelf);
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// These steps are exact in binary, so the sum hits ten without rounding: 640 × 1/64, or 10 ×
    /// 0.25 at four times the speed.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 64.0, 1f, 640)]
    [InlineData(0.25, 1f, 40)]
    [InlineData(1.0 / 64.0, 2f, 320)]
    [InlineData(0.25, 4f, 10)]
    public void On_frames_that_add_up_to_exactly_ten_seconds_skip_shows_on_the_frame_after(double frameSeconds, float timeScale, int tenSeconds)
    {
        using var f = new StageFixture(frameSeconds);
        var skip = f.Canvas.Find("Play/Skip")!;
        f.Scene.Time.TimeScale = timeScale;
        f.PlayManager.Status.playing = true;
        f.Frames();
        f.PlayManager.StartRoutine(f.PlayManager.SkipDisplay());

        f.Frames(tenSeconds);
        Assert.False(skip.ActiveSelf); // ten seconds of play time exactly: not yet more than ten
        f.Frames();
        Assert.True(skip.ActiveSelf);
    }

    [Fact]
    public void A_play_that_ends_early_shows_skip_at_once_and_the_next_play_hides_it_again()
    {
        using var f = new StageFixture();
        var skip = f.Canvas.Find("Play/Skip")!;
        f.PlayManager.Status.playing = true;
        f.PlayManager.StartRoutine(f.PlayManager.SkipDisplay());
        f.Frames(60);
        Assert.False(skip.ActiveSelf);
        f.PlayManager.Status.playing = false;
        f.Frames();
        Assert.True(skip.ActiveSelf);

        f.PlayManager.Status.playing = true;
        f.PlayManager.StartRoutine(f.PlayManager.SkipDisplay());
        // No frame has run since the restart, so Skip must be hidden as the routine starts.
        Assert.False(skip.ActiveSelf);
    }

    [Fact]
    public void GetMoney_shows_the_amount_grouped_100_pixels_below_the_anchor_rising_60_pixels_in_half_a_second()
    {
        var culture = CultureInfo.CurrentCulture;
        // The invariant culture groups thousands with a comma, which pins the expected "1,500"
        // whatever the machine's settings; the finally block restores the old culture for later
        // tests.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var f = new StageFixture();
            var basis = f.Canvas.Find("Basis")!;
            var anchor = basis.Find("Money")!;
            anchor.Transform.Position = new Vector3(400, 800, 0);
            int before = basis.Children.Count;

            f.PlayManager.GetMoney(1500);
            Assert.Contains("GetMoney(1500)", f.Lines);
            Assert.Equal(before + 2, basis.Children.Count);
            // The coins are expected at the head of the child list; the label is then whichever
            // child is neither coins nor anchor.
            var coins = basis.Children[0];
            Assert.NotNull(coins.GetComponent<ParticleSystem>());
            var label = basis.Children.Single(c => c != coins && c != anchor);
            Assert.Equal("1,500", label.GetComponentInChildren<Text>()!.Value);
            Assert.Equal(new Vector3(400, 700, 0), label.Transform.Position);
            Assert.Equal(label.Children[0].Transform.Position + new Vector3(-30, 0, 0), coins.Transform.Position);

            f.Frames(15);
            Assert.InRange(label.Transform.Position.Y, 700.5f, 759.5f);
            Assert.Equal(400f, label.Transform.Position.X);
            // 29 of the 30 frames have now run. A steady climb of 2 pixels a frame would stand at
            // 758, so the range below asks for a rise that is faster early and slows near the top.
            f.Frames(14);
            Assert.True(label.IsAlive);
            Assert.InRange(label.Transform.Position.Y, 759f, 760f);
            f.Frames(2);
            Assert.False(label.IsAlive);

            // The coin glitter removes itself once its particles have died out.
            f.Frames(90);
            Assert.False(coins.IsAlive);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
