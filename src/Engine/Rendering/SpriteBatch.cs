using System.Numerics;
using System.Runtime.InteropServices;
using Leverage.Engine.Mathematics;
using Raylib_cs;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Rendering;

/// <summary>Where the origin of a screen-space <see cref="SpriteBatch"/> pass lies.</summary>
public enum ScreenOrigin
{
    /// <summary>Lower left, y up: the engine's screen and pointer convention.</summary>
    BottomLeft,
    /// <summary>Top left, y down: the immediate-mode overlay's convention and the ad stand-in's.</summary>
    TopLeft,
}

/// <summary>
/// The one path for drawing that is not a renderer's mesh: sprites (textured or solid triangles, quads and convex
/// polygons), text runs of glyph atlases, one-pixel lines and meshes, each drawn with a <see cref="Material"/>.
/// User-interface elements, particles, text meshes, the overlay, notices and the platform stand-ins all draw
/// through it. Geometry is gathered between <see cref="BeginScreen"/> or <see cref="BeginWorld"/> and
/// <see cref="End"/>, and handed to GL in as few draws as the changes of material, texture and blending allow.
/// </summary>
/// <remarks>
/// <para>One batch per render context: reach it with <c>Scene.Graphics.Sprites</c> (inside a renderer's draw,
/// <c>pass.Graphics.Sprites</c>). It makes its GL objects on its first draw and frees them with the context. In a
/// context without GL every pass draws nothing.</para>
/// <para>The texture of a draw is its shader's <c>_MainTex</c> (with <c>_MainTex_TexelSize</c>), whatever the
/// material itself holds there; no texture means the context's <see cref="RenderContext.WhiteTexture"/>. Vertices
/// carry a position, a texture coordinate and a colour (<c>vertexPosition</c>, <c>vertexTexCoord</c>,
/// <c>vertexColor</c>); <c>mvp</c> maps them to clip space. Without a material the batch draws with <see cref="DefaultMaterial"/>: the texture times the
/// vertex colour, alpha blended. In screen space the pass's own depth and culling settings are ignored (nothing is
/// depth tested or culled, as for a blit); in world space they hold, as for any renderer.</para>
/// <para>State changes happen in one place: each flush sets the material's pass state, and <see cref="End"/>
/// flushes and puts back the engine's default state (the one raylib's own drawing expects).</para>
/// </remarks>
public sealed partial class SpriteBatch
{
    const string SpriteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string SpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor;
        }
        """;

    const string SpriteSettings = "queue = Transparent\npass0.blend = alpha\npass0.cull = off\npass0.zwrite = off\n";

    static readonly int MainTexId = PropertyIds.Get("_MainTex");
    static readonly int Stride = Marshal.SizeOf<MeshVertex>();

    readonly RenderContext _graphics;
    MeshVertex[] _vertices = new MeshVertex[1024];
    int _count;
    uint _vao, _vbo;
    int _gpuCapacity;

    Material? _default;
    Material? _material;
    Texture? _texture;
    // Runs of one texture in the gathered vertices: where each starts and its texture.
    readonly List<(int Start, Texture? Texture)> _runs = new();
    PassBlend? _blend;
    int _mode = GlNative.Triangles;

    bool _drawing;
    bool _screen;
    ScreenOrigin _origin;
    Matrix4x4 _view = Matrix4x4.Identity, _projection = Matrix4x4.Identity, _viewProjection = Matrix4x4.Identity;

    internal SpriteBatch(RenderContext graphics) => _graphics = graphics;

    /// <summary>The render context the batch draws in.</summary>
    public RenderContext Graphics => _graphics;

    /// <summary>True between a begin and <see cref="End"/>.</summary>
    public bool IsDrawing => _drawing;

    /// <summary>The material of sprites drawn without one: their texture times their vertex colour, alpha blended.</summary>
    public Material DefaultMaterial
    {
        get
        {
            if (_default is { IsAlive: true } m) return m;
            var shader = _graphics.ShaderFromSource("Hidden/Sprite", SpriteSettings, (SpriteVertex, SpriteFragment));
            return _default = new Material(shader) { Name = "Sprite-Default" };
        }
    }

    /// <summary>The material the next shapes draw with; null for <see cref="DefaultMaterial"/>.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            Flush();
            _material = value;
        }
    }

    /// <summary>Blending for the next shapes instead of the material pass's own (additive glows); null keeps the pass's.</summary>
    public PassBlend? Blend
    {
        get => _blend;
        set
        {
            if (_blend == value) return;
            Flush();
            _blend = value;
        }
    }

    /// <summary>
    /// Starts drawing in pixels of a target <paramref name="width"/> × <paramref name="height"/> (the current one:
    /// the screen's back buffer or a render texture). Nothing is depth tested or culled.
    /// </summary>
    public void BeginScreen(int width, int height, ScreenOrigin origin = ScreenOrigin.BottomLeft)
    {
        BeginCommon();
        _screen = true;
        _origin = origin;
        float w = Math.Max(width, 1), h = Math.Max(height, 1);
        // Row vectors: x 0..w to −1..1, y 0..h to −1..1 (or 1..−1 from the top), z dropped so nothing is clipped.
        bool top = origin == ScreenOrigin.TopLeft;
        _projection = new Matrix4x4(
            2f / w, 0f, 0f, 0f,
            0f, top ? 2f / -h : 2f / h, 0f, 0f,
            0f, 0f, 0f, 0f,
            -1f, top ? 1f : -1f, 0f, 1f);
        _view = Matrix4x4.Identity;
        _viewProjection = _projection;
    }

    /// <summary>Starts drawing in world space through a camera pass (its view and projection).</summary>
    public void BeginWorld(CameraPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        BeginCommon();
        _screen = false;
        _origin = ScreenOrigin.BottomLeft;
        _view = pass.View;
        _projection = pass.Projection;
        _viewProjection = pass.View.Then(pass.Projection);
    }

    void BeginCommon()
    {
        if (_drawing) throw new InvalidOperationException("The sprite batch is already drawing: End the pass that began it first.");
        // What raylib still holds goes first, so the order on screen is the order of the calls.
        _graphics.FlushImmediate();
        // A pass may follow drawing the GL state did not see (raylib's own, in tools and tests): it starts from
        // nothing known, which costs a few calls once per pass.
        _graphics.Gl.Forget();
        _drawing = true;
        _material = null;
        _texture = null;
        _blend = null;
        _mode = GlNative.Triangles;
    }

    /// <summary>Draws everything gathered and puts GL back into the engine's default state.</summary>
    public void End()
    {
        if (!_drawing) return;
        try
        {
            Flush();
        }
        finally
        {
            _drawing = false;
            _material = null;
            _texture = null;
            _blend = null;
            _graphics.RestoreDefaults();
        }
    }

    // Primitives ---------------------------------------------------------------------------------------

    /// <summary>One triangle; texture coordinates are GL's (0, 0 at the first texel row).</summary>
    public void Triangle(Texture? texture, Vector3 a, Vector2 uvA, Vector3 b, Vector2 uvB, Vector3 c, Vector2 uvC, Color color)
    {
        uint packed = MeshVertex.Pack(color);
        var v = Reserve(texture, GlNative.Triangles, 3);
        v[0] = new MeshVertex { Position = a, UV = uvA, Color = packed };
        v[1] = new MeshVertex { Position = b, UV = uvB, Color = packed };
        v[2] = new MeshVertex { Position = c, UV = uvC, Color = packed };
    }

    /// <summary>One quad of corners in order around it, drawn as the triangles a-b-c and a-c-d.</summary>
    public void Quad(Texture? texture, Vector3 a, Vector2 uvA, Vector3 b, Vector2 uvB, Vector3 c, Vector2 uvC, Vector3 d, Vector2 uvD, Color color)
    {
        uint packed = MeshVertex.Pack(color);
        var v = Reserve(texture, GlNative.Triangles, 6);
        v[0] = new MeshVertex { Position = a, UV = uvA, Color = packed };
        v[1] = new MeshVertex { Position = b, UV = uvB, Color = packed };
        v[2] = new MeshVertex { Position = c, UV = uvC, Color = packed };
        v[3] = v[0];
        v[4] = v[2];
        v[5] = new MeshVertex { Position = d, UV = uvD, Color = packed };
    }

    /// <summary>Fills a convex polygon in one colour (a fan from its first point).</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.A <= 0f) return;
        uint packed = MeshVertex.Pack(color);
        var v = Reserve(null, GlNative.Triangles, (points.Length - 2) * 3);
        for (int i = 1, k = 0; i < points.Length - 1; i++, k += 3)
        {
            v[k] = new MeshVertex { Position = new Vector3(points[0], 0f), Color = packed };
            v[k + 1] = new MeshVertex { Position = new Vector3(points[i], 0f), Color = packed };
            v[k + 2] = new MeshVertex { Position = new Vector3(points[i + 1], 0f), Color = packed };
        }
    }

    /// <summary>
    /// Fills a convex polygon with a texture: each point's texture coordinate follows from where it lies in
    /// <paramref name="area"/>, mapped onto <paramref name="uv"/> (GL texture coordinates; the area's lower-left corner
    /// takes uv's (X, Y)).
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color, Texture? texture, Mathematics.Rect area, Mathematics.Rect uv)
    {
        if (points.Length < 3 || color.A <= 0f) return;
        uint packed = MeshVertex.Pack(color);
        var v = Reserve(texture, GlNative.Triangles, (points.Length - 2) * 3);
        for (int i = 1, k = 0; i < points.Length - 1; i++, k += 3)
        {
            v[k] = Mapped(points[0], area, uv, packed);
            v[k + 1] = Mapped(points[i], area, uv, packed);
            v[k + 2] = Mapped(points[i + 1], area, uv, packed);
        }
    }

    static MeshVertex Mapped(Vector2 p, Mathematics.Rect area, Mathematics.Rect uv, uint packed)
    {
        float tx = area.Width != 0 ? (p.X - area.X) / area.Width : 0f;
        float ty = area.Height != 0 ? (p.Y - area.Y) / area.Height : 0f;
        return new MeshVertex { Position = new Vector3(p, 0f), UV = new Vector2(uv.X + tx * uv.Width, uv.Y + ty * uv.Height), Color = packed };
    }

    /// <summary>A one-pixel line from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Line(Vector2 a, Vector2 b, Color color)
    {
        uint packed = MeshVertex.Pack(color);
        var v = Reserve(null, GlNative.Lines, 2);
        v[0] = new MeshVertex { Position = new Vector3(a, 0f), Color = packed };
        v[1] = new MeshVertex { Position = new Vector3(b, 0f), Color = packed };
    }

    /// <summary>
    /// Draws <paramref name="mesh"/> at <paramref name="model"/> (object to batch space, row vectors) with
    /// <paramref name="material"/>: every pass, or only <paramref name="pass"/>. What was gathered before draws first.
    /// </summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        RequireDrawing();
        Flush();
        if (!_graphics.HasGl || !material.IsAlive || material.Shader is not { } shader) return;
        int first = pass < 0 ? 0 : pass, last = pass < 0 ? material.PassCount - 1 : pass;
        for (int p = first; p <= last; p++)
        {
            var sp = shader.GetPass(p);
            if (sp is null) continue;
            sp.ApplyState(blit: _screen, flipCulling: false);
            if (_blend is { } blend) ApplyBlend(blend);
            sp.Apply(material);
            sp.SetMatrices(model, _view, _projection, _viewProjection);
            _graphics.CurrentPass = sp;
            mesh.DrawNow(_graphics);
        }
    }

    // Gathering and drawing -------------------------------------------------------------------------------

    /// <summary>
    /// Room for <paramref name="n"/> vertices. A new texture starts a new run of the same upload; a new primitive
    /// kind (triangles, lines) flushes first.
    /// </summary>
    Span<MeshVertex> Reserve(Texture? texture, int mode, int n)
    {
        RequireDrawing();
        if (_count > 0 && mode != _mode) Flush();
        _mode = mode;
        if (_runs.Count == 0 || !ReferenceEquals(texture, _texture))
        {
            _runs.Add((_count, texture));
            _texture = texture;
        }
        if (_count + n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + n));
        var span = _vertices.AsSpan(_count, n);
        _count += n;
        return span;
    }

    void RequireDrawing()
    {
        if (!_drawing) throw new InvalidOperationException("The sprite batch draws only between BeginScreen or BeginWorld and End.");
    }

    /// <summary>
    /// Draws what was gathered now when some of it samples <paramref name="texture"/>, which is about to be freed (a
    /// font atlas rebuilt for a text further down the same pass): drawn later, those shapes would sample nothing.
    /// </summary>
    internal void FlushIfUsing(Texture texture)
    {
        if (_count == 0) return;
        foreach (var (_, runTexture) in _runs)
            if (ReferenceEquals(runTexture, texture))
            {
                Flush();
                return;
            }
    }

    /// <summary>Hands what was gathered to GL in one upload: per run of one texture, one draw per pass of the material.</summary>
    void Flush()
    {
        if (_count == 0) return;
        int count = _count;
        _count = 0;
        _texture = null;
        try
        {
            if (!_graphics.HasGl) return;
            var material = _material ?? DefaultMaterial;
            if (!material.IsAlive || material.Shader is not { } shader) return;
            Upload(count);
            for (int r = 0; r < _runs.Count; r++)
            {
                var (start, runTexture) = _runs[r];
                int end = r + 1 < _runs.Count ? _runs[r + 1].Start : count;
                var texture = runTexture is { GlId: not 0 } t ? t : _graphics.WhiteTexture;
                for (int p = 0; p < material.PassCount; p++)
                {
                    var pass = shader.GetPass(p);
                    if (pass is null) continue;
                    pass.ApplyState(blit: _screen, flipCulling: false);
                    if (_blend is { } blend) ApplyBlend(blend);
                    pass.Apply(material, MainTexId, texture);
                    pass.SetMatrices(Matrix4x4.Identity, _view, _projection, _viewProjection);
                    _graphics.CurrentPass = pass;
                    _graphics.Gl.BindVertexArray(_vao);
                    GlNative.DrawArrays(_mode, start, end - start);
                    _graphics.Gl.CountDraw(_mode == GlNative.Triangles ? (end - start) / 3 : 0);
                }
            }
        }
        finally
        {
            _runs.Clear();
        }
    }

    void ApplyBlend(PassBlend blend)
    {
        var gl = _graphics.Gl;
        if (blend == PassBlend.Off)
        {
            gl.Blend(false);
            return;
        }
        gl.Blend(true);
        gl.BlendMode(blend switch
        {
            PassBlend.Additive => BlendMode.Additive,
            PassBlend.Premultiplied => BlendMode.AlphaPremultiply,
            PassBlend.Multiply => BlendMode.Multiplied,
            _ => BlendMode.Alpha,
        });
    }

    unsafe void Upload(int count)
    {
        if (_vao == 0)
        {
            _vao = GlNative.GenVertexArray();
            _vbo = GlNative.GenBuffer();
            _graphics.Gl.BindVertexArray(_vao);
            GlNative.BindBuffer(GlNative.ArrayBuffer, _vbo);
            GlNative.VertexAttribPointer(Mesh.PositionLocation, 3, GlNative.Float, false, Stride, 0);
            GlNative.VertexAttribPointer(Mesh.TexCoordLocation, 2, GlNative.Float, false, Stride, 12);
            GlNative.VertexAttribPointer(Mesh.NormalLocation, 3, GlNative.Float, false, Stride, 20);
            GlNative.VertexAttribPointer(Mesh.ColorLocation, 4, GlNative.UnsignedByte, true, Stride, 32);
            GlNative.EnableVertexAttribArray(Mesh.PositionLocation);
            GlNative.EnableVertexAttribArray(Mesh.TexCoordLocation);
            GlNative.EnableVertexAttribArray(Mesh.NormalLocation);
            GlNative.EnableVertexAttribArray(Mesh.ColorLocation);
        }
        else
        {
            _graphics.Gl.BindVertexArray(_vao);
            GlNative.BindBuffer(GlNative.ArrayBuffer, _vbo);
        }
        if (count > _gpuCapacity)
        {
            _gpuCapacity = Math.Max(count, _vertices.Length);
            GlNative.BufferData(GlNative.ArrayBuffer, _gpuCapacity * Stride, null, GlNative.DynamicDraw);
        }
        fixed (MeshVertex* v = _vertices)
            GlNative.BufferSubData(GlNative.ArrayBuffer, 0, count * Stride, v);
    }

    /// <summary>Frees the GL objects and the default material (the context is going away).</summary>
    internal void Release()
    {
        _drawing = false;
        _count = 0;
        _runs.Clear();
        if (_vao != 0 && _graphics.HasGl)
        {
            GlNative.DeleteBuffer(_vbo);
            GlNative.DeleteVertexArray(_vao);
            _graphics.Gl.ForgetVertexArray();
        }
        _vao = _vbo = 0;
        _gpuCapacity = 0;
        if (_default is { } m)
        {
            m.Shader?.Unload();
            m.Destroy();
            _default = null;
        }
    }
}
