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
}
