using Leverage.Engine.Timing;

namespace Leverage.Engine.Tests.Timing;

public class ClockTests
{
    [Theory]
    [InlineData(1.0 / 60.0, 1f, 1.0 / 60.0, 1.0 / 60.0)] // an ordinary frame
    [InlineData(1.0 / 3.0, 1f, 1.0 / 3.0, 1.0 / 3.0)] // the longest frame taken whole
    [InlineData(5.0, 1f, 1.0 / 3.0, 1.0 / 3.0)] // a stall: a third of a second, not five
    [InlineData(5.0, 2f, 1.0 / 3.0, 2.0 / 3.0)] // the cut comes before the time scale
    [InlineData(5.0, 0f, 1.0 / 3.0, 0.0)] // a stopped game clock stays stopped
    public void A_stall_advances_the_clocks_by_at_most_a_third_of_a_second(double frame, float timeScale, double unscaled, double scaled)
    {
        var clock = new Clock { TimeScale = timeScale };
        clock.BeginFrame(1.0 / 60.0);
        double before = clock.TimeExact, unscaledBefore = clock.UnscaledTime;

        clock.BeginFrame(frame);

        Assert.Equal(unscaled, clock.UnscaledDeltaTime, 6);
        Assert.Equal(scaled, clock.DeltaTime, 6);
        Assert.Equal(scaled, clock.TimeExact - before, 6);
        Assert.Equal(unscaled, clock.UnscaledTime - unscaledBefore, 6);
        Assert.Equal(1, clock.FrameCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_scale_no_clock_can_run_is_refused_and_the_old_one_kept(float timeScale)
    {
        var clock = new Clock { TimeScale = 2f };
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = timeScale);
        Assert.Equal(2f, clock.TimeScale);
    }

    [Theory]
    [InlineData(-0.01)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_frame_of_no_possible_length_is_refused_and_a_frame_of_none_is_taken(double frame)
    {
        var clock = new Clock();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.BeginFrame(frame));
        Assert.Equal(-1, clock.FrameCount);

        clock.BeginFrame(0.0); // a host may run a frame that took no measurable time
        Assert.Equal(0, clock.FrameCount);
        Assert.Equal(0.0, clock.TimeExact);
    }
}
