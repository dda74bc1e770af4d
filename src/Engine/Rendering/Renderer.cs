using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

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
public sealed class RenderContext
{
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

    /// <summary>The material a renderer should draw with in this pass: the override when there is one, else its own.</summary>
    public Material? MaterialFor(Material? own) => OverrideMaterial ?? own;
}

/// <summary>
/// Something a camera draws. Subclasses draw in world space inside the camera pass: the camera's view and
/// projection are set (also on raylib's matrix state, so rlgl immediate-mode drawing works in world units),
/// depth test is on, face culling off; colour blending is off for opaque queues and alpha blending for
/// transparent ones unless the material's pass says otherwise. Draw meshes with <c>Graphics.DrawMesh</c> (pass the context).
/// </summary>
public abstract class Renderer : Component
{
    Material? _shared;
    Material? _instance;

    /// <summary>Switches off the normal drawing in camera passes (command buffers can still draw it).</summary>
    public bool Hidden;

    /// <summary>Drawn into the main directional light's shadow map.</summary>
    public bool CastsShadows = true;

    /// <summary>Darkened by the main directional light's shadow.</summary>
    public bool ReceivesShadows = true;

    /// <summary>Within one render queue, lower draws first (transparent renderers sort back to front before this).</summary>
    public int SortingOrder;

    /// <summary>The material shared with every renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>
    /// This renderer's own material: on first access a copy of <see cref="SharedMaterial"/> is made for it, so
    /// changing it leaves other users of the shared material alone. Setting it makes that material the shared one.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (_instance is { IsAlive: true }) return _instance;
            if (_shared is null || !_shared.IsAlive) return _shared;
            _instance = new Material(_shared) { Name = _shared.Name + " (Instance)" };
            _shared = _instance;
            return _instance;
        }
        set => SharedMaterial = value;
    }

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Bounds in the object's local space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The queue that orders drawing: below 2500 opaque, from 2500 on transparent (sorted back to front).</summary>
    public virtual int RenderQueue => _shared is { IsAlive: true } m ? m.RenderQueue : Material.GeometryQueue;

    /// <summary>True when the renderer takes part in depth, depth-normals and shadow passes (opaque meshes do).</summary>
    public virtual bool DrawsInDepthPasses => false;

    /// <summary>True if any camera drew it in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Draws this renderer for the pass described by <paramref name="context"/>.</summary>
    protected internal abstract void Draw(RenderContext context);

    protected override void Destroyed()
    {
        // The instance copy belongs to this renderer alone.
        _instance?.Destroy();
        _instance = null;
    }
}
