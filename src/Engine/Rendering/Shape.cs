using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Rendering;

/// <summary>
/// Shows a coloured primitive of a given size on its object, the way stage pieces and characters are drawn.
/// The primitive sits on a child "Shape" object so that the object's own scale (and colliders) stay untouched.
/// A capsule or cylinder runs along the longest axis of <see cref="Size"/>.
/// </summary>
public sealed class Shape : Component
{
    public PrimitiveType Kind = PrimitiveType.Cube;
    public Color Color = Color.White;

    /// <summary>Extent along each local axis, in world units at scale 1.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Drawn in its flat colour without light or shadow (far scenery, clouds).</summary>
    public bool Unlit;

    SceneObject? _visual;

    /// <summary>The renderer that draws the shape (exists once the component has been created).</summary>
    public MeshRenderer? Renderer { get; private set; }

    protected override void Created()
    {
        _visual = new SceneObject("Shape", Scene);
        _visual.SetParent(Object, keepWorld: false);
        _visual.Layer = Object.Layer;
        Place(_visual.Transform, Kind, Size);
        _visual.AddComponent<MeshFilter>().SharedMesh = Scene.Graphics.GetPrimitive(Kind);
        Renderer = _visual.AddComponent<MeshRenderer>();
        // Flat scenery neither shades nor is shaded.
        Renderer.CastsShadows = Renderer.ReceivesShadows = !Unlit;
        Renderer.SharedMaterial = Scene.GetSystem<ShapeMaterials>().For(Color, Unlit);
    }

    /// <summary>Changes the colour (shares one material per colour across the scene).</summary>
    public void SetColor(Color value)
    {
        Color = value;
        if (Renderer is not null) Renderer.SharedMaterial = Scene.GetSystem<ShapeMaterials>().For(value, Unlit);
    }

    static void Place(Transform visual, PrimitiveType kind, Vector3 size)
    {
        if (kind is not (PrimitiveType.Capsule or PrimitiveType.Cylinder))
        {
            visual.LocalScale = size;
            return;
        }
        // Unit capsules and cylinders are 1 across and 2 long, along y.
        if (size.Z >= size.X && size.Z >= size.Y)
        {
            visual.LocalRotation = Rotations.FromEuler(90f, 0f, 0f);
            visual.LocalScale = new Vector3(size.X, size.Z * 0.5f, size.Y);
        }
        else if (size.X > size.Y)
        {
            visual.LocalRotation = Rotations.FromEuler(0f, 0f, 90f);
            visual.LocalScale = new Vector3(size.Y, size.X * 0.5f, size.Z);
        }
        else
        {
            visual.LocalScale = new Vector3(size.X, size.Y * 0.5f, size.Z);
        }
    }
}

/// <summary>One material per colour (lit or flat) for the scene's shapes, released with the scene.</summary>
public sealed class ShapeMaterials : SceneSystem
{
    readonly Dictionary<(Color, bool), Material> _byColor = new();

    public Material For(Color color, bool unlit = false)
    {
        if (_byColor.TryGetValue((color, unlit), out var m) && m.IsAlive) return m;
        var graphics = Scene.Graphics;
        var flat = unlit ? graphics.FindShader("Unlit/Color") : null;
        m = flat is not null
            ? new Material(flat) { Name = "Flat shape " + color.ToHex(), Color = color }
            : new Material(graphics.DefaultMaterial) { Name = "Shape " + color.ToHex(), Color = color };
        _byColor[(color, unlit)] = m;
        return m;
    }

    protected override void Shutdown()
    {
        foreach (var m in _byColor.Values) m.Destroy();
        _byColor.Clear();
    }
}
