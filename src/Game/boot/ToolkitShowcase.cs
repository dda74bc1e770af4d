using System.Collections;
using System.Globalization;
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using Leverage.Game.Toolkit;

namespace Leverage.Game.Boot;

// The moving parts of the toolkit showcase (ToolkitScene): loops that replay the appear animations and value
// changes on a fixed schedule of the game clock, the dissolve's threshold, the camera fit and the press shake.

/// <summary>
/// Fits the showcase's camera so that a world point (x, y, 0) shows where the canvas point (x, y) ×
/// <see cref="unitsPerWorld"/> is, at any window size, and writes every example's cell to the log once.
/// </summary>
public sealed class ShowcaseLayout : Component
{
    const float FieldOfView = 30f;

    public Camera camera = null!;
    public Canvas canvas = null!;

    /// <summary>Canvas units per world unit on the plane z = 0.</summary>
    public float unitsPerWorld = 50f;

    /// <summary>Each example: its name, its cell (canvas units, centre and size) and a stretch of game seconds that shows it.</summary>
    public readonly List<(string Name, Vector2 Centre, Vector2 Size, float From, float To)> Cells = new();

    int _fitted = -1;
    bool _written;

    protected override void LateFrame()
    {
        if (_fitted == Scene.Screen.Version && _written) return;
        Fit();
    }

    /// <summary>Places the camera for the current screen and canvas scale.</summary>
    public void Fit()
    {
        var screen = Scene.Screen;
        float scale = canvas.ScaleFactor;
        // The canvas origin is the screen centre: a camera on the z axis shows the plane's origin there, and its
        // distance makes one world unit as many pixels as unitsPerWorld canvas units.
        float unitsPerPixel = 1f / (unitsPerWorld * scale);
        float distance = screen.Height * unitsPerPixel / (2f * MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad));
        camera.FieldOfView = FieldOfView;
        camera.Transform.Position = new Vector3(0f, 0f, -distance);
        camera.Transform.Rotation = Quaternion.Identity;
        _fitted = screen.Version;
        if (_written) return;
        _written = true;
        // For the script that cuts strips out of captured frames: cells in pixels from the top left.
        foreach (var (name, centre, size, from, to) in Cells)
        {
            float x = screen.Width * 0.5f + (centre.X - size.X * 0.5f) * scale;
            float y = screen.Height * 0.5f - (centre.Y + size.Y * 0.5f) * scale;
            Log.Write(string.Create(CultureInfo.InvariantCulture,
                $"Showcase cell {name} {MathF.Round(x)} {MathF.Round(y)} {MathF.Round(size.X * scale)} {MathF.Round(size.Y * scale)} {from:0.###} {to:0.###}"));
        }
    }
}

/// <summary>
/// Replays an appear and a disappear on <see cref="target"/> for ever on a schedule of the game clock: every
/// <see cref="period"/> seconds from <see cref="offset"/> on, it appears, stays for a while, disappears and stays
/// hidden for a while; when the next turn is far off, it is shown again in the meantime. Runs on the target's
/// parent, which stays active.
/// </summary>
public sealed class AppearLoop : Component
{
    public const float Hold = 0.6f;
    public const float Run = 1.6f;

    public SceneObject target = null!;
    public float period = 4.4f;
    public float offset;
    public bool isUi = true;
    public SystemFunc.UiActivateType uiType;
    public SystemFunc.ObjectActivateType objectType;

    readonly SystemFunc _toolkit = new();

    protected override void BeforeFirstFrame() => StartRoutine(Loop());

    IEnumerator Loop()
    {
        double turn = offset;
        while (true)
        {
            while (Time.TimeExact < turn) yield return null;
            // Whatever crosses the neighbours' cards (a slide) passes over them, not under.
            Object.SetAsLastSibling();
            yield return StartRoutine(isUi ? SystemFunc.UiActivate(target, true, uiType) : _toolkit.ObjectActivate(target, true, objectType));
            while (Time.TimeExact < turn + Run + Hold) yield return null;
            yield return StartRoutine(isUi ? SystemFunc.UiActivate(target, false, uiType) : _toolkit.ObjectActivate(target, false, objectType));
            if (period > 2f * (Run + Hold))
            {
                // A long wait for the next turn (the slides take turns): shown meanwhile, its card not left empty.
                while (Time.TimeExact < turn + 2f * (Run + Hold)) yield return null;
                target.SetActive(true);
            }
            turn += period;
        }
    }
}

/// <summary>Moves <see cref="target"/> along a Bézier curve and back, for ever, two seconds each way with ease in and out.</summary>
public sealed class PathLoop : Component
{
    public SceneObject target = null!;
    public Vector3[] points = [];

    protected override void BeforeFirstFrame() => StartRoutine(Loop());

    IEnumerator Loop()
    {
        var there = points[1..];
        var back = new Vector3[points.Length - 1];
        for (int i = 0; i < back.Length; i++) back[i] = points[points.Length - 2 - i];
        target.Transform.Position = points[0];
        while (true)
        {
            yield return StartRoutine(SystemFunc.MovePosition(target, SystemFunc.BenchMark.Time, 2f, SystemFunc.EaseType.EaseInOut, there));
            yield return StartRoutine(SystemFunc.MovePosition(target, SystemFunc.BenchMark.Time, 2f, SystemFunc.EaseType.EaseInOut, back));
        }
    }
}

/// <summary>Sweeps the dissolve threshold of every renderer under its object: whole, dissolving, gone, back, every four seconds.</summary>
public sealed class DissolveDriver : Component
{
    static readonly int DissolveId = Shader.PropertyToID("_Dissolve");
    readonly List<Renderer> _renderers = new();

    protected override void BeforeFirstFrame() => Object.GetComponentsInChildren(_renderers);

    protected override void Frame()
    {
        // A cosine over four seconds, stretched a little so that it rests whole and gone for a moment.
        float wave = 0.5f - 0.5f * MathF.Cos(Time.Time * MathF.PI / 2f);
        float amount = Math.Clamp(wave * 1.3f - 0.15f, 0f, 1f);
        foreach (var renderer in _renderers)
            if (Component.Alive(renderer) && renderer.SharedMaterial is { } material) material.SetFloat(DissolveId, amount);
    }
}

/// <summary>Replays the timed value changes on their widgets and the sun: there in two seconds, back in two.</summary>
public sealed class ValueLoop : Component
{
    public Slider slider = null!;
    public Image bar = null!;
    public Text text = null!;
    public Image image = null!;
    public Light sun = null!;
    public Color[] colors = [];

    protected override void BeforeFirstFrame()
    {
        StartRoutine(Repeat(() => SystemFunc.GageChange(slider, 1f, 2f), () => SystemFunc.GageChange(slider, -1f, 2f)));
        StartRoutine(Repeat(() => SystemFunc.BarChange(bar, 1f, 2f), () => SystemFunc.BarChange(bar, -1f, 2f)));
        StartRoutine(Repeat(() => SystemFunc.TextColoring(text, colors[0], 2f), () => SystemFunc.TextColoring(text, colors[1], 2f)));
        StartRoutine(Repeat(() => SystemFunc.ImageColoring(image, colors[2], 2f), () => SystemFunc.ImageColoring(image, colors[3], 2f)));
        StartRoutine(Repeat(() => SystemFunc.LightVariation(sun, -0.45f, 2f), () => SystemFunc.LightVariation(sun, 0.45f, 2f)));
    }

    IEnumerator Repeat(Func<IEnumerator> there, Func<IEnumerator> back)
    {
        while (true)
        {
            yield return StartRoutine(there());
            yield return StartRoutine(back());
        }
    }
}

/// <summary>Shows a light's intensity as the fill of an image (0.5 empty, 1.1 full).</summary>
public sealed class LightMeter : Component
{
    public Light light = null!;
    public Image fill = null!;

    protected override void Frame() => fill.FillAmount = (light.Intensity - 0.5f) / 0.6f;
}

/// <summary>
/// A press anywhere shakes the main camera with <see cref="SystemFunc.SwingCamera"/>, unless the player asked for
/// reduced motion (<c>--reduced-motion on</c>): then the press does nothing and the footer says so.
/// </summary>
public sealed class ShakeOnPress : Component
{
    public Leverage.Engine.UI.Text footer = null!;

    Leverage.Engine.Routines.Routine? _shake;
    bool? _shownReduced;

    protected override void Frame()
    {
        bool reduced = Scene.App.ReducedMotion;
        if (_shownReduced != reduced)
        {
            _shownReduced = reduced;
            footer.Value = reduced ? "Reduced motion is on: no camera shake" : "Press anywhere: SwingCamera(0.3, 0.6)";
        }
        // One shake at a time: a second one would record the shaken position as the place to return to.
        if (reduced || !Scene.Input.PointerPressed || _shake is { IsDone: false }) return;
        _shake = StartRoutine(SystemFunc.SwingCamera(0.3f, 0.6f));
    }
}
