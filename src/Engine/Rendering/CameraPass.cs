using System.Numerics;

namespace Leverage.Engine.Rendering;

/// <summary>Which kind of camera pass is drawing a renderer.</summary>
public enum RenderPassKind
{
    /// <summary>The lit colour image (opaque, then transparent back to front).</summary>
    Forward,
    /// <summary>Depth only, into the camera's depth texture (before the opaque pass).</summary>
    Depth,
    /// <summary>View-space normals and linear depth (the depth-normals texture).</summary>
    DepthNormals,
    /// <summary>Depth from the main directional light (the shadow map).</summary>
    ShadowCaster,
    /// <summary>A draw recorded in a command buffer, with the material and pass it names.</summary>
    CommandBuffer,
}

/// <summary>
/// What a renderer needs to draw itself in world space: the camera, its matrices and axes, and the pass.
/// One instance is reused for every draw (no allocation per frame); do not keep it.
/// </summary>
public sealed class CameraPass
{
    internal CameraPass(RenderContext graphics) => Graphics = graphics;

    /// <summary>The render context drawing: draw meshes with its <see cref="RenderContext.DrawMesh(Mesh, in Matrix4x4, Material, int, CameraPass?, int)"/>.</summary>
    public RenderContext Graphics { get; }

    public Camera Camera { get; internal set; } = null!;

    public RenderPassKind Pass { get; internal set; }

    /// <summary>World to view (row vectors).</summary>
    public Matrix4x4 View { get; internal set; }

    /// <summary>View to clip (GL depth range).</summary>
    public Matrix4x4 Projection { get; internal set; }

    public Matrix4x4 ViewProjection { get; internal set; }

    public Vector3 CameraPosition { get; internal set; }

    /// <summary>The camera's world right axis: billboards span <see cref="CameraRight"/> and <see cref="CameraUp"/>.</summary>
    public Vector3 CameraRight { get; internal set; }

    public Vector3 CameraUp { get; internal set; }

    public Vector3 CameraForward { get; internal set; }

    /// <summary>
    /// The material a command buffer or replacement shader asks for instead of the renderer's own; null when the
    /// renderer draws with its own materials.
    /// </summary>
    public Material? OverrideMaterial { get; internal set; }

    /// <summary>The pass of <see cref="OverrideMaterial"/> (or of the renderer's material) to draw; −1 for every pass.</summary>
    public int ShaderPass { get; internal set; } = -1;

    /// <summary>The sub-mesh a command buffer asks for; −1 for the whole mesh (the camera's own passes).</summary>
    public int SubMesh { get; internal set; } = -1;

    /// <summary>The material a renderer should draw with in this pass: the override when there is one, else its own.</summary>
    public Material? MaterialFor(Material? own) => OverrideMaterial ?? own;
}
