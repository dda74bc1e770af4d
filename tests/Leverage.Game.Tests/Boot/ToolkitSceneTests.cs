/*
 * Runs the "toolkit" scene frame by frame with a scripted pointer and judges it by its log lines,
 * its objects and the camera position. The constructor starts capturing the log before it builds
 * the scene, then hands the scene to a GameHost. The tests advance time only through that host, so
 * a frame number divided by 60 stands for seconds.
 */
using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using Leverage.Game.Boot;

namespace Leverage.Game.Tests.Boot;

public sealed class ToolkitSceneTests : IDisposable
{
    readonly Scene _scene = new();
    readonly List<string> _lines;
    readonly GameHost _host;
    readonly PointerDriver _pointer = new(new Vector2(270, 480));

    public ToolkitSceneTests()
    {
        // Capture and Enabled come before Build, so that lines written while the scene is being
        // built are kept too.
        _lines = _scene.Log.Capture();
        _scene.Log.Enabled = true;
        SceneCatalog.Build(_scene, "toolkit");
        _host = new GameHost(_scene, _pointer);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Every_example_has_a_cell_of_its_own_on_the_screen()
    {
        _host.RunFrame();
        // A cell line is split at spaces: the name is field 2, then x, y, width and height are
        // fields 3 to 6, and two more numbers follow. A name with a space in it would shift them
        // all.
        var cells = _lines.Where(l => l.StartsWith("Showcase cell ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
        var names = cells.Select(c => c[2]).ToList();
        // 7 + 2 object animations, the path, the dissolve, 5 + 10 UI animations, 5 value changes.
        Assert.Equal(31, names.Distinct().Count());
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var c in cells)
        {
            var (x, y, w, h) = (float.Parse(c[3]), float.Parse(c[4]), float.Parse(c[5]), float.Parse(c[6]));
            Assert.True(x >= 0 && y >= 0 && x + w <= _scene.Screen.Width && y + h <= _scene.Screen.Height, string.Join(' ', c));
            Assert.True(float.Parse(c[7]) < float.Parse(c[8]), string.Join(' ', c));
        }
    }

    [Fact]
    public void The_appear_examples_keep_coming_and_going_and_the_slides_take_turns()
    {
        var panels = new[] { "SlideRight", "SlideLeft", "SlideUp", "SlideDown", "Scale" }
            .Select(name => _scene.Find($"Canvas/{name} Cell/Sample")!).ToArray();
        // One list per panel, holding the numbers of the frames in which that panel was inactive
        // after the frame had run.
        var hiddenAt = panels.Select(_ => new List<int>()).ToArray();
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            _host.RunFrame();
            for (int i = 0; i < panels.Length; i++)
                if (!panels[i].ActiveSelf) hiddenAt[i].Add(frame);
        }
        // Each slide is hidden in its own turn only; the scale comes and goes every turn.
        for (int i = 0; i < 4; i++)
        {
            Assert.NotEmpty(hiddenAt[i]);
            // Turns last 4.4 seconds and start at 0.5. Frame 300 is 5.0 seconds, (5.0 - 0.5) / 4.4
            // = 1.02, so turn 1 and only SlideLeft may be hidden. Before 0.5 seconds the negative
            // quotient is cut to 0 and counts as turn 0. The 20 seconds reach turn 4, which wraps
            // round to SlideRight.
            Assert.All(hiddenAt[i], f => Assert.Equal(i, (int)((f / 60f - 0.5f) / 4.4f) % 4));
        }
        Assert.True(hiddenAt[4].Select(f => (int)((f / 60f - 0.5f) / 4.4f)).Distinct().Count() >= 4);
        Assert.DoesNotContain(_lines, l => l.StartsWith("Warning:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_shakes_the_camera_unless_motion_is_to_be_reduced(bool reduced)
    {
        _scene.App.ReducedMotion = reduced;
        _host.Run(3);
        var camera = _scene.Find("Main Camera")!;
        var home = camera.Transform.Position;
        _pointer.Press(new Vector2(270, 300));
        _host.RunFrame();
        _pointer.Release();
        // The greatest distance over the 60 frames is kept, because the last position alone says
        // nothing: the camera must be exactly home again by then, shaken or not.
        float farthest = 0f;
        for (int i = 0; i < 60; i++)
        {
            _host.RunFrame();
            farthest = MathF.Max(farthest, Vector3.Distance(home, camera.Transform.Position));
        }
        Assert.Equal(!reduced, farthest > 0.01f);
        Assert.Equal(home, camera.Transform.Position);
        Assert.Equal(reduced ? "Reduced motion is on: no camera shake" : "Press anywhere: SwingCamera(0.3, 0.6)",
            _scene.Find("Canvas/Footer")!.GetComponent<Text>()!.Value);
    }
}
