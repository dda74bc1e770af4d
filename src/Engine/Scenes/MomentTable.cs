using System.Collections.Concurrent;
using System.Reflection;

namespace Leverage.Engine.Scenes;

/// <summary>Which per-frame moments a component type overrides, worked out once per type.</summary>
internal readonly record struct MomentTable(bool Frame, bool Late)
{
    static readonly ConcurrentDictionary<Type, MomentTable> Cache = new();

    public static MomentTable For(Type type) => Cache.GetOrAdd(type, static t => new MomentTable(
        Overrides(t, "Frame"),
        Overrides(t, "LateFrame")));

    static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }
}
