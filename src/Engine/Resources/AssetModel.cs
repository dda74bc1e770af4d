using System.Numerics;
using Leverage.Engine.Scenes;
using YamlDotNet.Core;

namespace Leverage.Engine.Resources;

/// <summary>A parsed asset file: its objects in hierarchy order (pre-order), checked and ready to build.</summary>
sealed class AssetFile
{
    public AssetFile(string displayName, List<ObjectSpec> roots, ObjectSpec[] objects)
    {
        DisplayName = displayName;
        Roots = roots;
        Objects = objects;
    }

    /// <summary>The file as error messages name it, for example <c>Stage/Stage3.yaml</c>.</summary>
    public string DisplayName { get; }

    public List<ObjectSpec> Roots { get; }

    /// <summary>Every object, parents before children, siblings in file order; <see cref="ObjectSpec.Index"/> is the position here.</summary>
    public ObjectSpec[] Objects { get; }
}

sealed class ObjectSpec
{
    public ObjectSpec(string name, Mark mark) => (Name, Mark) = (name, mark);

    public string Name;
    public readonly Mark Mark;
    public ObjectSpec? Parent;
    public int Index;
    public string? Tag;
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentSpec> Components = new();
    public readonly List<ObjectSpec> Children = new();
}

sealed class ComponentSpec
{
    public ComponentSpec(Type type, Mark mark) => (Type, Mark) = (type, mark);

    public readonly Type Type;
    public readonly Mark Mark;
    public bool? Enabled;
    public Assignment[] Assignments = Array.Empty<Assignment>();
}

/// <summary>One member set from the file; <see cref="Where"/> is the file position for errors met while building.</summary>
readonly record struct Assignment(MemberSlot Member, ValueSpec Value, string Where);

/// <summary>The objects and components of one build, so that references resolve to the copy being built.</summary>
sealed class BuildContext
{
    public BuildContext(SceneObject[] objects, Component[][] components) => (Objects, Components) = (objects, components);

    public SceneObject[] Objects { get; }

    public Component[][] Components { get; }
}

/// <summary>A checked value from the file that produces the member's value for each build.</summary>
abstract class ValueSpec
{
    /// <summary>
    /// The value to store. <paramref name="current"/> is the member's value before (the group a component's
    /// constructor made), for specs that fill it in rather than replace it.
    /// </summary>
    public abstract object? Produce(BuildContext context, object? current);

    /// <summary>True when <see cref="Produce"/> wants the current value.</summary>
    public virtual bool UsesCurrent => false;

    /// <summary>True when the value only fills in what the member holds, so a read-only member is fine.</summary>
    public virtual bool FillsInPlace => false;
}

/// <summary>A value that is the same for every build: numbers, text, vectors, colours, enums, loaded resources.</summary>
sealed class ConstantValue(object? value) : ValueSpec
{
    public object? Value { get; } = value;

    public override object? Produce(BuildContext context, object? current) => Value;
}

/// <summary>
/// A nested group (a <c>Setting</c> or <c>Status</c> record, or any plain class or struct): members not named in the
/// file keep what the group's constructor gave them.
/// </summary>
sealed class GroupValue(Type type, Assignment[] members) : ValueSpec
{
    public Type Type { get; } = type;

    public Assignment[] Members { get; } = members;

    public override bool UsesCurrent => true;

    public override bool FillsInPlace => !Type.IsValueType;

    public override object? Produce(BuildContext context, object? current)
    {
        // Value types arrive boxed; the members are set on the box, which then replaces the old value.
        object target = current ?? Create(Type);
        ObjectBuilder.Apply(Members, target, context);
        return target;
    }

    static object Create(Type type)
    {
        try
        {
            return Activator.CreateInstance(type)!;
        }
        catch (MissingMethodException)
        {
            throw new ResourceException($"{type.Name} has no parameterless constructor and no value to fill in");
        }
    }
}

/// <summary>
/// An array or a list, made fresh for each build. A list that the component already made (a read-only field) is
/// emptied and filled instead, so every copy still gets its own items.
/// </summary>
sealed class ListValue(Type targetType, Type elementType, ValueSpec[] items) : ValueSpec
{
    public override bool UsesCurrent => !targetType.IsArray;

    public override bool FillsInPlace => !targetType.IsArray;

    public override object? Produce(BuildContext context, object? current)
    {
        if (!targetType.IsArray && current is System.Collections.IList existing && !existing.IsFixedSize && !existing.IsReadOnly)
        {
            existing.Clear();
            foreach (var item in items) existing.Add(item.Produce(context, null));
            return existing;
        }
        if (targetType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Produce(context, null), i);
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
        foreach (var item in items) list.Add(item.Produce(context, null));
        return list;
    }
}

enum ReferenceKind
{
    Object,
    Transform,
    Component,
}

/// <summary>An object of the same file, its transform, or one of its components, in the copy being built.</summary>
sealed class ReferenceValue(ReferenceKind kind, int objectIndex, int componentIndex) : ValueSpec
{
    public override object? Produce(BuildContext context, object? current) => kind switch
    {
        ReferenceKind.Object => context.Objects[objectIndex],
        ReferenceKind.Transform => context.Objects[objectIndex].Transform,
        _ => context.Components[objectIndex][componentIndex],
    };
}
