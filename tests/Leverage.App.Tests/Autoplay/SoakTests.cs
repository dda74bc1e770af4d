using Leverage.App.Autoplay;

namespace Leverage.App.Tests.Autoplay;

/// <summary>
/// A short soak: one session through every stage and on into the random ones. Each start screen of a stage holds
/// exactly what the first one held (objects, components, materials, render textures, routines, tweens, particle
/// systems), and nothing outside the stage grows. <c>leverage soak</c> runs the long one.
/// </summary>
[Collection(CliCollection.Name)]
public sealed class SoakTests
{
    [Fact]
    public void Sixty_levels_in_one_session_leave_every_start_screen_as_it_was()
    {
        var report = Soak.Run(60, Soak.DefaultFolder);

        Assert.Empty(report.Problems);
        Assert.Equal(60, report.Cleared + report.Skipped);
        // The first thirty start from the same state as their solutions' runs did, but for the world's history.
        Assert.True(report.Cleared >= 30, $"only {report.Cleared} of 60 levels were cleared by their solutions");
    }
}
