using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Platform.Vibration;

/// <summary>The device's vibrator: whether it can vibrate, and one vibration of a number of milliseconds.</summary>
public interface IVibrator
{
    bool CanVibrate { get; }

    /// <summary>Starts one vibration of <paramref name="milliseconds"/>; returns at once.</summary>
    void Vibrate(int milliseconds);
}

/// <summary>One vibration that was asked for: its length and when (unscaled seconds, frame).</summary>
public readonly record struct VibrationRequest(int Milliseconds, double UnscaledTime, long Frame);

/// <summary>
/// The stand-in for a vibration plug-in. A handheld platform can vibrate, the desktop cannot (unless told
/// otherwise). A desktop has no motor, so each vibration shows as a pulse of the screen edge for its length
/// (drawn in <see cref="Render"/>, order 250: over the game, under the ads), and is recorded.
/// </summary>
public sealed class VibrationService : SceneSystem, IVibrator
{
    /// <summary>How many recent requests <see cref="Requests"/> keeps; a long session must not grow without end.</summary>
    public const int HistoryLength = 64;

    // Frame times add up in binary fractions: 30 frames of 1/60 s must count as the full half second.
    const double Epsilon = 1e-9;

    static readonly Color PulseColour = Color.FromBytes(0xFF, 0x9F, 0x43);

    readonly bool? _canVibrate;
    readonly List<VibrationRequest> _requests = new();
    double _pulseStart = double.NegativeInfinity;
    double _pulseEnd = double.NegativeInfinity;

    public VibrationService() { }

    /// <param name="canVibrate">Whether the device can vibrate; null asks the platform (handhelds can).</param>
    public VibrationService(bool? canVibrate) => _canVibrate = canVibrate;

    public override int Order => 250;

    public bool CanVibrate => _canVibrate ?? Scene.App.IsHandheld;

    /// <summary>The most recent requests, oldest first (at most <see cref="HistoryLength"/>).</summary>
    public IReadOnlyList<VibrationRequest> Requests => _requests;

    /// <summary>Every request of the run.</summary>
    public long RequestCount { get; private set; }

    /// <summary>True while a vibration runs (the edge pulse is shown).</summary>
    public bool IsVibrating => Scene.Time.UnscaledTime < _pulseEnd - Epsilon;

    /// <summary>Starts a vibration; on a device that cannot vibrate, or for no time at all, nothing happens.</summary>
    public void Vibrate(int milliseconds)
    {
        if (!CanVibrate || milliseconds <= 0) return;
        double now = Scene.Time.UnscaledTime;
        if (_requests.Count == HistoryLength) _requests.RemoveAt(0);
        _requests.Add(new VibrationRequest(milliseconds, now, Scene.Time.FrameCount));
        RequestCount++;
        // A new request while one runs restarts the pulse and lasts at least as long as the earlier one.
        _pulseStart = now;
        _pulseEnd = Math.Max(_pulseEnd, now + milliseconds / 1000.0);
    }

    /// <summary>The edge pulse: a warm border, strongest at the start and fading to the end of the vibration.</summary>
    protected override void Render()
    {
        if (!Scene.RenderingEnabled) return;
        double now = Scene.Time.UnscaledTime;
        if (now >= _pulseEnd - Epsilon) return;
        double length = _pulseEnd - _pulseStart;
        float fade = length <= 0 ? 1f : (float)Math.Clamp((_pulseEnd - now) / length, 0, 1);
        int w = Scene.Screen.Width, h = Scene.Screen.Height;
        float thick = MathF.Max(6, MathF.Min(w, h) * 0.025f);
        var batch = Scene.Graphics.Sprites;
        batch.BeginScreen(w, h, ScreenOrigin.TopLeft);
        try
        {
            var screen = new Rect(0, 0, w, h);
            batch.FillBorder(screen, thick, PulseColour.WithAlpha(0.35f + 0.45f * fade));
            batch.FillBorder(screen, thick * 0.4f, Color.Lerp(PulseColour, Color.White, 0.5f).WithAlpha(0.5f + 0.5f * fade));
        }
        finally
        {
            batch.End();
        }
    }
}
