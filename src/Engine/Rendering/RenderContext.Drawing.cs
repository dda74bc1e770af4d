using System.Numerics;
using Raylib_cs;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Rendering;

/// <summary>
/// Drawing between render textures: blits through material passes, copies, mesh draws and command buffers.
/// A blit draws one full-screen quad whose texture coordinate (0, 0) is the lower-left of both source and
/// destination (GL's own convention, so nothing is ever flipped between render textures; this quad is the one
/// place where the orientation is decided). The blit source is the material's <c>_MainTex</c> (with
/// <c>_MainTex_TexelSize</c>). Without GL every draw does nothing.
/// </summary>
public sealed partial class RenderContext
{
    static readonly int MainTexId = PropertyIds.Get("_MainTex");
    Material? _copy, _default, _depth, _depthNormals, _shadowMask, _sky, _composite;
    Mesh? _quad;

    Material CopyMaterial => _copy is { IsAlive: true } m ? m : _copy = MakeCopyMaterial();

    internal Material DepthMaterial => Internal(ref _depth, "Hidden/DepthOnly");

    internal Material DepthNormalsMaterial => Internal(ref _depthNormals, "Hidden/DepthNormals");

    internal Material ShadowMaskMaterial => Internal(ref _shadowMask, "Hidden/ShadowMask");

    internal Material SkyMaterial => Internal(ref _sky, "Hidden/Sky");

    internal Material CompositeMaterial => Internal(ref _composite, "Hidden/Composite");

    /// <summary>
    /// One of the engine's own materials, made on first use from a shader that ships with the engine. Without the
    /// shader (deleted, or not compiling: the diagnostics say which) the material has none and draws nothing, so
    /// the game goes on without what it draws.
    /// </summary>
    Material Internal(ref Material? slot, string shaderName, string? name = null)
    {
        if (slot is { IsAlive: true }) return slot;
        slot = new Material(FindShader(shaderName)) { Name = name ?? shaderName };
        return slot;
    }

    const string BuiltInCopyName = "Hidden/BlitCopy (built in)";

    /// <summary>
    /// The copy of every blit without a usable material, the copy-through of every effect that cannot run: from the
    /// assets' "Hidden/BlitCopy", or, when that one is missing or does not compile, from a copy shader built in.
    /// </summary>
    Material MakeCopyMaterial()
    {
        var shader = FindShader("Hidden/BlitCopy");
        if (HasGl && shader is not { IsSupported: true })
        {
            if (!_shaders.TryGetValue(BuiltInCopyName, out shader))
            {
                shader = Shader.FromSource(this, BuiltInCopyName, "", [(BuiltInCopyVertex, BuiltInCopyFragment)]);
                _shaders[BuiltInCopyName] = shader;
            }
        }
        return new Material(shader) { Name = "Blit-Copy" };
    }

    const string BuiltInCopyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string BuiltInCopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord);
        }
        """;

    void DestroyInternalMaterials()
    {
        foreach (var m in (ReadOnlySpan<Material?>)[_copy, _default, _depth, _depthNormals, _shadowMask, _sky, _composite]) m?.Destroy();
        _copy = _default = _depth = _depthNormals = _shadowMask = _sky = _composite = null;
    }

    /// <summary>A quad covering clip space, texture coordinates 0..1 from the lower left.</summary>
    Mesh FullScreenQuad
    {
        get
        {
            if (_quad is not null) return _quad;
            var m = new Mesh { Name = "FullScreenQuad" };
            var n = -Vector3.UnitZ;
            m.SetData(
            [
                new MeshVertex(new Vector3(-1, -1, 0), new Vector2(0, 0), n, Color.White),
                new MeshVertex(new Vector3(1, -1, 0), new Vector2(1, 0), n, Color.White),
                new MeshVertex(new Vector3(1, 1, 0), new Vector2(1, 1), n, Color.White),
                new MeshVertex(new Vector3(-1, 1, 0), new Vector2(0, 1), n, Color.White),
            ], [0, 1, 2, 0, 2, 3]);
            return _quad = m;
        }
    }

    /// <summary>
    /// Draws any rlgl immediate-mode geometry still queued, with the state it was queued under. The engine queues
    /// none (everything draws through its own GL); this is for the edges where raylib's own drawing may have, in
    /// tools and tests: a sprite pass's start, read-backs, the end of the frame. Even an empty flush unbinds the
    /// program and the vertex array.
    /// </summary>
    internal void FlushImmediate()
    {
        if (!HasGl) return;
        Rlgl.DrawRenderBatchActive();
        Gl.ForgetProgram();
        Gl.ForgetVertexArray();
    }

    /// <summary>Makes <paramref name="target"/> the destination of the draws that follow (null: the screen).</summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        target ??= Screen;
        if (!HasGl)
        {
            _active = target;
            return;
        }
        // Leaving a multisampled target: what was drawn there becomes what its texture samples.
        if (_active != target && _active.NeedsResolve) Resolve(_active);
        if (target.IsScreen)
        {
            ClearWindowIfPending();
            Gl.BindFramebuffer(ScreenFramebuffer);
            var (x, y) = target.ScreenOrigin;
            Gl.Viewport(x, y, Math.Max(1, target.Width), Math.Max(1, target.Height));
        }
        else
        {
            target.EnsureCreated(this);
            Gl.BindFramebuffer(target.Framebuffer);
            Gl.Viewport(0, 0, target.Width, target.Height);
            if (target.AntiAliasing > 1) target.NeedsResolve = true;
        }
        _active = target;
    }

    /// <summary>Resolves the samples of a multisampled texture drawn into since its last resolve, and leaves the active target bound.</summary>
    internal void Resolve(RenderTexture texture)
    {
        if (!texture.NeedsResolve || !HasGl) return;
        FlushImmediate();
        GlNative.BlitColor(texture.MultisampledFramebuffer, texture.ResolvedFramebuffer, texture.Width, texture.Height);
        // Still drawing there: the next read resolves again.
        texture.NeedsResolve = _active == texture;
        // The copy bound its own read and draw framebuffers.
        Gl.ForgetTarget();
        Gl.BindFramebuffer(_active.IsScreen ? ScreenFramebuffer : _active.Framebuffer);
    }

    /// <summary>Clears the active target.</summary>
    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
        if (!HasGl) return;
        int mask = 0;
        if (clearColor)
        {
            Gl.ColorWrite(true);
            GlNative.ClearColor(color.R, color.G, color.B, color.A);
            mask |= GlNative.ColorBufferBit;
        }
        if (clearDepth)
        {
            Gl.DepthWrite(true);
            mask |= GlNative.DepthBufferBit;
        }
        if (mask == 0) return;
        bool scissor = _active.IsScreen;
        if (scissor)
        {
            // The screen is shared by cameras: clear only this camera's area.
            var (x, y) = _active.ScreenOrigin;
            Gl.Scissor(true);
            Gl.ScissorRect(x, y, _active.Width, _active.Height);
        }
        GlNative.Clear(mask);
        if (scissor) Gl.Scissor(false);
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> unchanged (scaled when the sizes differ).</summary>
    public void Copy(RenderTexture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        Blit(source, destination, null, -1);
    }

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> through <paramref name="material"/>:
    /// every pass in order (<paramref name="pass"/> −1) or just one. Without a material (or with one whose shader
    /// is unsupported) it is a plain copy. The destination stays the active target.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        destination ??= Screen;
        Trace?.Add(new BlitRecorded(source, source?.Width ?? 0, source?.Height ?? 0, destination, destination.Width, destination.Height, material, pass));
        BlitCore(source, destination, material, pass);
    }

    void BlitCore(Texture? source, RenderTexture destination, Material? material, int pass)
    {
        if (!HasGl) return;
        if (source is RenderTexture { IsScreen: true }) throw new ArgumentException("The screen cannot be a blit source; copy a camera's image instead.", nameof(source));
        if (material is not null && !CanBlitWith(material, pass))
        {
            // The effect's specified fallback: the image goes through unchanged. With no image to copy (a blit that
            // draws from nothing, such as the sky's) the destination is left as it is.
            material = null;
            pass = -1;
            if (source is null)
            {
                SetRenderTarget(destination);
                return;
            }
        }
        if (source is not null && source == destination)
        {
            // Reading and writing one texture is undefined in GL: go through a copy.
            var rt = (RenderTexture)source;
            var tmp = GetTemporary(rt.Width, rt.Height, 0, rt.Format);
            BlitCore(source, tmp, null, -1);
            BlitCore(tmp, destination, material, pass);
            ReleaseTemporary(tmp);
            return;
        }
        var mat = material ?? CopyMaterial;
        if (source is not null)
        {
            // The engine's own hand-over of the source, not a value the caller set.
            TracePaused = true;
            mat.SetTexture(MainTexId, source);
            TracePaused = false;
        }
        SetRenderTarget(destination);
        int first = pass < 0 ? 0 : pass, last = pass < 0 ? mat.PassCount - 1 : pass;
        for (int p = first; p <= last; p++)
        {
            var sp = mat.SetPass(this, p, blit: true);
            if (sp is null) continue;
            sp.SetMatrices(Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity);
            FullScreenQuad.DrawNow(this);
        }
        // The next draw sets what it needs; the GL state sends only what differs.
        CurrentPass = null;
    }

    /// <summary>False (after a warning, for a pass the shader lacks) when the blit cannot use the material.</summary>
    bool CanBlitWith(Material material, int pass)
    {
        if (!material.IsAlive || material.Shader is not { IsSupported: true } shader) return false;
        if (pass < shader.PassCount) return true;
        material.WarnMissingPass(this, pass);
        return false;
    }

    /// <summary>Draws a mesh at <paramref name="matrix"/> (object to world, row vectors) with the current camera's matrices.</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int pass = -1) => DrawMesh(mesh, matrix, material, pass, null);

    /// <summary>Draws a mesh for a renderer inside a camera pass (uses the pass's matrices).</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int pass, CameraPass? context, int subMesh = -1)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (!HasGl || !material.IsAlive || material.Shader is null) return;
        Matrix4x4 view = context?.View ?? View, proj = context?.Projection ?? Projection, vp = context?.ViewProjection ?? ViewProjection;
        int first = pass < 0 ? 0 : pass, last = pass < 0 ? material.PassCount - 1 : pass;
        for (int p = first; p <= last; p++)
        {
            var sp = material.SetPass(this, p, blit: false);
            if (sp is null) continue;
            sp.SetMatrices(matrix, view, proj, vp);
            mesh.DrawNow(this, subMesh);
        }
        CurrentPass = null;
    }

    /// <summary>Runs <paramref name="buffer"/> now (temporaries it leaves are freed when the rendering camera finishes, or at once).</summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!HasGl) return;
        if (CurrentExecutor is { } executor)
        {
            executor.Execute(buffer);
            return;
        }
        StandaloneExecutor.Begin(null);
        StandaloneExecutor.Execute(buffer);
        StandaloneExecutor.End();
    }

    /// <summary>Blocks until the GPU has drawn everything submitted so far (measurements, read-backs).</summary>
    public void Finish()
    {
        if (!HasGl) return;
        FlushImmediate();
        GlNative.Finish();
    }

    /// <summary>
    /// Puts back the state raylib's own drawing and its frame start expect (alpha blending, no depth test, depth and
    /// colour writes on, no scissor, back faces culled) at the ends of a camera, a sprite pass and a frame. The
    /// program and vertex array stay bound: raylib binds its own when it draws.
    /// </summary>
    internal void RestoreDefaults()
    {
        CurrentPass = null;
        if (!HasGl) return;
        Gl.ColorWrite(true);
        Gl.Scissor(false);
        Gl.Blend(true);
        Gl.BlendMode(BlendMode.Alpha);
        Gl.DepthTest(false);
        Gl.DepthWrite(true);
        Gl.DepthFunc(GlNative.LEqual);
        Gl.Cull(true);
        Gl.CullFace(back: true);
    }
}
