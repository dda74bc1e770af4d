/*
 * Checks how the screen record reacts to size changes and orientation requests. A resize updates
 * the size, counts a version and raises an event only when the size differs, while a requested
 * orientation is merely stored.
 */
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Scenes;

public class ScreenTests
{
    [Fact]
    public void Resized_is_raised_once_per_change_with_the_new_size_already_in_place()
    {
        var screen = new ScreenInfo();
        var seen = new List<(int, int)>();
        screen.Resized += s => seen.Add((s.Width, s.Height));
        // Matches the initial size, so neither the event nor the version moves; of the four calls
        // here only two count.
        screen.Resize(540, 960); // the size it already has
        screen.Resize(1080, 1920);
        screen.Resize(1080, 1920);
        screen.Resize(960, 540);
        Assert.Equal([(1080, 1920), (960, 540)], seen);
        Assert.Equal(2, screen.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.Resize(0, 10));
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void An_orientation_request_is_kept_and_leaves_the_size_and_its_orientation_alone()
    {
        var screen = new ScreenInfo();
        screen.Resize(800, 600);
        Assert.Null(screen.RequestedOrientation);
        screen.RequestOrientation(ScreenOrientation.Portrait);
        Assert.Equal(ScreenOrientation.Portrait, screen.RequestedOrientation);
        Assert.Equal((800, 600, ScreenOrientation.Landscape), (screen.Width, screen.Height, screen.Orientation));
        // 7 is no defined orientation and is rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.RequestOrientation((ScreenOrientation)7));
    }
}
