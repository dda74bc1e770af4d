using Leverage.Engine.Diagnostics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.UI;

/// <summary>
/// Shows the latest engine warnings (<see cref="EngineDiagnostics"/>) at the bottom of the screen for as long as
/// the game runs, over everything else, when <see cref="Allowed"/> says the debug overlay may be seen: a shader
/// author sees a broken shader at once. Nothing is drawn without rendering.
/// </summary>
public sealed class DiagnosticsStrip : SceneSystem
{
    /// <summary>Warnings shown at once; a further one pushes the oldest out.</summary>
    public const int MaxShown = 3;

    readonly List<string> _shown = new();
    readonly UiPainter _painter = new();
    readonly OverlayPainter _overlay = new() { FontSize = 14, BoxColor = new Color(0.12f, 0.02f, 0.1f, 0.88f), BoxBorderColor = new Color(1f, 0.45f, 0.75f, 1f) };
    readonly Action<string> _onWarning;
    EngineDiagnostics? _source;

    public DiagnosticsStrip() => _onWarning = Show;

    /// <summary>Over the notices (250) and the platform stand-ins (300): it is for the developer, not the player.</summary>
    public override int Order => 400;

    /// <summary>Asked every drawn frame; the strip is drawn only while it returns true (null: never).</summary>
    public Func<bool>? Allowed { get; set; }

    /// <summary>The texts shown now, oldest first.</summary>
    public IReadOnlyList<string> Shown
    {
        get
        {
            lock (_shown) return _shown.ToArray();
        }
    }

    void Show(string warning)
    {
        lock (_shown)
        {
            if (_shown.Count == MaxShown) _shown.RemoveAt(0);
            _shown.Add(warning);
        }
    }

    protected override void Attached()
    {
        _source = Scene.Diagnostics;
        foreach (var warning in _source.Warnings) Show(warning);
        _source.Warned += _onWarning;
    }

    protected override void Shutdown()
    {
        if (_source is not null) _source.Warned -= _onWarning;
    }

    protected override void Render()
    {
        if (!Scene.RenderingEnabled || _shown.Count == 0 || Allowed?.Invoke() != true) return;
        float width = Scene.Screen.Width, height = Scene.Screen.Height;
        float margin = MathF.Round(MathF.Max(width * 0.02f, 4f));
        float boxHeight = _overlay.FontSize * 4 + 10;
        _painter.BeginPass(Scene.Graphics.Sprites, Scene.Screen.Width, Scene.Screen.Height);
        _overlay.BeginFrame(_painter, Scene.Screen.Height);
        try
        {
            lock (_shown)
            {
                // Newest at the bottom.
                float y = height - margin - boxHeight;
                for (int i = _shown.Count - 1; i >= 0; i--)
                {
                    var box = new OverlayRect(margin, y, width - 2 * margin, boxHeight);
                    _overlay.Box(box);
                    _overlay.Label(new OverlayRect(box.X + 6, box.Y + 5, box.Width - 12, box.Height - 10), _shown[i]);
                    y -= boxHeight + 4;
                }
            }
        }
        finally
        {
            _overlay.EndFrame();
            _painter.EndPass();
        }
    }
}
