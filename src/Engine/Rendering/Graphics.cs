using System.Numerics;
using Raylib_cs;
using Color = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Rendering;

/// <summary>
/// Drawing between render textures: blits through material passes, copies, mesh draws and command buffers.
/// A blit draws one full-screen quad whose texture coordinate (0, 0) is the lower-left of both source and
/// destination (GL's own convention, so nothing is ever flipped between render textures; this quad is the one
/// place where the orientation is decided). The blit source is the material's <c>_MainTex</c> (with
/// <c>_MainTex_TexelSize</c>).
/// </summary>
public static class Graphics
{
    static readonly int MainTexId = PropertyIds.Get("_MainTex");
    static Material? _copy, _default;
    static Mesh? _quad;
    static RenderTexture _active = RenderTexture.Screen;

    internal static ShaderPass? CurrentPass;

    /// <summary>Culls the other side: shadow casters render their back faces, so lit surfaces do not shadow themselves.</summary>
    internal static bool FlipCulling;

    /// <summary>The matrices that mesh draws use: the rendering camera's, or identity outside a camera.</summary>
    internal static Matrix4x4 View = Matrix4x4.Identity, Projection = Matrix4x4.Identity, ViewProjection = Matrix4x4.Identity;

    internal static RenderTexture ActiveTarget => _active;

    /// <summary>The engine's lit material (shader "Standard") for renderers without one.</summary>
    public static Material DefaultMaterial => _default is { IsAlive: true } m ? m : _default = new Material(Shader.Find("Standard")) { Name = "Default-Material" };

    static Material CopyMaterial => _copy is { IsAlive: true } m ? m : _copy = new Material(Shader.Find("Hidden/BlitCopy")) { Name = "Blit-Copy" };

    /// <summary>A quad covering clip space, texture coordinates 0..1 from the lower left.</summary>
    static Mesh FullScreenQuad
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

    /// <summary>Draws any rlgl immediate-mode geometry still queued, with the state it was queued under.</summary>
    internal static void FlushImmediate() => Rlgl.DrawRenderBatchActive();

    /// <summary>Makes <paramref name="target"/> the destination of the draws that follow (null: the screen).</summary>
    public static void SetRenderTarget(RenderTexture? target)
    {
        target ??= RenderTexture.Screen;
        FlushImmediate();
        if (target.IsScreen)
        {
            Rlgl.DisableFramebuffer();
            var (x, y) = target.ScreenOrigin;
            GlNative.Viewport(x, y, Math.Max(1, target.Width), Math.Max(1, target.Height));
        }
        else
        {
            target.EnsureCreated();
            Rlgl.EnableFramebuffer(target.Framebuffer);
            GlNative.Viewport(0, 0, target.Width, target.Height);
        }
        _active = target;
    }

    /// <summary>Clears the active target.</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color color)
    {
        FlushImmediate();
        int mask = 0;
        if (clearColor)
        {
            GlNative.ColorMask(1, 1, 1, 1);
            GlNative.ClearColor(color.R, color.G, color.B, color.A);
            mask |= GlNative.ColorBufferBit;
        }
        if (clearDepth)
        {
            GlNative.DepthMask(1);
            mask |= GlNative.DepthBufferBit;
        }
        if (mask == 0) return;
        bool scissor = _active.IsScreen;
        if (scissor)
        {
            // The screen is shared by cameras: clear only this camera's area.
            var (x, y) = _active.ScreenOrigin;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, _active.Width, _active.Height);
        }
        GlNative.Clear(mask);
        if (scissor) Rlgl.DisableScissorTest();
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> unchanged (scaled when the sizes differ).</summary>
    public static void Copy(RenderTexture source, RenderTexture destination)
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
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        destination ??= RenderTexture.Screen;
        if (!Texture.GlReady) return;
        if (source is RenderTexture { IsScreen: true }) throw new ArgumentException("The screen cannot be a blit source; copy a camera's image instead.", nameof(source));
        if (material is not null && (!material.IsAlive || material.Shader is not { IsSupported: true })) material = null;
        if (source is not null && source == destination)
        {
            // Reading and writing one texture is undefined in GL: go through a copy.
            var rt = (RenderTexture)source;
            var tmp = RenderTexture.GetTemporary(rt.Width, rt.Height, 0, rt.Format);
            Blit(source, tmp, null, -1);
            Blit(tmp, destination, material, pass);
            RenderTexture.ReleaseTemporary(tmp);
            return;
        }
        var mat = material ?? CopyMaterial;
        if (source is not null) mat.SetTexture(MainTexId, source);
        SetRenderTarget(destination);
        int first = pass < 0 ? 0 : pass, last = pass < 0 ? mat.PassCount - 1 : pass;
        for (int p = first; p <= last; p++)
        {
            var sp = mat.SetPass(p, blit: true);
            if (sp is null) continue;
            sp.SetMatrices(Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity);
            FullScreenQuad.DrawNow();
        }
        RestoreDefaults();
    }

    /// <summary>Draws a mesh at <paramref name="matrix"/> (object to world, row vectors) with the current camera's matrices.</summary>
    public static void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int pass = -1) => DrawMesh(mesh, matrix, material, pass, null);

    /// <summary>Draws a mesh for a renderer inside a camera pass (uses the pass's matrices).</summary>
    public static void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int pass, CameraPass? context)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (!material.IsAlive || material.Shader is null) return;
        Matrix4x4 view = context?.View ?? View, proj = context?.Projection ?? Projection, vp = context?.ViewProjection ?? ViewProjection;
        int first = pass < 0 ? 0 : pass, last = pass < 0 ? material.PassCount - 1 : pass;
        for (int p = first; p <= last; p++)
        {
            var sp = material.SetPass(p, blit: false);
            if (sp is null) continue;
            sp.SetMatrices(matrix, view, proj, vp);
            mesh.DrawNow();
        }
        RestoreDefaults();
    }

    /// <summary>Runs <paramref name="buffer"/> now (temporaries it leaves are freed when the rendering camera finishes, or at once).</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!Texture.GlReady) return;
        var executor = CommandExecutor.Current;
        if (executor is not null)
        {
            executor.Execute(buffer);
            return;
        }
        var standalone = CommandExecutor.Standalone;
        standalone.Begin(null);
        standalone.Execute(buffer);
        standalone.End();
    }

    /// <summary>Blocks until the GPU has drawn everything submitted so far (measurements, read-backs).</summary>
    public static void Finish()
    {
        FlushImmediate();
        GlNative.Finish();
    }

    /// <summary>Puts back the state raylib's own drawing expects (alpha blending, no depth, back faces culled).</summary>
    internal static void RestoreDefaults()
    {
        GlNative.UseProgram(0);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        GlNative.DepthMask(1);
        GlNative.DepthFunc(GlNative.LEqual);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        CurrentPass = null;
    }
}
