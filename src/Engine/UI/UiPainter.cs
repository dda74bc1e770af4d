using System.Numerics;
using Raylib_cs;
using EngineColor = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.UI;

/// <summary>
/// Draws user-interface geometry with raylib's batch in pixel space. Elements give their shapes in their own
/// local space (canvas units, y up); <see cref="Begin"/> sets the element's transform, and this is the one place
/// where the lower-left origin of our screen space becomes raylib's top-left origin.
/// </summary>
internal sealed class UiPainter
{
    // Local (y up) to raylib screen (y down) for the element being drawn.
    Matrix3x2 _toScreen = Matrix3x2.Identity;
    int _screenHeight;

    public const int MaxPolygon = 192;

    // An optional band (in the element's local space) that every shape is cut to: the sweep of a shine.
    bool _band;
    Vector2 _bandNormal;
    float _bandMin, _bandMax;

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

    public void BeginPass(int screenHeight)
    {
        _screenHeight = screenHeight;
        // Element transforms may mirror (negative scale, the y flip itself), so no face may be culled. The UI lies
        // over everything in painter's order: no depth test, alpha blending, whatever a camera pass left behind.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public void EndPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // World mode: shapes go to world space in 3D (a camera pass has set the matrices), no flip.
    bool _worldSpace;

    /// <summary>Draws in world space from now on: local points are mapped by the element's matrix into 3D.</summary>
    public void BeginWorld(Matrix4x4 localToWorld)
    {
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

    /// <summary>A local point in raylib's screen coordinates (pixels, origin top left).</summary>
    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, _toScreen);

    /// <summary>Emits one vertex for a local point, in screen pixels or in world space.</summary>
    void Vertex(Vector2 local)
    {
        if (_worldSpace)
        {
            var w = Vector3.Transform(new Vector3(local, 0f), LocalToWorld);
            Rlgl.Vertex3f(w.X, w.Y, w.Z);
            return;
        }
        var p = Vector2.Transform(local, _toScreen);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Fills a convex polygon given in local coordinates, untextured.</summary>
    public void FillConvex(ReadOnlySpan<Vector2> points, EngineColor color)
    {
        if (points.Length < 3 || color.A <= 0f) return;
        if (_band)
        {
            Span<Vector2> cut = stackalloc Vector2[MaxPolygon];
            int n = CutToBand(points, cut);
            _band = false;
            FillConvex(cut[..n], color);
            _band = true;
            return;
        }
        var (r, g, b, a) = color.ToBytes();
        BeginQuads(Rlgl.GetTextureIdDefault(), points.Length - 2);
        Rlgl.Color4ub(r, g, b, a);
        for (int i = 1; i < points.Length - 1; i++)
        {
            // Each triangle of the fan goes as a quad with its last corner twice.
            Rlgl.TexCoord2f(0f, 0f);
            Vertex(points[0]);
            Rlgl.TexCoord2f(0f, 0f);
            Vertex(points[i]);
            Rlgl.TexCoord2f(0f, 0f);
            Vertex(points[i + 1]);
            Rlgl.TexCoord2f(0f, 0f);
            Vertex(points[i + 1]);
        }
        EndQuads();
    }

    /// <summary>
    /// Fills a convex polygon with a texture: each point's texture coordinate comes from where it lies in
    /// <paramref name="rect"/>, mapped onto <paramref name="uv"/> (normalised, v down as textures are stored).
    /// </summary>
    public void FillConvexTextured(ReadOnlySpan<Vector2> points, EngineColor color, uint texture, UiRect rect, UiRect uv)
    {
        if (points.Length < 3 || color.A <= 0f) return;
        if (_band)
        {
            Span<Vector2> cut = stackalloc Vector2[MaxPolygon];
            int n = CutToBand(points, cut);
            _band = false;
            FillConvexTextured(cut[..n], color, texture, rect, uv);
            _band = true;
            return;
        }
        var (r, g, b, a) = color.ToBytes();
        BeginQuads(texture, points.Length - 2);
        Rlgl.Color4ub(r, g, b, a);
        for (int i = 1; i < points.Length - 1; i++)
        {
            Emit(points[0], rect, uv);
            Emit(points[i], rect, uv);
            Emit(points[i + 1], rect, uv);
            Emit(points[i + 1], rect, uv);
        }
        EndQuads();
    }

    void Emit(Vector2 local, UiRect rect, UiRect uv)
    {
        float tx = rect.Width != 0 ? (local.X - rect.X) / rect.Width : 0f;
        float ty = rect.Height != 0 ? (local.Y - rect.Y) / rect.Height : 0f;
        Rlgl.TexCoord2f(uv.X + tx * uv.Width, uv.Y + (1f - ty) * uv.Height);
        Vertex(local);
    }

    /// <summary>
    /// One textured quad: <paramref name="topLeft"/> and <paramref name="size"/> in text space (local units, y
    /// down from <paramref name="origin"/>), texture coordinates in pixels of a texture of the given size.
    /// </summary>
    public void GlyphQuad(Vector2 origin, Vector2 topLeft, Vector2 size, Rectangle source, int textureWidth, int textureHeight, byte r, byte g, byte b, byte a)
    {
        float u0 = source.X / textureWidth, v0 = source.Y / textureHeight;
        float u1 = (source.X + source.Width) / textureWidth, v1 = (source.Y + source.Height) / textureHeight;
        float left = origin.X + topLeft.X, top = origin.Y - topLeft.Y;
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, v0);
        Vertex(new Vector2(left, top));
        Rlgl.TexCoord2f(u0, v1);
        Vertex(new Vector2(left, top - size.Y));
        Rlgl.TexCoord2f(u1, v1);
        Vertex(new Vector2(left + size.X, top - size.Y));
        Rlgl.TexCoord2f(u1, v0);
        Vertex(new Vector2(left + size.X, top));
    }

    /// <summary>
    /// One glyph cut to the current band, drawn on its own (outside a run of glyph quads): the glyph's rectangle is
    /// clipped and each corner's texture coordinate follows from where it lies in the glyph.
    /// </summary>
    public void GlyphInBand(Vector2 origin, Vector2 topLeft, Vector2 size, Rectangle source, uint texture, int textureWidth, int textureHeight, EngineColor color)
    {
        var glyph = new UiRect(origin.X + topLeft.X, origin.Y - topLeft.Y - size.Y, size.X, size.Y);
        Span<Vector2> corners = stackalloc Vector2[4];
        Polygons.Rectangle(glyph, corners);
        var uv = new UiRect(source.X / textureWidth, source.Y / textureHeight, source.Width / textureWidth, source.Height / textureHeight);
        FillConvexTextured(corners, color, texture, glyph, uv);
    }

    /// <summary>Starts a run of glyph quads from one texture; end it with <see cref="EndGlyphs"/>.</summary>
    public static void BeginGlyphs(uint texture, int count) => BeginQuads(texture, count);

    public static void EndGlyphs() => EndQuads();

    /// <summary>
    /// Opens a run of quads on a texture. Everything goes as quads, raylib's own 2D mode: rlBegin hands a draw call
    /// whose mode changes the default texture, so the texture is set again after it.
    /// </summary>
    static void BeginQuads(uint texture, int quads)
    {
        Rlgl.CheckRenderBatchLimit(quads * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
    }

    static void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}

/// <summary>Convex polygon helpers for user-interface shapes (no allocation: callers pass spans).</summary>
internal static class Polygons
{
    /// <summary>Keeps the part of <paramref name="input"/> where dot(normal, p) ≤ limit; returns the new count.</summary>
    public static int ClipHalfPlane(ReadOnlySpan<Vector2> input, Span<Vector2> output, Vector2 normal, float limit)
    {
        int n = 0;
        for (int i = 0; i < input.Length; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % input.Length];
            float da = Vector2.Dot(normal, a) - limit;
            float db = Vector2.Dot(normal, b) - limit;
            if (da <= 0f && n < output.Length) output[n++] = a;
            if ((da < 0f && db > 0f) || (da > 0f && db < 0f))
            {
                float t = da / (da - db);
                if (n < output.Length) output[n++] = a + (b - a) * t;
            }
        }
        return n;
    }

    public static int Rectangle(UiRect r, Span<Vector2> output)
    {
        output[0] = new Vector2(r.XMin, r.YMin);
        output[1] = new Vector2(r.XMax, r.YMin);
        output[2] = new Vector2(r.XMax, r.YMax);
        output[3] = new Vector2(r.XMin, r.YMax);
        return 4;
    }

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/> (clamped to half the shorter side).</summary>
    public static int RoundedRectangle(UiRect r, float radius, Span<Vector2> output)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius <= 0f) return Rectangle(r, output);
        const int segments = 8;
        int n = 0;
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r.XMax - radius, r.YMin + radius),
            new(r.XMax - radius, r.YMax - radius),
            new(r.XMin + radius, r.YMax - radius),
            new(r.XMin + radius, r.YMin + radius),
        };
        for (int corner = 0; corner < 4; corner++)
        {
            float start = -MathF.PI * 0.5f + corner * MathF.PI * 0.5f;
            for (int s = 0; s <= segments; s++)
            {
                float angle = start + s * (MathF.PI * 0.5f / segments);
                output[n++] = centres[corner] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            }
        }
        return n;
    }

    /// <summary>The ellipse inscribed in the rectangle.</summary>
    public static int Ellipse(UiRect r, Span<Vector2> output, int segments = 64)
    {
        var c = r.Center;
        var half = r.Size * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float angle = i * (MathF.Tau / segments);
            output[i] = c + new Vector2(MathF.Cos(angle) * half.X, MathF.Sin(angle) * half.Y);
        }
        return segments;
    }

    public static void Offset(Span<Vector2> points, Vector2 offset)
    {
        for (int i = 0; i < points.Length; i++) points[i] += offset;
    }
}
