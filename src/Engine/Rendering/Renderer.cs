using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Rendering;

/// <summary>
/// Something a camera draws. Subclasses draw in world space inside the camera pass: the camera's view and
/// projection are set (also on raylib's matrix state, so rlgl immediate-mode drawing works in world units),
/// depth test is on, face culling off; colour blending is off for opaque queues and alpha blending for
/// transparent ones unless the material's pass says otherwise. Draw meshes with the pass's <c>Graphics.DrawMesh</c> (pass the camera pass along).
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
    protected internal abstract void Draw(CameraPass context);

    protected override void Destroyed()
    {
        // The instance copy belongs to this renderer alone.
        _instance?.Destroy();
        _instance = null;
    }
}
