using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using EngineColor = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.UI;

/// <summary>
/// Draws user-interface geometry through the scene's <see cref="SpriteBatch"/>. Elements give their shapes in their
/// own local space (canvas units, y up); <see cref="Begin"/> sets the element's transform, and this is the one place
/// where the lower-left origin of our screen space becomes the top-left origin of the pass it draws in.
/// </summary>
internal sealed class UiPainter
{
    // Local (y up) to the pass's screen pixels (y down) for the element being drawn.
    Matrix3x2 _toScreen = Matrix3x2.Identity;
    int _screenHeight;
    SpriteBatch? _batch;

    public const int MaxPolygon = Polygons.MaxPoints;

    // An optional band (in the element's local space) that every shape is cut to: the sweep of a shine.
    bool _band;
    Vector2 _bandNormal;
    float _bandMin, _bandMax;

    /// <summary>The batch of the pass in progress.</summary>
    public SpriteBatch Batch => _batch ?? throw new InvalidOperationException("The painter draws only between BeginPass (or BeginWorld) and EndPass.");

    /// <summary>True while shapes are cut to a band.</summary>
    public bool HasBand => _band;

    /// <summary>Cuts every following shape to where min ≤ dot(normal, p) ≤ max, p in local coordinates.</summary>
    public void SetBand(Vector2 normal, float min, float max)
    {
        _band = true;
        _bandNormal = normal;
        _bandMin = min;
        _bandMax = max;
    }

    public void ClearBand() => _band = false;

    int CutToBand(ReadOnlySpan<Vector2> points, Span<Vector2> output)
    {
        Span<Vector2> half = stackalloc Vector2[MaxPolygon];
        int n = Polygons.ClipHalfPlane(points, half, _bandNormal, _bandMax);
        return Polygons.ClipHalfPlane(half[..n], output, -_bandNormal, -_bandMin);
    }

    /// <summary>The transform of the element being drawn (its local-to-world matrix, world in pixels).</summary>
    public Matrix4x4 LocalToWorld { get; private set; } = Matrix4x4.Identity;

    /// <summary>
    /// Starts a screen pass of the batch over a screen of the given size. Element transforms may mirror (negative
    /// scale), so nothing is culled; the UI lies over everything in painter's order, so nothing is depth tested.
    /// </summary>
    public void BeginPass(SpriteBatch batch, int screenWidth, int screenHeight)
    {
        _screenHeight = screenHeight;
        _batch = batch;
        batch.BeginScreen(screenWidth, screenHeight, ScreenOrigin.TopLeft);
    }

    /// <summary>Ends the pass: everything drawn reaches the target, GL is back in its default state.</summary>
    public void EndPass()
    {
        _batch?.End();
        _batch = null;
    }

    // World mode: shapes go to world space in 3D (the batch draws through a camera pass), no flip.
    bool _worldSpace;

    /// <summary>Draws in world space from now on: local points are mapped by the element's matrix into 3D.</summary>
    public void BeginWorld(SpriteBatch batch, Matrix4x4 localToWorld)
    {
        _batch = batch;
        _worldSpace = true;
        LocalToWorld = localToWorld;
    }

    /// <summary>Sets the element whose local coordinates the next shapes use.</summary>
    public void Begin(Matrix4x4 localToWorld)
    {
        _worldSpace = false;
        LocalToWorld = localToWorld;
        _toScreen = new Matrix3x2(
            localToWorld.M11, -localToWorld.M12,
            localToWorld.M21, -localToWorld.M22,
            localToWorld.M41, _screenHeight - localToWorld.M42);
    }

    /// <summary>A local point in the pass's coordinates (screen pixels from the top left, or world space).</summary>
    Vector3 Place(Vector2 local)
    {
        if (_worldSpace) return Vector3.Transform(new Vector3(local, 0f), LocalToWorld);
        var p = Vector2.Transform(local, _toScreen);
        return new Vector3(p, 0f);
    }

    /// <summary>Fills a convex polygon given in local coordinates, untextured.</summary>
    public void FillConvex(ReadOnlySpan<Vector2> points, EngineColor color) => FillConvex(points, color, null, default, default);

    /// <summary>
    /// Fills a convex polygon with a texture: each point's texture coordinate comes from where it lies in
    /// <paramref name="rect"/>, mapped onto <paramref name="uv"/> (GL texture coordinates: rect's lower-left corner
    /// takes uv's (X, Y)). A null texture fills with the colour alone.
    /// </summary>
    public void FillConvex(ReadOnlySpan<Vector2> points, EngineColor color, Texture? texture, UiRect rect, UiRect uv) =>
        FillConvex(points, color, texture, rect, uv, flipV: false);

    // With flipV the rectangle's top takes uv's Y (images stored top row first, as glyph atlases are).
    void FillConvex(ReadOnlySpan<Vector2> points, EngineColor color, Texture? texture, UiRect rect, UiRect uv, bool flipV)
    {
        if (points.Length < 3 || color.A <= 0f) return;
        if (_band)
        {
            Span<Vector2> cut = stackalloc Vector2[MaxPolygon];
            int n = CutToBand(points, cut);
            _band = false;
            FillConvex(cut[..n], color, texture, rect, uv, flipV);
            _band = true;
            return;
        }
        var batch = Batch;
        for (int i = 1; i < points.Length - 1; i++)
        {
            batch.Triangle(texture,
                Place(points[0]), Map(points[0], rect, uv, flipV),
                Place(points[i]), Map(points[i], rect, uv, flipV),
                Place(points[i + 1]), Map(points[i + 1], rect, uv, flipV),
                color);
        }
    }

    static Vector2 Map(Vector2 local, UiRect rect, UiRect uv, bool flipV)
    {
        float tx = rect.Width != 0 ? (local.X - rect.X) / rect.Width : 0f;
        float ty = rect.Height != 0 ? (local.Y - rect.Y) / rect.Height : 0f;
        return new Vector2(uv.X + tx * uv.Width, uv.Y + (flipV ? 1f - ty : ty) * uv.Height);
    }

    /// <summary>
    /// One glyph quad: <paramref name="topLeft"/> and <paramref name="size"/> in text space (local units, y down from
    /// <paramref name="origin"/>), <paramref name="source"/> in pixels of the atlas texture, whose rows are stored top first.
    /// </summary>
    public void GlyphQuad(Vector2 origin, Vector2 topLeft, Vector2 size, Rect source, Texture texture, EngineColor color)
    {
        float tw = texture.Width, th = texture.Height;
        float u0 = source.X / tw, v0 = source.Y / th;
        float u1 = (source.X + source.Width) / tw, v1 = (source.Y + source.Height) / th;
        float left = origin.X + topLeft.X, top = origin.Y - topLeft.Y;
        Batch.Quad(texture,
            Place(new Vector2(left, top)), new Vector2(u0, v0),
            Place(new Vector2(left, top - size.Y)), new Vector2(u0, v1),
            Place(new Vector2(left + size.X, top - size.Y)), new Vector2(u1, v1),
            Place(new Vector2(left + size.X, top)), new Vector2(u1, v0),
            color);
    }

    /// <summary>
    /// One glyph cut to the current band: the glyph's rectangle is clipped and each corner's texture coordinate
    /// follows from where it lies in the glyph.
    /// </summary>
    public void GlyphInBand(Vector2 origin, Vector2 topLeft, Vector2 size, Rect source, Texture texture, EngineColor color)
    {
        var glyph = new UiRect(origin.X + topLeft.X, origin.Y - topLeft.Y - size.Y, size.X, size.Y);
        Span<Vector2> corners = stackalloc Vector2[4];
        Polygons.Rectangle(glyph, corners);
        float tw = texture.Width, th = texture.Height;
        var uv = new UiRect(source.X / tw, source.Y / th, source.Width / tw, source.Height / th);
        FillConvex(corners, color, texture, glyph, uv, flipV: true);
    }
}

