/*
 * Builds ObjectSpec trees from YAML mappings and turns mappings of fields into Assignment arrays.
 * ReadObject recurses through children, hands the transform to ReadTransform and each component
 * entry to ReadComponent. Component fields wait: ReadComponent queues them in _pending, and
 * Finish, once it has numbered the objects, calls ReadMembers on the queue. ReadMembers converts
 * each value through Value, which calls ReadMembers again for a nested group. A mistake goes into
 * _problems and reading goes on, so a spec may be incomplete until Finish throws for the whole
 * list.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Leverage.Engine.Resources;

// Objects, their transforms and components, and the members of components and of their setting groups.
sealed partial class AssetCompiler
{
    /// <summary>
    /// Returns null only when the node is not a mapping. A bad key or value inside is recorded and
    /// the object is still returned, so that its other keys and its children are checked in the
    /// same run. An empty or invalid name falls back to defaultName.
    /// </summary>
    ObjectSpec? ReadObject(YamlNode node, ObjectSpec? parent, string defaultName)
    {
        if (node is not YamlMappingNode map)
        {
            Problem(node, $"an object is a mapping of {ObjectKeys}; got {Describe(node)}");
            return null;
        }
        var desc = new ObjectSpec(defaultName, node.Start) { Parent = parent };
        // The name first, so that every later message can say which object it is about.
        foreach (var (key, value) in map.Children)
        {
            if (key is YamlScalarNode { Value: "name" })
                desc.Name = Constant<string>(value, typeof(string), new Where($"object '{defaultName}'", "name")) ?? defaultName;
        }
        var where = $"object '{desc.Name}'";
        foreach (var (key, value) in map.Children)
        {
            switch (Text(key))
            {
                case "name":
                    break;
                case "tag":
                    desc.Tag = Constant<string>(value, typeof(string), new Where(where, "tag"));
                    break;
                case "layer":
                    // Number refuses an empty `layer:` and records a problem; the 0 only gives the
                    // walk something to go on with.
                    desc.Layer = Constant<int?>(value, typeof(int), new Where(where, "layer")) ?? 0;
                    break;
                case "active":
                    desc.Active = Constant<bool?>(value, typeof(bool), new Where(where, "active")) ?? true;
                    break;
                case "transform":
                    ReadTransform(value, desc, where);
                    break;
                case "components":
                    // An empty `components:` counts as no components and is not an error;
                    // `children:` follows the same rule.
                    if (IsNull(value)) break;
                    if (value is not YamlSequenceNode components)
                    {
                        Problem(value, $"field 'components' of {where}: expects a list of components; got {Describe(value)}");
                        break;
                    }
                    foreach (var item in components.Children) ReadComponent(item, desc);
                    break;
                case "children":
                    if (IsNull(value)) break;
                    if (value is not YamlSequenceNode children)
                    {
                        Problem(value, $"field 'children' of {where}: expects a list of objects; got {Describe(value)}");
                        break;
                    }
                    foreach (var item in children.Children)
                        if (ReadObject(item, desc, "New Object") is { } child) desc.Children.Add(child);
                    break;
                default:
                    Problem(key, $"{where}: unknown key '{Text(key)}' (an object has: {ObjectKeys})");
                    break;
            }
        }
        return desc;
    }

    /// <summary>
    /// An empty `transform:` is accepted, but an empty `position:` or `rotation:` inside it is a
    /// problem. A key that is missing or fails leaves the value ObjectSpec started with.
    /// </summary>
    void ReadTransform(YamlNode node, ObjectSpec desc, string where)
    {
        if (IsNull(node)) return;
        if (node is not YamlMappingNode map)
        {
            Problem(node, $"field 'transform' of {where}: expects a mapping of position, rotation and scale; got {Describe(node)}");
            return;
        }
        foreach (var (key, value) in map.Children)
        {
            string name = Text(key);
            var at = new Where(where, "transform." + name);
            switch (name)
            {
                case "position":
                    if (Constant<Vector3?>(value, typeof(Vector3), at) is { } p) desc.Position = p;
                    break;
                case "rotation":
                    // The file gives three Euler angles in degrees, not the four parts of a
                    // quaternion; Value does the conversion.
                    if (Constant<Quaternion?>(value, typeof(Quaternion), at) is { } r) desc.Rotation = r;
                    break;
                case "scale":
                    // A single number is a uniform scale.
                    if (value is YamlScalarNode && !IsNull(value))
                    {
                        // `scale: 2` becomes (2, 2, 2). An empty `scale:` does not come this way:
                        // it falls to the vector branch, which reports it.
                        if (Constant<float?>(value, typeof(float), at) is { } s) desc.Scale = new Vector3(s);
                    }
                    else if (Constant<Vector3?>(value, typeof(Vector3), at) is { } s3)
                    {
                        desc.Scale = s3;
                    }
                    break;
                default:
                    Problem(key, $"{where}: unknown key 'transform.{name}' (a transform has: position, rotation, scale)");
                    break;
            }
        }
    }

    /// <summary>
    /// Accepts a bare type name or a mapping with exactly one entry, type to fields. Two entries
    /// are refused, which also catches fields written level with the type name instead of indented
    /// below it.
    /// </summary>
    void ReadComponent(YamlNode item, ObjectSpec owner)
    {
        YamlNode typeNode;
        YamlNode? fields = null;
        if (item is YamlScalarNode && !IsNull(item))
        {
            typeNode = item;
        }
        else if (item is YamlMappingNode { Children.Count: 1 } map)
        {
            (typeNode, fields) = map.Children.First();
            if (typeNode is not YamlScalarNode)
            {
                Problem(typeNode, $"object '{owner.Name}': a component type is a name; got {Describe(typeNode)}");
                return;
            }
        }
        else
        {
            Problem(item, $"object '{owner.Name}': a component is written as TYPE or as TYPE: {{ field: value, ... }}; got {Describe(item)}");
            return;
        }
        var type = ComponentTypes.Resolve(Text(typeNode), out string? problem);
        if (type is null)
        {
            Problem(typeNode, $"object '{owner.Name}': {problem}");
            return;
        }
        var desc = new ComponentSpec(type, typeNode.Start);
        // Added before its fields are read, so that references can find it. Its position in this
        // list is what a ReferenceValue stores, so the order of the file must be kept.
        owner.Components.Add(desc);
        // A component with no fields is complete here and never enters _pending.
        if (fields is null || IsNull(fields)) return;
        if (fields is not YamlMappingNode fieldMap)
        {
            Problem(fields, $"component {type.Name} of object '{owner.Name}': expects a mapping of fields; got {Describe(fields)}");
            return;
        }
        // Fields are read once every object is known, so that references may point forwards in the file.
        _pending.Add((desc, owner, fieldMap));
    }

    // Members -----------------------------------------------------------------------------------

    /// <summary>Where a value sits, for messages: "field 'Setting.speedLimit' of PlayerController".</summary>
    readonly record struct Where(string Owner, string Path)
    {
        /// <summary>
        /// Returns a new Where, so siblings do not affect each other. From an empty path, "Setting"
        /// and then "speedLimit" give "Setting", then "Setting.speedLimit"; Item(2) on "Points"
        /// gives "Points[2]".
        /// </summary>
        public Where Member(string name) => new(Owner, Path.Length == 0 ? name : $"{Path}.{name}");

        public Where Item(int index) => new(Owner, $"{Path}[{index}]");

        public override string ToString() => Path.Length == 0 ? Owner : $"field '{Path}' of {Owner}";
    }

    /// <summary>
    /// Serves components and nested groups alike; component is null for a group. The result holds
    /// just the members that passed, so a caller must look at _problems to learn whether anything
    /// was left out.
    /// </summary>
    Assignment[] ReadMembers(YamlMappingNode map, Type type, Where where, ComponentSpec? component)
    {
        var table = MemberTable.For(type);
        var result = new List<Assignment>(map.Children.Count);
        foreach (var (key, value) in map.Children)
        {
            if (key is not YamlScalarNode)
            {
                Problem(key, $"{where}: a field name is text; got {Describe(key)}");
                continue;
            }
            string name = Text(key);
            var slot = table.Find(name);
            var at = where.Member(name);
            if (slot is null)
            {
                // Reached only when the type has no member of its own called "enabled", which
                // would take precedence. In a group the key gets no special treatment and is
                // reported as unknown.
                if (component is not null && name == "enabled")
                {
                    component.Enabled = Constant<bool?>(value, typeof(bool), at);
                    continue;
                }
                if (table.Suggest(name, out bool renamed) is { } proper)
                {
                    string why = renamed ? $"'{name}' is now called '{proper}'" : $"names are case-sensitive; write '{proper}'";
                    Problem(key, $"{at}: {TypeName(type)} has no field '{name}': {why}");
                    continue;
                }
                string known = table.Names.Count == 0 ? "it has no fields" : $"its fields: {string.Join(", ", table.Names)}";
                Problem(key, $"{at}: {TypeName(type)} has no field '{name}' ({known})");
                continue;
            }
            // From here on messages use the slot's own name, not the key as it was written.
            at = where.Member(slot.Name);
            var desc = Value(value, slot.Type, at);
            // A null spec means that Value has already recorded the problem; a YAML null that is
            // allowed arrives as a ConstantValue holding null and is kept.
            if (desc is null) continue;
            // A member without write access is still allowed when its value fills the existing
            // instance instead of replacing it.
            if (!slot.CanWrite && !desc.FillsInPlace)
            {
                Problem(key, $"{at}: '{slot.Name}' is read-only");
                continue;
            }
            // The position is stored as text with the assignment, because the YAML nodes are not
            // kept in it.
            result.Add(new Assignment(slot, desc, $"{_file}:{value.Start.Line}:{value.Start.Column}: {at}"));
        }
        return result.ToArray();
    }
}
