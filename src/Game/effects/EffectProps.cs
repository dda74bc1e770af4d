using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// The objects the catalog's effects are shown on: a target to outline, a screen to show it on, a pane of frosted
/// glass, an object to draw over the finished image, the sun and a snowy ledge. Each is found by name under the
/// gallery ("Gallery/Monitor"), made there at its place when the gallery lacks it, and in any other scene made in
/// front of the camera the effect goes on.
/// </summary>
public static class EffectProps
{
    const string Gallery = "Gallery";

    /// <summary>Something that moves, to outline and to film: the gallery's spinner, else a cube in front of the camera.</summary>
    public static SceneObject Target(Scene scene) =>
        Find(scene, "Spinner") ?? Make(scene, null, "Effect Target", PrimitiveType.Cube, new Vector3(1.4f, -0.3f, 6f), new Vector3(1f),
            scene.GetSystem<ShapeMaterials>().For(Color.FromBytes(0xF2, 0x8C, 0x38)));

    /// <summary>
    /// A flat screen whose material shows a texture (what <see cref="CommandBufferTest"/> films with the main camera's
    /// view, so the screen is as tall as the view for the picture to keep its proportions).
    /// </summary>
    public static SceneObject Monitor(Camera camera)
    {
        if (Find(camera.Scene, "Monitor") is { } found) return found;
        var screen = new Material(camera.Scene.Graphics.FindShader("Unlit/Texture")) { Name = "Monitor screen", Color = Color.White };
        var monitor = InGallery(camera.Scene)
            ? Make(camera.Scene, camera, "Monitor", PrimitiveType.Cube, new Vector3(-2.7f, 4.3f, 13f), new Vector3(1.9f, 3.4f, 0.08f), screen)
            : Make(camera.Scene, camera, "Effect Monitor", PrimitiveType.Cube, new Vector3(-1.6f, 0.4f, 5f), new Vector3(1.4f, 1.4f, 0.05f), screen);
        var shown = monitor.AddComponent<ShownWhileOn>();
        shown.effectType = typeof(CommandBufferTest);
        shown.on = monitor;
        if (InGallery(camera.Scene)) monitor.Transform.Rotation = Rotations.FromEuler(0f, -12f, 0f);
        return monitor;
    }

    /// <summary>A bright gem that <see cref="RenderAfterPostEffect"/> draws over the finished image.</summary>
    public static SceneObject Beacon(Camera camera) =>
        Find(camera.Scene, "Beacon") ?? (InGallery(camera.Scene)
            ? Make(camera.Scene, camera, "Beacon", PrimitiveType.Sphere, new Vector3(-0.9f, 2.9f, 1f), new Vector3(0.8f), Flat(camera, Color.FromBytes(0x4D, 0xE1, 0xF0)))
            : Make(camera.Scene, camera, "Effect Beacon", PrimitiveType.Sphere, new Vector3(0f, 0.6f, 4f), new Vector3(0.5f), Flat(camera, Color.FromBytes(0x4D, 0xE1, 0xF0))));

    /// <summary>A pane of frosted glass, shown only while <paramref name="blur"/> publishes what it samples.</summary>
    public static SceneObject GlassPane(Camera camera, Component blur)
    {
        var pane = Find(camera.Scene, "Glass Pane");
        if (pane is null)
        {
            var glass = new Material(camera.Scene.Graphics.FindShader("Effects/FrostedGlass")) { Name = "Frosted glass" };
            pane = InGallery(camera.Scene)
                ? Make(camera.Scene, camera, "Glass Pane", PrimitiveType.Cube, new Vector3(3.4f, 1.7f, -3.2f), new Vector3(2.6f, 2.4f, 0.04f), glass)
                : Make(camera.Scene, camera, "Effect Glass Pane", PrimitiveType.Cube, new Vector3(0.6f, 0f, 3f), new Vector3(1.6f, 1.4f, 0.03f), glass);
            pane.Transform.Rotation = camera.Transform.Rotation * Rotations.FromEuler(0f, InGallery(camera.Scene) ? 15f : 0f, 0f);
        }
        var shown = pane.GetComponent<ShownWhileOn>() ?? pane.AddComponent<ShownWhileOn>();
        shown.effectType = blur.GetType();
        shown.on = blur.Object;
        return pane;
    }

    /// <summary>The scene's sun (its brightest directional light), made when there is none.</summary>
    public static SceneObject Sun(Camera camera)
    {
        var lights = new List<Light>();
        camera.Scene.FindAll(lights);
        Light? sun = null;
        foreach (var l in lights)
            if (l.Kind == LightType.Directional && (sun is null || l.Intensity > sun.Intensity)) sun = l;
        if (sun is not null) return sun.Object;
        var obj = new SceneObject("Effect Sun", camera.Scene);
        obj.Transform.Rotation = Rotations.FromEuler(40f, -30f, 0f);
        var made = obj.AddComponent<Light>();
        made.Shadows = LightShadows.Soft;
        return obj;
    }

    /// <summary>A slab on two posts for snow to lie on; only in the gallery (other scenes have surfaces of their own).</summary>
    public static void Ledge(Camera camera)
    {
        if (!InGallery(camera.Scene) || Find(camera.Scene, "Ledge") is not null) return;
        var stone = camera.Scene.GetSystem<ShapeMaterials>().For(Color.FromBytes(0x8C, 0x86, 0x7E));
        Make(camera.Scene, camera, "Ledge", PrimitiveType.Cube, new Vector3(-1.3f, 2.3f, 3.4f), new Vector3(2.2f, 0.28f, 1.4f), stone);
        Make(camera.Scene, camera, "Ledge Post L", PrimitiveType.Cube, new Vector3(-2.1f, 1.08f, 3.4f), new Vector3(0.35f, 2.16f, 0.35f), stone);
        Make(camera.Scene, camera, "Ledge Post R", PrimitiveType.Cube, new Vector3(-0.5f, 1.08f, 3.4f), new Vector3(0.35f, 2.16f, 0.35f), stone);
    }

    static bool InGallery(Scene scene) => scene.Find(Gallery) is not null;

    static SceneObject? Find(Scene scene, string name) => scene.Find(Gallery + "/" + name);

    static Material Flat(Camera camera, Color color) => camera.Scene.GetSystem<ShapeMaterials>().For(color, unlit: true);

    /// <summary>
    /// A primitive under the gallery at a world position, or, elsewhere, at a position in the axes of the scene's
    /// main camera (of <paramref name="camera"/> when there is none, of the world without either).
    /// </summary>
    static SceneObject Make(Scene scene, Camera? camera, string name, PrimitiveType kind, Vector3 at, Vector3 size, Material material)
    {
        var obj = Primitive.Create(kind, scene, name, material);
        if (scene.Find(Gallery) is { } gallery)
        {
            obj.SetParent(gallery, keepWorld: false);
            obj.Transform.Position = at;
        }
        else
        {
            var view = EffectCamera.Main(scene) ?? camera;
            obj.Transform.Position = view is null ? at : view.Transform.TransformPoint(at);
        }
        obj.Transform.LocalScale = size;
        return obj;
    }
}

/// <summary>
/// Shows its object's renderer only while an effect of <see cref="effectType"/> on <see cref="on"/> is on: a prop
/// that means nothing without it (whichever of several such effects is on).
/// </summary>
public sealed class ShownWhileOn : Component
{
    public Type? effectType;
    public SceneObject? on;

    protected override void LateFrame()
    {
        if (GetComponent<Renderer>() is not { } r) return;
        bool shown = false;
        if (on is { IsAlive: true } && effectType is not null)
        {
            var components = on.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i].IsActiveAndEnabled && effectType.IsInstanceOfType(components[i])) shown = true;
        }
        r.Hidden = !shown;
    }
}
