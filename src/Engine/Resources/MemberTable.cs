using System.Collections.Concurrent;
using System.Reflection;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Resources;

/// <summary>One settable member of a component or group: a public field, or a public property with a getter.</summary>
sealed class MemberSlot
{
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    public MemberSlot(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        CanWrite = !field.IsInitOnly;
    }

    public MemberSlot(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        CanWrite = property.SetMethod is { IsPublic: true };
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>False for read-only fields and get-only properties: only the members of the group they hold can be set.</summary>
    public bool CanWrite { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>The members a file can set on a type, looked up once per type.</summary>
sealed class MemberTable
{
    static readonly ConcurrentDictionary<Type, MemberTable> Cache = new();

    readonly Dictionary<string, MemberSlot> _exact = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<MemberSlot>> _folded = new(StringComparer.OrdinalIgnoreCase);

    readonly Type _type;

    MemberTable(Type type)
    {
        _type = type;
        // The component base class's own properties (State, Object, Transform...) belong to the engine, not the file.
        var flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in type.GetFields(flags))
            if (f.DeclaringType != typeof(Component)) Add(new MemberSlot(f));
        foreach (var p in type.GetProperties(flags))
        {
            if (p.DeclaringType == typeof(Component) || p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
            if (_exact.ContainsKey(p.Name)) continue; // a field of the same name wins
            Add(new MemberSlot(p));
        }
        var names = new List<string>(_exact.Keys);
        names.Sort(StringComparer.Ordinal);
        Names = names;
    }

    public static MemberTable For(Type type) => Cache.GetOrAdd(type, static t => new MemberTable(t));

    /// <summary>Member names in ordinal order, for error messages.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The member called exactly <paramref name="name"/>, or none.</summary>
    public MemberSlot? Find(string name) => _exact.TryGetValue(name, out var slot) ? slot : null;

    /// <summary>
    /// For a name that is not a member: the member it must be written as, when the name is an engine member's
    /// former name or differs from a member only in case. Names are exact so that one spelling is in use.
    /// </summary>
    public string? Suggest(string name, out bool renamed)
    {
        renamed = FormerNames.Of(_type, name) is { } current && _exact.ContainsKey(current);
        if (renamed) return FormerNames.Of(_type, name);
        return _folded.TryGetValue(name, out var list) && list.Count == 1 ? list[0].Name : null;
    }

    void Add(MemberSlot slot)
    {
        // `new` on a derived member hides the base one; the first seen (the most derived) wins.
        if (!_exact.TryAdd(slot.Name, slot)) return;
        if (!_folded.TryGetValue(slot.Name, out var list)) _folded[slot.Name] = list = new List<MemberSlot>();
        list.Add(slot);
    }
}
