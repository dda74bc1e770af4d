using System.Numerics;
using Leverage.Engine.Mathematics;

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

    // Detail levels. A pixel at view depth z spans _pixel · (_perDepth · z + _atZero) world units (a perspective
    // projection grows with z, an orthographic one does not); a stand-in may deviate by _tolerance of those.
    // _tolerance 0: every mesh draws in full.
    float _tolerance, _pixel, _perDepth, _atZero, _near;

    /// <summary>
    /// Sets how this pass chooses detail levels: up to <paramref name="tolerancePixels"/> pixels of a
    /// <paramref name="width"/>×<paramref name="height"/> image drawn through <paramref name="projection"/>, at
    /// a depth no nearer than <paramref name="near"/>. A projection whose pixels differ in width and height goes by
    /// the smaller side.
    /// </summary>
    internal void SetDetail(float tolerancePixels, in Matrix4x4 projection, int width, int height, float near)
    {
        float sx = 2f / (MathF.Abs(projection.M11) * Math.Max(width, 1)), sy = 2f / (MathF.Abs(projection.M22) * Math.Max(height, 1));
        _pixel = MathF.Min(sx, sy);
        // Row vectors: clip w = view z · M34 + M44 (1 · z for a perspective projection, 1 for an orthographic one).
        _perDepth = projection.M34;
        _atZero = projection.M44;
        _near = near;
        _tolerance = float.IsFinite(_pixel) && float.IsFinite(tolerancePixels) && tolerancePixels > 0f ? tolerancePixels : 0f;
    }

    /// <summary>Chooses detail levels as <paramref name="other"/> does (a command buffer's draws in a camera's frame).</summary>
    internal void CopyDetail(CameraPass other)
    {
        _tolerance = other._tolerance;
        _pixel = other._pixel;
        _perDepth = other._perDepth;
        _atZero = other._atZero;
        _near = other._near;
    }

    /// <summary>Every mesh draws in full (a pass without a camera's image to measure pixels in).</summary>
    internal void FullDetail() => _tolerance = 0f;

    /// <summary>
    /// The mesh or the stand-in of it that this pass draws for a renderer at <paramref name="model"/>: the coarsest
    /// whose deviation, scaled by the largest of the model's axis scales, covers at most the tolerance in pixels
    /// where the mesh's bounds come nearest to the eye (no nearer than the near plane). The mesh itself when it has
    /// no stand-ins, when even it deviates more, and for a sub-mesh (stand-ins have none).
    /// </summary>
    public Mesh DetailOf(Mesh mesh, in Matrix4x4 model)
    {
        if (!mesh.HasDetailLevels || _tolerance <= 0f || SubMesh >= 0) return mesh;
        // Row vectors: the first three rows are the local axes in the world.
        float scale = MathF.Sqrt(MathF.Max(new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).LengthSquared(), new Vector3(model.M31, model.M32, model.M33).LengthSquared())));
        if (!(scale > 0f) || !float.IsFinite(scale)) return mesh;
        float nearest = mesh.Bounds.Transformed(model.Then(View)).Min.Z;
        float depth = MathF.Max(nearest, _near);
        float pixel = _pixel * (_perDepth * depth + _atZero);
        if (!(pixel > 0f)) return mesh;
        return mesh.DetailWithin(_tolerance * pixel / scale);
    }
}
