using System.Numerics;
using Leverage.Engine.Tests.Rendering;
using Leverage.Game.Gameplay;
using Raylib_cs;

namespace Leverage.Game.Tests.Rendering;

/// <summary>The real main scene drawn in whole frames at 540×960 and checked by its pixels (origin lower left).</summary>
[Collection(GlCollection.Name)]
public sealed class MainSceneFrameTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;

    static readonly Color Sky = new(0xBF, 0xD8, 0xE2, 255);
    static readonly Color Coral = new(0xE0, 0x7A, 0x5F, 255);
    static readonly Color White = new(255, 255, 255, 255);

    static void Frame(GameHarness h) => h.Frames(1);

    static void Frames(GameHarness h, int n) => h.Frames(n);

    /// <summary>Draws one frame and keeps what it drew.</summary>
    static FramePixels Shot(GameHarness h) => FramePixels.Capture(h.Host);

    static bool Greenish(Color c) => c.G > c.R + 10 && c.G > c.B + 5 && c.G < 200;

    // Confetti's yellow and blue strips; neither sky, ground, characters nor interface use them.
    static bool Confetti(Color c) =>
        (c.R > 225 && c.G > 185 && c.B > 120 && c.B < 190 && c.R - c.B > 60) || (c.B > 170 && c.B - c.R > 60 && c.G > 130);

    [Fact]
    public void Start_play_and_clear_are_drawn_where_the_scene_places_them()
    {
        Assert.NotNull(_gl);
        using var h = new GameHarness(window: _gl.Window);
        Frames(h, 8);
        Assert.True(h.Shown("Start"));
        var start = Shot(h);
        const string startPng = "main-start.png";
        Assert.Equal((GlFixture.Width, GlFixture.Height), (start.Width, start.Height));
        start.Check(start.CountNear(Sky, 16, 0, 900, 540, 960) > 540 * 60 * 9 / 10, "the sky colour fills the top", startPng);
        start.Check(start.Count(Greenish, 0, 20, 540, 120) > 540 * 100 * 8 / 10, "the ground's green band is near the bottom", startPng);
        // "More games": 190×68 centred at (120, 170); the vibration button: a circle of 88 at (450, 170).
        start.Check(start.CountNear(Coral, 24, 40, 150, 200, 190) > 160 * 40 * 6 / 10, "the orange \"More games\" button is at the bottom left", startPng);
        start.Check(start.CountNear(Coral, 24, 300, 120, 540, 220) == 0, "nothing orange on the right", startPng);
        start.Check(start.CountNear(White, 10, 420, 140, 480, 200) > 60 * 60 * 4 / 10, "the white vibration button is at the bottom right", startPng);

        // Play starts with a tap on empty space; then a press and a drag show the pad under the press point.
        h.Pointer.Press(new Vector2(270, 528));
        Frame(h);
        h.Pointer.Release();
        Frames(h, 3);
        Assert.True(h.Shown("Play"));
        var press = new Vector2(200, 400);
        var before = Shot(h);
        h.Pointer.Press(press);
        Frame(h);
        for (int i = 1; i <= 24; i++)
        {
            // Drag right, then hold still long enough for the press marks to fade.
            h.Pointer.MoveTo(press + new Vector2(Math.Min(i, 6) * 5, 0));
            Frame(h);
        }
        var pad = Shot(h);
        const string padPng = "main-pad.png";
        int px0 = (int)press.X, py0 = (int)press.Y;
        // The pad is a translucent disc of 150 pixels around the press point: left, above and below it, between the
        // lever and the rim, it tints what was there before the press; beyond its rim the picture is unchanged.
        foreach (var (dx, dy) in new[] { (-52, 0), (0, 52), (0, -52), (-40, 40) })
        {
            Color was = before.At(px0 + dx, py0 + dy), now = pad.At(px0 + dx, py0 + dy);
            pad.Check(FramePixels.Distance(now, was) > 10, $"the pad covers ({dx}, {dy}) from the press: {now.R},{now.G},{now.B} was {was.R},{was.G},{was.B}", padPng);
        }
        foreach (var (dx, dy) in new[] { (-100, 0), (0, 100) })
            pad.Check(FramePixels.Distance(pad.At(px0 + dx, py0 + dy), before.At(px0 + dx, py0 + dy)) < 12, $"beyond the pad at ({dx}, {dy}) nothing changed", padPng);
        // The light lever follows the drag, 30 pixels to the right.
        pad.Check(pad.CountNear(White, 24, px0 + 30 - 20, py0 - 20, px0 + 30 + 20, py0 + 20) > 1400, "the light lever sits where the drag went", padPng);
        pad.Check(pad.Count(Confetti, 0, 0, 540, 960) < 20, "no confetti during play", padPng);
        pad.Check(pad.CountNear(Coral, 24, 30, 580, 510, 700) < 50, "no clear message during play", padPng);
        h.Pointer.Release();
        Frame(h);

        // A goal reached (what a skip does) starts the clear phase: confetti at once, the message sliding in.
        h.PlayManager.Status.player!.GetComponent<PlayerController>()!.HitGoal(null);
        Frames(h, 25);
        Assert.True(h.Shown("Clear"));
        var burst = Shot(h);
        burst.Check(burst.Count(Confetti, 0, 0, 540, 960) > 150, "confetti-coloured strips appear", "main-confetti.png");
        // Early in its slide the message is still coming in over the left edge: none of it right of the middle.
        burst.Check(burst.CountNear(Coral, 30, 0, 580, 270, 700) > 300, "the sliding message is on the left", "main-confetti.png");
        burst.Check(burst.CountNear(Coral, 30, 300, 580, 540, 700) < 100, "nothing of the message right of the middle yet", "main-confetti.png");
        Frames(h, 85);
        Assert.True(h.Shown("Clear"));
        var clear = Shot(h);
        // "Clear!" is 96 pixels high, centred 160 pixels above the middle of the screen.
        clear.Check(clear.CountNear(Coral, 30, 30, 580, 510, 700) > 3000, "the coral \"Clear!\" message is above the middle", "main-clear.png");
    }
}
