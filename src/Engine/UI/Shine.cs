using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.UI;

/// <summary>
/// A bright band that sweeps across the graphics of its object, once per <see cref="Play"/> (or over and over
/// with <see cref="Loop"/>). The band is cut to each graphic's shape (a text's glyphs, an image's outline) and
/// added on top of it, so only the element itself lights up.
/// </summary>
/// <remarks>The sweep runs on the scene's scaled time: it pauses with a time scale of 0.</remarks>
public sealed class Shine : Component
{
    double _startTime = double.NegativeInfinity;

    /// <summary>Seconds one sweep takes from edge to edge.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>The band's width as a fraction of the element's extent along the sweep (0..1).</summary>
    public float Width { get; set; } = 0.25f;

    /// <summary>How much of the band fades towards its edges (0 hard, 1 all soft).</summary>
    public float Softness { get; set; } = 0.6f;

    /// <summary>The light added; its alpha is the brightness.</summary>
    public Color Color { get; set; } = new(1f, 1f, 1f, 0.8f);

    /// <summary>The direction of the sweep in degrees: 0 moves left to right, the band leaning with <see cref="Tilt"/>.</summary>
    public float Rotation { get; set; }

    /// <summary>How far the band leans from the vertical, degrees.</summary>
    public float Tilt { get; set; } = 25f;

    /// <summary>Sweeps again after each <see cref="LoopDelay"/>.</summary>
    public bool Loop { get; set; }

    public float LoopDelay { get; set; } = 1f;

    /// <summary>Starts a sweep when the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while a sweep is on its way.</summary>
    public bool IsPlaying => Progress is >= 0f and <= 1f;

    /// <summary>Where the current sweep is, 0 (before the element) to 1 (past it); negative when none runs.</summary>
    public float Progress
    {
        get
        {
            if (!IsAlive || double.IsNegativeInfinity(_startTime)) return -1f;
            double elapsed = Scene.Time.TimeExact - _startTime;
            float duration = MathF.Max(Duration, 1e-4f);
            if (Loop)
            {
                double cycle = duration + MathF.Max(LoopDelay, 0f);
                elapsed %= cycle;
            }
            return elapsed <= duration ? (float)(elapsed / duration) : -1f;
        }
    }

    /// <summary>Restarts the sweep from its beginning.</summary>
    public void Play() => _startTime = Scene.Time.TimeExact;

    public void Stop() => _startTime = double.NegativeInfinity;

    protected override void Enabled()
    {
        if (PlayOnEnable) Play();
    }

    internal void DrawOver(Graphic graphic, UiPainter painter)
    {
        float t = Progress;
        if (t < 0f || Color.A <= 0f) return;
        var rect = graphic.RectTransform.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;

        // The band is the set of points whose distance along the sweep normal is near the moving centre line.
        float rotation = Rotation * (MathF.PI / 180f);
        float tilt = Tilt * (MathF.PI / 180f);
        var normal = new Vector2(MathF.Cos(rotation - tilt), MathF.Sin(rotation - tilt));
        var centre = rect.Center;
        float reach = MathF.Abs(normal.X) * rect.Width * 0.5f + MathF.Abs(normal.Y) * rect.Height * 0.5f;
        float half = MathF.Max(Math.Clamp(Width, 0f, 1f) * reach, 0.5f);
        // From fully before the element to fully past it.
        float along = -reach - half + t * 2f * (reach + half);
        float at = Vector2.Dot(normal, centre) + along;

        var batch = painter.Batch;
        var blend = batch.Blend;
        batch.Blend = PassBlend.Additive;
        try
        {
            // Nested bands of growing width each add a share of the light: bright in the middle, soft at the edges.
            const int layers = 4;
            float softness = Math.Clamp(Softness, 0f, 1f);
            int count = softness <= 0f ? 1 : layers;
            var share = Color with { A = Color.A / count };
            for (int i = 0; i < count; i++)
            {
                float w = count == 1 ? half : half * (1f - softness * i / layers);
                painter.SetBand(normal, at - w, at + w);
                graphic.DrawShape(painter, Vector2.Zero, share);
            }
        }
        finally
        {
            painter.ClearBand();
            batch.Blend = blend;
        }
    }
}
