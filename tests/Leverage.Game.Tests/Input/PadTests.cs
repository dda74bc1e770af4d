using System.Numerics;
using Leverage.Engine.UI;

namespace Leverage.Game.Tests.Input;

/// <summary>The virtual pad of the main scene at several window sizes: its knob stays under the pointer.</summary>
public sealed class PadTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 540, 960 },
        { 720, 1280 },
        { 1080, 1920 },
        { 1280, 720 },
    };

    // Drags shorter than the 60-pixel reach, in screen pixels: along the axes, diagonals, tiny and nearly full.
    static readonly Vector2[] Drags =
    [
        new(0, 0), new(59, 0), new(0, -59), new(-30, 20), new(25, -45), new(0.5f, 0.5f), new(-41, -41),
    ];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_knob_stays_under_the_pointer_for_any_drag_within_reach(int width, int height)
    {
        using var game = new GameHarness(log: false);
        game.Scene.Screen.Resize(width, height);
        game.Frames(2);
        var press = new Vector2(width * 0.5f, height * 0.4f);
        game.Pointer.Press(press);
        game.Frames();
        Assert.True(game.Shown("Play"), "the press did not start play");

        foreach (var drag in Drags)
        {
            game.Pointer.MoveTo(press + drag);
            game.Frames();
            Vector2 knob = game.CentreOf("Play/Pad/Lever");
            Assert.True(Vector2.Distance(press + drag, knob) <= 1f,
                $"{width}×{height}, drag {drag}: the knob's centre is at {knob}, the pointer at {press + drag}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_drag_past_the_reach_stops_the_knob_60_screen_pixels_from_the_press(int width, int height)
    {
        using var game = new GameHarness(log: false);
        game.Scene.Screen.Resize(width, height);
        game.Frames(2);
        var press = new Vector2(width * 0.5f, height * 0.4f);
        game.Pointer.Press(press);
        game.Frames();
        game.Pointer.MoveTo(press + new Vector2(-150, -200));
        game.Frames();

        Vector2 knob = game.CentreOf("Play/Pad/Lever");
        Assert.Equal(60f, Vector2.Distance(press, knob), 0.5f);
        // The pad is drawn at its size in pixels too, so the knob's reach looks the same at every size.
        var pad = game.Canvas.Find("Play/Pad")!.GetComponent<RectTransform>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        pad.GetWorldCorners(corners);
        Assert.Equal(pad.Size.X, corners[2].X - corners[0].X, 0.01f);
    }
}
