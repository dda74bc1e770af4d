using System.Collections.Concurrent;
using System.Reflection;
using Leverage.Engine.Rendering;
using Leverage.Engine.UI;

namespace Leverage.Engine.Scenes;

/// <summary>
/// Which of the optional moments a component type overrides, worked out once per type and kept on each component
/// (<see cref="Component.Moments"/>): the scene calls the per-frame moments, the renderer the image step and the
/// before-render call, and the overlay system the overlay, only on components that have them.
/// </summary>
internal readonly record struct MomentTable(bool Frame, bool Late, bool ProcessImage, bool BeforeCameraRender, bool DrawOverlay)
{
    static readonly ConcurrentDictionary<Type, MomentTable> Cache = new();

    public static MomentTable For(Type type) => Cache.GetOrAdd(type, static t => new MomentTable(
        Overrides(t, "Frame", Type.EmptyTypes),
        Overrides(t, "LateFrame", Type.EmptyTypes),
        Overrides(t, "ProcessImage", [typeof(RenderTexture), typeof(RenderTexture)]),
        Overrides(t, "BeforeCameraRender", [typeof(Camera)]),
        Overrides(t, "DrawOverlay", [typeof(OverlayPainter)])));

    // An override anywhere between the type and Component counts; a method that only hides the moment (`new`) does
    // not, since the scene's call still reaches the override above it, or Component's empty moment.
    static bool Overrides(Type type, string name, Type[] parameters)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, Declared, parameters);
            if (method is null) continue;
            var root = method.GetBaseDefinition();
            if (root != method && root.DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
