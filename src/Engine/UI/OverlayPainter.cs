using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.UI;

/// <summary>A rectangle of the immediate-mode overlay: pixels, origin at the top left of the screen, y down.</summary>
public readonly record struct OverlayRect(float X, float Y, float Width, float Height);

/// <summary>
/// The immediate-mode overlay: boxes and labels drawn over everything, in pixels with the origin at the top left
/// of the screen. Components draw with it from their <see cref="Component"/> overlay moment, every frame.
/// </summary>
/// <remarks>
/// Each call draws at once. Label layouts are kept between frames by call order, so a steady overlay (the same
/// texts in the same order) lays nothing out again.
/// </remarks>
public sealed class OverlayPainter
{
    readonly List<TextLayout> _layouts = new();
    int _nextLayout;
    UiPainter? _painter;
    int _screenHeight;

    /// <summary>The em size of label and box texts, pixels.</summary>
    public int FontSize { get; set; } = 14;

    /// <summary>The colour of label and box texts.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>The face of the texts; the library's default face when null.</summary>
    public Font? Font { get; set; }

    /// <summary>The fill of <see cref="Box"/>.</summary>
    public Color BoxColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.7f);

    /// <summary>The one-pixel border of <see cref="Box"/>.</summary>
    public Color BoxBorderColor { get; set; } = new(1f, 1f, 1f, 0.3f);

    /// <summary>Draws a box over the rectangle, with <paramref name="text"/> centred at its top when given.</summary>
    public void Box(OverlayRect rect, string? text = null)
    {
        var painter = Painter;
        var r = ToLocal(rect);
        painter.Begin(Matrix4x4.Identity);
        Span<Vector2> points = stackalloc Vector2[4];
        Polygons.Rectangle(r, points);
        painter.FillConvex(points, BoxBorderColor);
        Polygons.Rectangle(new UiRect(r.X + 1, r.Y + 1, MathF.Max(r.Width - 2, 0), MathF.Max(r.Height - 2, 0)), points);
        painter.FillConvex(points, BoxColor);
        if (!string.IsNullOrEmpty(text)) DrawText(r, text, TextAnchor.UpperCenter);
    }

    /// <summary>Draws <paramref name="text"/> from the top left of the rectangle, wrapped at its width.</summary>
    public void Label(OverlayRect rect, string text)
    {
        _ = Painter;
        if (!string.IsNullOrEmpty(text)) DrawText(ToLocal(rect), text, TextAnchor.UpperLeft);
    }

    /// <summary>
    /// Draws <paramref name="text"/> on one line from the top left of the rectangle, at <see cref="FontSize"/> when it
    /// fits the rectangle's width and otherwise at the size that just fits (never below <paramref name="minimumSize"/>).
    /// </summary>
    public void FittedLabel(OverlayRect rect, string text, int minimumSize = 8)
    {
        _ = Painter;
        if (string.IsNullOrEmpty(text)) return;
        var r = ToLocal(rect);
        var font = Font ?? FontLibrary.Default;
        // One layout measures the line at the full size, a second draws it at the size that fits; both are steady
        // from frame to frame, so a steady overlay lays nothing out again.
        var measure = NextLayout();
        var painter = Painter;
        measure.Update(painter.Batch.Graphics, text, font, FontSize, r, 1f, TextAnchor.UpperLeft, 1f, rich: false, bold: false,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow);
        int size = FontSize;
        if (measure.Extent.X > r.Width && measure.Extent.X > 0f)
            size = Math.Max(minimumSize, (int)MathF.Floor(FontSize * r.Width / measure.Extent.X));
        var layout = NextLayout();
        painter.Begin(Matrix4x4.Identity);
        layout.Update(painter.Batch.Graphics, text, font, size, r, 1f, TextAnchor.UpperLeft, 1f, rich: false, bold: false,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow);
        layout.Draw(painter, Vector2.Zero, TextColor, null);
    }

    TextLayout NextLayout()
    {
        if (_nextLayout == _layouts.Count) _layouts.Add(new TextLayout());
        return _layouts[_nextLayout++];
    }

    UiPainter Painter => _painter ?? throw new InvalidOperationException("The overlay draws only during the overlay moment of a frame.");

    // The overlay's top-left rectangles become the painter's lower-left, y-up space here.
    UiRect ToLocal(OverlayRect r) => new(r.X, _screenHeight - r.Y - r.Height, r.Width, r.Height);

    void DrawText(UiRect rect, string text, TextAnchor alignment)
    {
        if (_nextLayout == _layouts.Count) _layouts.Add(new TextLayout());
        var layout = _layouts[_nextLayout++];
        var painter = Painter;
        painter.Begin(Matrix4x4.Identity);
        layout.Update(painter.Batch.Graphics, text, Font ?? FontLibrary.Default, FontSize, rect, 1f, alignment, 1f, rich: false, bold: false,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow);
        layout.Draw(painter, Vector2.Zero, TextColor, null);
    }

    internal void BeginFrame(UiPainter painter, int screenHeight)
    {
        _painter = painter;
        _screenHeight = screenHeight;
        _nextLayout = 0;
    }

    internal void EndFrame() => _painter = null;
}
