using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh (shared primitives are shared by every filter that uses them).</summary>
    public Mesh? SharedMesh;

    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material, lit by the scene's lights.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    MeshFilter? Filter => _filter is { IsAlive: true } f ? f : _filter = Object.GetComponent<MeshFilter>();

    Mesh? CurrentMesh => Filter?.SharedMesh;

    public override Bounds LocalBounds => CurrentMesh?.Bounds ?? default;

    public override Bounds Bounds
    {
        get
        {
            var m = CurrentMesh;
            if (m is null) return new Bounds { Center = Transform.Position };
            return m.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    public override bool DrawsInDepthPasses => RenderQueue < Material.TransparentQueue - 500;

    protected internal override void Draw(CameraPass context)
    {
        var mesh = CurrentMesh;
        if (mesh is null) return;
        var graphics = context.Graphics;
        var mat = context.OverrideMaterial ?? SharedMaterial ?? graphics.DefaultMaterial;
        Matrix4x4 model = Transform.LocalToWorld;
        // A coarser stand-in where the pass cannot tell it from the mesh; every pass of one camera's frame picks
        // the same one, so depth drawn in one pass matches the next.
        graphics.DrawMesh(context.DetailOf(mesh, model), model, mat, context.ShaderPass, context, context.SubMesh);
    }
}

/// <summary>Builds scene objects that show a primitive (mesh filter and renderer with the default lit material).</summary>
public static class Primitive
{
    public static SceneObject Create(PrimitiveType type, Scene scene, string? name = null, Material? material = null)
    {
        var obj = new SceneObject(name ?? type.ToString(), scene);
        obj.AddComponent<MeshFilter>().SharedMesh = scene.Graphics.GetPrimitive(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material ?? scene.Graphics.DefaultMaterial;
        return obj;
    }
}
