using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.UI;

/// <summary>
/// Shows the log's warnings on screen for a few seconds (a save that cannot reach the disk, a damaged saved value),
/// so a player learns that progress is at risk while the game keeps running. Drawn over the overlay, in a box near
/// the top of the screen; the same text again while it is shown only restarts its time.
/// </summary>
public sealed class NoticeSystem : SceneSystem
{
    /// <summary>Seconds (real time, whatever the game speed) a notice stays up.</summary>
    public const float ShowSeconds = 6f;

    /// <summary>Notices shown at once; a further one pushes the oldest out.</summary>
    public const int MaxShown = 3;

    readonly List<Notice> _shown = new();
    readonly UiPainter _painter = new();
    readonly OverlayPainter _overlay = new() { FontSize = 16, BoxColor = new Color(0.35f, 0.05f, 0.05f, 0.9f), BoxBorderColor = new Color(1f, 0.85f, 0.3f, 1f) };
    readonly Action<string> _onWarning;

    public NoticeSystem() => _onWarning = Show;

    /// <summary>Over the overlay (200), under the platform stand-ins (300).</summary>
    public override int Order => 250;

    /// <summary>The texts shown now, oldest first.</summary>
    public IReadOnlyList<string> Shown
    {
        get
        {
            var texts = new List<string>(_shown.Count);
            foreach (var n in _shown) texts.Add(n.Text);
            return texts;
        }
    }

    /// <summary>Shows <paramref name="text"/> for <see cref="ShowSeconds"/>.</summary>
    public void Show(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < _shown.Count; i++)
        {
            if (_shown[i].Text != text) continue;
            _shown[i] = new Notice(text, ShowSeconds);
            return;
        }
        if (_shown.Count == MaxShown) _shown.RemoveAt(0);
        _shown.Add(new Notice(text, ShowSeconds));
    }

    protected override void Attached() => Scene.Log.Warned += _onWarning;

    protected override void Shutdown() => Scene.Log.Warned -= _onWarning;

    protected override void Render()
    {
        if (!Scene.RenderingEnabled || _shown.Count == 0) return;
        float width = Scene.Screen.Width, height = Scene.Screen.Height;
        float margin = MathF.Round(width * 0.04f);
        float boxHeight = _overlay.FontSize * 4;
        // Along the top edge, over the level number rather than the start screen's title below it.
        float y = MathF.Round(MathF.Min(width, height) * 0.02f);
        _painter.BeginPass(Scene.Graphics.Sprites, Scene.Screen.Width, Scene.Screen.Height);
        _overlay.BeginFrame(_painter, Scene.Screen.Height);
        try
        {
            foreach (var notice in _shown)
            {
                var box = new OverlayRect(margin, y, width - 2 * margin, boxHeight);
                _overlay.Box(box);
                _overlay.Label(new OverlayRect(box.X + 10, box.Y + 8, box.Width - 20, box.Height - 16), notice.Label);
                y += boxHeight + 8;
            }
        }
        finally
        {
            _overlay.EndFrame();
            _painter.EndPass();
        }
    }

    protected override void FrameEnded()
    {
        float dt = Scene.Time.UnscaledDeltaTime;
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            float left = _shown[i].SecondsLeft - dt;
            if (left <= 0f) _shown.RemoveAt(i);
            else _shown[i] = _shown[i] with { SecondsLeft = left };
        }
    }

    readonly record struct Notice(string Text, float SecondsLeft)
    {
        public string Label { get; } = "Warning: " + Text;
    }
}
