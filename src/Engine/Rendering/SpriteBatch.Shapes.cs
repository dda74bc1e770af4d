using System.Numerics;
using Leverage.Engine.Mathematics;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Rendering;

// Ready-made shapes and text runs on top of the batch's triangles, quads and lines. Sizes are in the units of the
// pass (pixels on the screen); angles go counter-clockwise in the pass's own axes.
public sealed partial class SpriteBatch
{
    const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Fills an axis-aligned rectangle.</summary>
    public void FillRectangle(Rect r, Color color)
    {
        if (color.A <= 0f) return;
        // Corners in the order a raylib rectangle has them, so edges fall on the same pixels as before.
        Quad(null,
            new Vector3(r.X, r.Y, 0f), Vector2.Zero,
            new Vector3(r.X, r.Y + r.Height, 0f), Vector2.Zero,
            new Vector3(r.X + r.Width, r.Y + r.Height, 0f), Vector2.Zero,
            new Vector3(r.X + r.Width, r.Y, 0f), Vector2.Zero,
            color);
    }

    /// <summary>A frame of <paramref name="thickness"/> just inside the rectangle's edges.</summary>
    public void FillBorder(Rect r, float thickness, Color color)
    {
        if (thickness > r.Width || thickness > r.Height)
            thickness = r.Width > r.Height ? r.Height / 2f : r.Width < r.Height ? r.Width / 2f : thickness;
        FillRectangle(new Rect(r.X, r.Y, r.Width, thickness), color);
        FillRectangle(new Rect(r.X, r.Y - thickness + r.Height, r.Width, thickness), color);
        FillRectangle(new Rect(r.X, r.Y + thickness, thickness, r.Height - thickness * 2f), color);
        FillRectangle(new Rect(r.X - thickness + r.Width, r.Y + thickness, thickness, r.Height - thickness * 2f), color);
    }

    /// <summary>Fills a rectangle whose corners are quarter circles of <paramref name="radius"/> (at most half the shorter side).</summary>
    public void FillRoundedRectangle(Rect r, float radius, int segmentsPerCorner, Color color)
    {
        Span<Vector2> outline = stackalloc Vector2[Polygons.MaxPoints];
        int n = Polygons.RoundedRectangle(r, radius, outline, segmentsPerCorner);
        FillPolygon(outline[..n], color);
    }

    /// <summary>Fills a circle as a fan of <paramref name="segments"/> triangles around its centre.</summary>
    public void FillCircle(Vector2 centre, float radius, Color color, int segments = 36)
    {
        if (color.A <= 0f) return;
        if (radius <= 0f) radius = 0.1f;
        segments = Math.Max(segments, 3);
        float step = 360f / segments;
        var c = new Vector3(centre, 0f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * step, a1 = (i + 1) * step;
            var p0 = new Vector3(centre.X + MathF.Cos(Deg2Rad * a0) * radius, centre.Y + MathF.Sin(Deg2Rad * a0) * radius, 0f);
            var p1 = new Vector3(centre.X + MathF.Cos(Deg2Rad * a1) * radius, centre.Y + MathF.Sin(Deg2Rad * a1) * radius, 0f);
            Triangle(null, c, Vector2.Zero, p1, Vector2.Zero, p0, Vector2.Zero, color);
        }
    }

    /// <summary>Fills the band between two circles; an inner radius of 0 or less gives a disc.</summary>
    public void FillRing(Vector2 centre, float innerRadius, float outerRadius, Color color, int segments = 48)
    {
        if (color.A <= 0f) return;
        if (outerRadius < innerRadius) (innerRadius, outerRadius) = (outerRadius, innerRadius);
        if (outerRadius <= 0f) outerRadius = 0.1f;
        if (innerRadius <= 0f)
        {
            FillCircle(centre, outerRadius, color, segments);
            return;
        }
        segments = Math.Max(segments, 4);
        float step = 360f / segments;
        for (int i = 0; i < segments; i++)
        {
            float a0 = Deg2Rad * (i * step), a1 = Deg2Rad * ((i + 1) * step);
            Vector2 d0 = new(MathF.Cos(a0), MathF.Sin(a0)), d1 = new(MathF.Cos(a1), MathF.Sin(a1));
            Quad(null,
                new Vector3(centre + d0 * outerRadius, 0f), Vector2.Zero,
                new Vector3(centre + d0 * innerRadius, 0f), Vector2.Zero,
                new Vector3(centre + d1 * innerRadius, 0f), Vector2.Zero,
                new Vector3(centre + d1 * outerRadius, 0f), Vector2.Zero,
                color);
        }
    }

    /// <summary>A straight stroke of <paramref name="thickness"/> from <paramref name="a"/> to <paramref name="b"/>, square ends.</summary>
    public void FillLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        var delta = b - a;
        float length = delta.Length();
        if (!(length > 0f) || !(thickness > 0f) || color.A <= 0f) return;
        float scale = thickness / (2f * length);
        var side = new Vector2(-scale * delta.Y, scale * delta.X);
        Quad(null,
            new Vector3(a - side, 0f), Vector2.Zero,
            new Vector3(a + side, 0f), Vector2.Zero,
            new Vector3(b + side, 0f), Vector2.Zero,
            new Vector3(b - side, 0f), Vector2.Zero,
            color);
    }

    /// <summary>The outline of an ellipse in one-pixel lines, <paramref name="segments"/> of them.</summary>
    public void EllipseOutline(Vector2 centre, Vector2 radii, Color color, int segments = 36)
    {
        if (color.A <= 0f) return;
        segments = Math.Max(segments, 3);
        float step = 360f / segments;
        for (int i = 0; i < segments; i++)
        {
            float a0 = Deg2Rad * (i * step), a1 = Deg2Rad * ((i + 1) * step);
            Line(new Vector2(centre.X + MathF.Cos(a1) * radii.X, centre.Y + MathF.Sin(a1) * radii.Y),
                new Vector2(centre.X + MathF.Cos(a0) * radii.X, centre.Y + MathF.Sin(a0) * radii.Y), color);
        }
    }

    /// <summary>
    /// A text run: the characters of <paramref name="text"/> in <paramref name="font"/> scaled to lines of
    /// <paramref name="size"/>, <paramref name="spacing"/> apart, starting with the top left of the first line at
    /// <paramref name="position"/>; a line break starts the next line one size further down. Characters the atlas
    /// lacks show as its '?'. Measure the run with <see cref="GlyphAtlas.Measure"/>.
    /// </summary>
    public void Text(GlyphAtlas font, ReadOnlySpan<char> text, Vector2 position, float size, float spacing, Color color)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (color.A <= 0f) return;
        var texture = font.Texture;
        float tw = texture.Width, th = texture.Height;
        float scale = size / font.Size, pad = font.Padding;
        // Down the screen is −y unless the pass counts from the top.
        float down = _screen && _origin == ScreenOrigin.TopLeft ? 1f : -1f;
        float x = 0f, y = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c == '\n')
            {
                y += size;
                x = 0f;
                continue;
            }
            var g = font.GlyphOrFallback(c);
            if (c != ' ' && c != '\t')
            {
                var s = g.Source;
                float sx = s.X - pad, sy = s.Y - pad, sw = s.Width + 2f * pad, sh = s.Height + 2f * pad;
                float left = position.X + x + g.OffsetX * scale - pad * scale;
                float top = y + g.OffsetY * scale - pad * scale;
                float w = sw * scale, h = sh * scale;
                float y0 = position.Y + down * top, y1 = position.Y + down * (top + h);
                Quad(texture,
                    new Vector3(left, y0, 0f), new Vector2(sx / tw, sy / th),
                    new Vector3(left, y1, 0f), new Vector2(sx / tw, (sy + sh) / th),
                    new Vector3(left + w, y1, 0f), new Vector2((sx + sw) / tw, (sy + sh) / th),
                    new Vector3(left + w, y0, 0f), new Vector2((sx + sw) / tw, sy / th),
                    color);
            }
            x += (g.Advance == 0 ? g.Source.Width : g.Advance) * scale + spacing;
        }
    }
}
