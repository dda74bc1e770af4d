/*
 * Checks how GameHost steps a scene, first without a window and then drawing on the hidden window
 * of GlFixture. QuitAt ends a run at a chosen frame, while FrameNotes and NotingInput write to one
 * shared list, whose order shows what the host did before the frame. The drawn tests belong to the
 * GL collection and so take turns on the window. The strip of engine warnings and the mapping of
 * the pointer from window to screen are checked here as well.
 */
using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.Hosting;

/// <summary>Quits the game in the frame given.</summary>
sealed class QuitAt : Component
{
    /// <summary>
    /// The default is a frame no run reaches, so the component can be added early and given its
    /// frame later.
    /// </summary>
    public long QuitFrame = long.MaxValue;

    protected override void Frame()
    {
        // Compared with at least rather than equal, so a QuitFrame that has already gone by still
        // quits.
        if (Time.FrameCount >= QuitFrame) Scene.App.Quit();
    }
}

/// <summary>Notes each frame's input position and screen size, to tell what the host did before the frame.</summary>
sealed class FrameNotes : Component
{
    /// <summary>
    /// The test sets this before the first frame, since Frame adds to it directly.
    /// </summary>
    public List<string> Notes = null!;

    protected override void Frame() => Notes.Add($"frame {Scene.Screen.Width}x{Scene.Screen.Height} pointer {Scene.Input.PointerPosition.X},{Scene.Input.PointerPosition.Y}");
}

/// <summary>Input that notes when it was asked, with the screen size it saw.</summary>
sealed class NotingInput(List<string> notes) : IInputSource
{
    public InputSample Sample(long frame, Scene scene)
    {
        notes.Add($"input {frame} {scene.Screen.Width}x{scene.Screen.Height}");
        // The pointer's x is the screen width at the time of sampling, so the position that
        // FrameNotes writes down tells which size the input saw.
        return InputSample.Idle(new Vector2(scene.Screen.Width, 0));
    }
}

public class GameHostTests
{
    [Fact]
    public void Without_a_window_frames_last_a_sixtieth_and_stop_when_the_game_quits()
    {
        using var scene = new Scene();
        new SceneObject("quit", scene).AddComponent<QuitAt>().QuitFrame = 4;
        var host = new GameHost(scene);
        Assert.Equal(1.0 / 60.0, host.FixedDelta);
        // Frames count from 0 and the one that asks to quit is finished and counted, so quitting
        // in frame 4 gives frames 0 to 4, five in all.
        Assert.Equal(5, host.Run(100));
        Assert.Equal(5 / 60.0, scene.Time.UnscaledTime, 9);
        // Once the game has quit no further frame runs, and RunUntil gives false because its
        // condition was not met.
        Assert.Equal(0, host.Run(100));
        Assert.False(host.RunUntil(() => false, 10));
    }

    [Fact]
    public void Without_a_window_nothing_can_be_drawn_or_captured()
    {
        using var scene = new Scene();
        var host = new GameHost(scene);
        Assert.False(host.Draws);
        Assert.Throws<InvalidOperationException>(() => host.Draws = true);
        Assert.Throws<InvalidOperationException>(() => host.RunFrameAndCapture());
        // A screenshot path needs drawing, and the call is refused before a frame is stepped:
        // Frames is still 0 below.
        Assert.Throws<InvalidOperationException>(() => host.Run(1, "shot.png"));
        Assert.Equal(0, host.Frames);
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameHost(scene, new HostOptions { FixedDelta = 0 }));
        // NaN is a case of its own because comparisons such as NaN <= 0 are false, so a plain test
        // for zero or less would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameHost(scene, new HostOptions { FixedDelta = double.NaN }));
    }
}

[Collection("GL")]
public sealed class DrawnGameHostTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;

    /// <summary>
    /// Has a camera and nothing for it to draw, so a captured frame shows just the background. The
    /// caller disposes the scene.
    /// </summary>
    Scene ColouredScene(Color background)
    {
        var scene = _gl.NewScene();
        var cam = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.BackgroundColor = background;
        return scene;
    }

    [Fact]
    public void A_drawn_frame_gives_the_screen_the_windows_size_before_input_and_its_pixels_can_be_read()
    {
        using var scene = ColouredScene(new Color(0f, 1f, 0f));
        var notes = new List<string>();
        scene.Screen.Resized += s => notes.Add($"resized {s.Width}x{s.Height}");
        new SceneObject("notes", scene).AddComponent<FrameNotes>().Notes = notes;
        var host = new GameHost(scene, new HostOptions { Window = _gl.Window, Input = new NotingInput(notes), FixedDelta = 1.0 / 30.0 });
        Assert.True(host.Draws);
        var px = host.RunFrameAndCapture();
        string size = $"{GlFixture.Width}x{GlFixture.Height}";
        // Screen size first, then input, then the components' Frame. If input were sampled before
        // the resize, its line would carry the scene's earlier size.
        Assert.Equal([$"resized {size}", $"input 0 {size}", $"frame {size} pointer {GlFixture.Width},0"], notes);
        Assert.Equal((GlFixture.Width, GlFixture.Height), (px.Width, px.Height));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, px.At(0, 0).ToArray());
        // The opposite corner of the first pixel, so a clear or a capture that covered just part
        // of the 320 by 240 window would fail.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, px.At(GlFixture.Width - 1, GlFixture.Height - 1).ToArray());
        Assert.Equal(1.0 / 30.0, scene.Time.UnscaledDeltaTime, 6);

        // A request to lock the orientation changes nothing on the desktop: the screen stays the window's.
        scene.Screen.RequestOrientation(ScreenOrientation.Portrait);
        host.RunFrame();
        Assert.Equal(ScreenOrientation.Landscape, scene.Screen.Orientation);
        Assert.Equal((GlFixture.Width, GlFixture.Height), (scene.Screen.Width, scene.Screen.Height));
        // The size did not change in the second frame, so Resized must not be raised again.
        Assert.Single(notes, n => n.StartsWith("resized", StringComparison.Ordinal));
    }

    [Fact]
    public void Drawing_can_pause_for_fast_frames_and_a_run_saves_the_frame_in_which_the_game_quit()
    {
        using var scene = ColouredScene(new Color(0.5f, 0f, 0f));
        var quit = new SceneObject("quit", scene).AddComponent<QuitAt>();
        var host = new GameHost(scene, new HostOptions { Window = _gl.Window, Input = new NoInput() });
        host.Draws = false;
        // These frames run without drawing, and the scene's rendering is switched off with them.
        // Capturing is refused in this state although the host has a window.
        host.Run(3);
        Assert.False(scene.RenderingEnabled);
        Assert.Throws<InvalidOperationException>(() => host.RunFrameAndCapture());

        host.Draws = true;
        // FrameCount still holds the number of the last frame run, so the quit falls in the second
        // frame of the next run and Run(1000) returns 2.
        quit.QuitFrame = scene.Time.FrameCount + 2;
        // The folder does not exist yet, so saving has to create it. Its unique name keeps runs
        // apart and lets the cleanup delete the folder whole.
        string shot = Path.Combine(Path.GetTempPath(), $"leverage-host-{Guid.NewGuid():N}", "last.png");
        try
        {
            Assert.Equal(2, host.Run(1000, shot));
            Assert.True(File.Exists(shot));
            Assert.True(scene.App.QuitRequested);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(shot)!, recursive: true);
        }
    }
}

[Collection("GL")]
public sealed class DiagnosticsStripTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;

    [Fact]
    public void Engine_warnings_are_drawn_at_the_bottom_only_while_the_debug_overlay_is_allowed()
    {
        using var scene = _gl.NewScene();
        var cam = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.BackgroundColor = Color.White;
        bool allowed = false;
        // The lambda captures the local variable, so flipping it later changes the strip's answer
        // without rebuilding the scene.
        var strip = new DiagnosticsStrip { Allowed = () => allowed };
        scene.AddSystem(strip);
        scene.Diagnostics.Warn("Shader \"Test/Strip-" + Guid.NewGuid().ToString("N") + "\" is missing");
        var host = new GameHost(scene, new HostOptions { Window = _gl.Window, Input = new NoInput() });

        // Counts the pixels of rows y0 up to, but not including, y1 whose red is below 100, enough
        // to tell a dark box from the white background. Row 0 is the bottom of the screen.
        static int Dark(ScreenPixels px, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < px.Width; x++)
                    if (px.At(x, y)[0] < 100) n++;
            return n;
        }

        var hidden = host.RunFrameAndCapture();
        Assert.Equal(0, Dark(hidden, 0, hidden.Height));
        allowed = true;
        // The lowest 60 rows must hold more than width times 30 dark pixels: over 9600 of 19200,
        // which is half the band.
        var shown = host.RunFrameAndCapture();
        // A dark box along the bottom, nothing at the top.
        Assert.True(Dark(shown, 0, 60) > shown.Width * 30, $"{Dark(shown, 0, 60)} dark pixels at the bottom");
        Assert.Equal(0, Dark(shown, shown.Height / 2, shown.Height));
        Assert.Contains(strip.Shown, w => w.Contains("Test/Strip-", StringComparison.Ordinal));
    }
}

public sealed class WindowPointerTests
{
    // The pointer is read in window pixels from the top left and handed over in the screen's from the lower left,
    // scaled when the window is drawn smaller than it is.
    [Theory]
    [InlineData(10f, 20f, 540, 960, 540, 960, 10f, 940f)]
    [InlineData(0f, 0f, 540, 960, 540, 960, 0f, 960f)]
    [InlineData(5000f, 0f, 10000, 10000, 8192, 8192, 4096f, 8192f)]
    [InlineData(10000f, 10000f, 10000, 10000, 8192, 8192, 8192f, 0f)]
    [InlineData(2500f, 1250f, 10000, 5000, 8192, 4096, 2048f, 3072f)]
    public void A_window_position_is_a_screen_position_of_the_drawing(float x, float y, int ww, int wh, int sw, int sh, float ex, float ey)
    {
        // With equal sizes only y is flipped: 10,20 in a 540 by 960 window becomes 10,940. A 10000
        // by 5000 window drawn at 8192 by 4096 scales by 0.8192 first, so 2500,1250 becomes
        // 2048,1024 and after the flip 2048,3072.
        var p = WindowInput.ToScreen(new Vector2(x, y), ww, wh, sw, sh);
        Assert.Equal(ex, p.X, 2);
        Assert.Equal(ey, p.Y, 2);
    }
}
