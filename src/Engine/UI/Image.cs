using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.UI;

/// <summary>
/// A region of a texture drawn by an <see cref="Image"/>. Regions are in texture pixels with the origin at the top
/// left of the picture (the engine's textures keep their top row at v = 1).
/// </summary>
public sealed class Sprite : IDisposable
{
    readonly bool _owned;
    bool _disposed;

    /// <summary>A sprite over part of a texture the caller owns (null region: the whole texture).</summary>
    public Sprite(Texture texture, Rect? region = null, string name = "Sprite")
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name;
    }

    Sprite(Texture texture, string name, bool owned)
        : this(texture, null, name) => _owned = owned;

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, origin at the picture's top left, y down.</summary>
    public Rect Region { get; }

    /// <summary>The region in GL texture coordinates: X, Y at its lower-left corner, v up.</summary>
    internal UiRect UvRect
    {
        get
        {
            float w = Math.Max(Texture.Width, 1), h = Math.Max(Texture.Height, 1);
            return new UiRect(Region.X / w, 1f - (Region.Y + Region.Height) / h, Region.Width / w, Region.Height / h);
        }
    }

    /// <summary>Loads an image file into a texture of <paramref name="graphics"/> that this sprite owns and frees on <see cref="Dispose"/>.</summary>
    public static Sprite Load(RenderContext graphics, string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"No image file at {path}.", path);
        var texture = Texture2D.FromFile(graphics, path);
        return new Sprite(texture, Path.GetFileNameWithoutExtension(path), owned: true);
    }

    public override string ToString() => $"{Name} (Sprite)";

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_owned && Texture is IDisposable owned) owned.Dispose();
    }
}

/// <summary>The outline of an <see cref="Image"/> drawn without a sprite, or the mask of one drawn with it.</summary>
public enum ImageShape
{
    Rectangle,
    /// <summary>Corners rounded by <see cref="Image.CornerRadius"/>.</summary>
    RoundedRectangle,
    /// <summary>The ellipse inscribed in the rectangle (a circle in a square).</summary>
    Ellipse,
}

/// <summary>How <see cref="Image.FillAmount"/> cuts the image.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,
    /// <summary>From the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,
    /// <summary>A sweep around the centre, starting at the top (origin 0) or the bottom (origin 1).</summary>
    Radial360,
}

/// <summary>
/// A rectangle, rounded rectangle or ellipse filling the element's rectangle, tinted by its colour, optionally
/// showing a sprite, and cut by a fill amount. Without a sprite a new image is a plain 100 × 100 rectangle.
/// </summary>
public sealed class Image : Graphic
{
    float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRectangle"/>, canvas units.</summary>
    public float CornerRadius { get; set; } = 16f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Which edge or point the fill starts from (see <see cref="UI.FillMethod"/>).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Direction of the radial sweep.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The part of the image shown, 0..1 (values outside are clamped; 1 shows it whole).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void DrawShape(UiPainter painter, Vector2 offset, Color? replacement)
    {
        if (_fillAmount <= 0f) return;
        var own = DrawColor;
        var color = replacement is { } c ? c with { A = c.A * own.A } : own;
        if (color.A <= 0f) return;

        var rect = RectTransform.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        Span<Vector2> shape = stackalloc Vector2[UiPainter.MaxPolygon];
        int n = Shape switch
        {
            ImageShape.RoundedRectangle => Polygons.RoundedRectangle(rect, CornerRadius, shape),
            ImageShape.Ellipse => Polygons.Ellipse(rect, shape),
            _ => Polygons.Rectangle(rect, shape),
        };
        var outline = shape[..n];
        if (offset != Vector2.Zero) Polygons.Offset(outline, offset);
        var shifted = new UiRect(rect.X + offset.X, rect.Y + offset.Y, rect.Width, rect.Height);

        // A shine or outline copy never shows the sprite's colours, only its shape.
        var sprite = replacement is null ? Sprite : null;
        if (_fillAmount >= 1f)
        {
            Fill(painter, outline, color, sprite, shifted);
            return;
        }
        Span<Vector2> cut = stackalloc Vector2[UiPainter.MaxPolygon];
        if (FillMethod == FillMethod.Radial360)
        {
            FillRadial(painter, outline, cut, color, sprite, shifted);
            return;
        }
        Vector2 normal;
        float limit;
        if (FillMethod == FillMethod.Horizontal)
        {
            bool fromLeft = FillOrigin == 0;
            normal = fromLeft ? Vector2.UnitX : -Vector2.UnitX;
            limit = fromLeft ? shifted.XMin + shifted.Width * _fillAmount : -(shifted.XMax - shifted.Width * _fillAmount);
        }
        else
        {
            bool fromBottom = FillOrigin == 0;
            normal = fromBottom ? Vector2.UnitY : -Vector2.UnitY;
            limit = fromBottom ? shifted.YMin + shifted.Height * _fillAmount : -(shifted.YMax - shifted.Height * _fillAmount);
        }
        int m = Polygons.ClipHalfPlane(outline, cut, normal, limit);
        Fill(painter, cut[..m], color, sprite, shifted);
    }

    void FillRadial(UiPainter painter, ReadOnlySpan<Vector2> outline, Span<Vector2> scratch, Color color, Sprite? sprite, UiRect rect)
    {
        // The sweep is cut into wedges of at most a quarter turn: each wedge is convex, so each is the shape clipped
        // by the two half-planes of its edges.
        var centre = rect.Center;
        float start = FillOrigin == 0 ? MathF.PI * 0.5f : -MathF.PI * 0.5f;
        float sign = FillClockwise ? -1f : 1f;
        float total = _fillAmount * MathF.Tau;
        Span<Vector2> half = stackalloc Vector2[UiPainter.MaxPolygon];
        for (float done = 0f; done < total - 1e-6f; done += MathF.PI * 0.5f)
        {
            float a0 = start + sign * done;
            float a1 = start + sign * MathF.Min(done + MathF.PI * 0.5f, total);
            // Edge directions; the wedge lies on the sweep side of the first edge and before the second.
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // Normal pointing away from the wedge for edge 0: the wedge is where cross(d0, p - c) has the sweep's sign.
            var n0 = sign > 0 ? new Vector2(d0.Y, -d0.X) : new Vector2(-d0.Y, d0.X);
            var n1 = sign > 0 ? new Vector2(-d1.Y, d1.X) : new Vector2(d1.Y, -d1.X);
            int k = Polygons.ClipHalfPlane(outline, half, n0, Vector2.Dot(n0, centre));
            k = Polygons.ClipHalfPlane(half[..k], scratch, n1, Vector2.Dot(n1, centre));
            Fill(painter, scratch[..k], color, sprite, rect);
        }
    }

    static void Fill(UiPainter painter, ReadOnlySpan<Vector2> points, Color color, Sprite? sprite, UiRect rect)
    {
        if (sprite is null)
        {
            painter.FillConvex(points, color);
            return;
        }
        painter.FillConvex(points, color, sprite.Texture, rect, sprite.UvRect);
    }
}
