using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Leverage.Engine.Resources;

/// <summary>
/// Turns the YAML text of a template or a scene into an <see cref="AssetFile"/>: every component type, field, value
/// and reference is checked here, once, so that building copies later cannot meet a bad value.
/// </summary>
/// <remarks>
/// Problems are collected rather than thrown one by one, so that a file with several mistakes reports them all;
/// each names the file, the line and column of the offending node and the field.
/// </remarks>
sealed partial class AssetCompiler
{
    const string ObjectKeys = "name, tag, layer, active, transform, components, children";

    readonly string _file;
    readonly ResourceLibrary _library;
    readonly List<string> _problems = new();
    readonly List<(ComponentSpec Desc, ObjectSpec Owner, YamlMappingNode Fields)> _pending = new();
    readonly List<ObjectSpec> _roots = new();
    bool _isScene;

    AssetCompiler(string file, ResourceLibrary library) => (_file, _library) = (file, library);

    /// <summary>A template: one root object (named after the file unless it says otherwise) with its children.</summary>
    public static AssetFile CompileTemplate(string text, string file, string defaultName, ResourceLibrary library)
    {
        var compiler = new AssetCompiler(file, library);
        var root = compiler.ReadDocument(text);
        if (root is YamlMappingNode)
        {
            if (compiler.ReadObject(root, null, defaultName) is { } desc) compiler._roots.Add(desc);
        }
        else if (root is not null)
        {
            compiler.Problem(root, $"a template is one object, a mapping of {ObjectKeys}; got {Describe(root)}");
        }
        return compiler.Finish();
    }

    /// <summary>A scene: a list of root objects, or a mapping whose <c>objects</c> key holds that list.</summary>
    public static AssetFile CompileScene(string text, string file, ResourceLibrary library)
    {
        var compiler = new AssetCompiler(file, library) { _isScene = true };
        var root = compiler.ReadDocument(text);
        YamlSequenceNode? list = null;
        if (root is YamlSequenceNode seq)
        {
            list = seq;
        }
        else if (root is YamlMappingNode map)
        {
            foreach (var (key, value) in map.Children)
            {
                if (key is YamlScalarNode { Value: "objects" } && value is YamlSequenceNode objects) list = objects;
                else if (key is YamlScalarNode { Value: "objects" }) compiler.Problem(value, $"'objects' is a list of root objects; got {Describe(value)}");
                else compiler.Problem(key, $"unknown key '{Text(key)}' of a scene (a scene has: objects)");
            }
        }
        else if (root is not null)
        {
            compiler.Problem(root, $"a scene is a list of root objects; got {Describe(root)}");
        }
        if (list is not null)
        {
            foreach (var item in list.Children)
                if (compiler.ReadObject(item, null, "New Object") is { } desc) compiler._roots.Add(desc);
        }
        return compiler.Finish();
    }

    // Document ----------------------------------------------------------------------------------

    YamlNode? ReadDocument(string text)
    {
        var stream = new YamlStream();
        var parser = new Parser(new StringReader(text));
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            _problems.Add($"{_file}:{e.Start.Line}:{e.Start.Column}: YAML syntax: {CleanYamlMessage(e)}");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            // The YAML reader itself can trip over some broken input; place the report after the last thing it read.
            var mark = parser.Current?.End ?? Mark.Empty;
            _problems.Add($"{_file}:{mark.Line}:{mark.Column}: YAML syntax: the file cannot be read after this point ({e.Message})");
            return null;
        }
        if (stream.Documents.Count == 0)
        {
            _problems.Add($"{_file}:1:1: the file is empty");
            return null;
        }
        if (stream.Documents.Count > 1)
        {
            Problem(stream.Documents[1].RootNode, "the file holds more than one YAML document; write one");
            return null;
        }
        var root = stream.Documents[0].RootNode;
        if (IsNull(root))
        {
            _problems.Add($"{_file}:1:1: the file is empty");
            return null;
        }
        return root;
    }

    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ")]
    private static partial Regex MarkPrefix();

    static string CleanYamlMessage(YamlException e)
    {
        var message = MarkPrefix().Replace(e.Message, "");
        if (e.InnerException is { } inner && inner.Message.Length > 0 && !message.Contains(inner.Message, StringComparison.Ordinal))
            message += ": " + inner.Message;
        return message;
    }

    AssetFile Finish()
    {
        var objects = new List<ObjectSpec>();
        foreach (var root in _roots) Flatten(root, objects);
        foreach (var (desc, _, fields) in _pending)
            desc.Assignments = ReadMembers(fields, desc.Type, new Where(desc.Type.Name, ""), desc);
        if (_problems.Count > 0) throw new ResourceException(_problems);
        return new AssetFile(_file, _roots, objects.ToArray());
    }

    static void Flatten(ObjectSpec desc, List<ObjectSpec> into)
    {
        desc.Index = into.Count;
        into.Add(desc);
        foreach (var child in desc.Children) Flatten(child, into);
    }

    // Objects -----------------------------------------------------------------------------------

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
                    desc.Layer = Constant<int?>(value, typeof(int), new Where(where, "layer")) ?? 0;
                    break;
                case "active":
                    desc.Active = Constant<bool?>(value, typeof(bool), new Where(where, "active")) ?? true;
                    break;
                case "transform":
                    ReadTransform(value, desc, where);
                    break;
                case "components":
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
                    if (Constant<Quaternion?>(value, typeof(Quaternion), at) is { } r) desc.Rotation = r;
                    break;
                case "scale":
                    // A single number is a uniform scale.
                    if (value is YamlScalarNode && !IsNull(value))
                    {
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
        owner.Components.Add(desc);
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
        public Where Member(string name) => new(Owner, Path.Length == 0 ? name : $"{Path}.{name}");

        public Where Item(int index) => new(Owner, $"{Path}[{index}]");

        public override string ToString() => Path.Length == 0 ? Owner : $"field '{Path}' of {Owner}";
    }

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
            at = where.Member(slot.Name);
            var desc = Value(value, slot.Type, at);
            if (desc is null) continue;
            if (!slot.CanWrite && !desc.FillsInPlace)
            {
                Problem(key, $"{at}: '{slot.Name}' is read-only");
                continue;
            }
            result.Add(new Assignment(slot, desc, $"{_file}:{value.Start.Line}:{value.Start.Column}: {at}"));
        }
        return result.ToArray();
    }

    // Values ------------------------------------------------------------------------------------

    T? Constant<T>(YamlNode node, Type type, Where where) =>
        Value(node, type, where) is ConstantValue { Value: T value } ? value : default;

    /// <summary>The checked value for a member of <paramref name="type"/>, or null after recording a problem.</summary>
    ValueSpec? Value(YamlNode node, Type type, Where where)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            if (IsNull(node)) return new ConstantValue(null);
            type = underlying;
        }
        if (type == typeof(string))
        {
            if (IsNull(node)) return new ConstantValue(null);
            return Scalar(node, where, "text") is { } text ? new ConstantValue(text) : null;
        }
        if (type == typeof(bool)) return Bool(node, where);
        if (IsNumber(type)) return Number(node, type, where);
        if (type == typeof(char))
        {
            var s = Scalar(node, where, "one character");
            if (s is null) return null;
            if (s.Length == 1) return new ConstantValue(s[0]);
            return Fail(node, where, $"'{s}' is not one character");
        }
        if (type.IsEnum) return Enum(node, type, where);
        if (type == typeof(Vector2)) return Floats(node, where, 2, "[x, y]") is { } v2 ? new ConstantValue(new Vector2(v2[0], v2[1])) : null;
        if (type == typeof(Vector3)) return Floats(node, where, 3, "[x, y, z]") is { } v3 ? new ConstantValue(new Vector3(v3[0], v3[1], v3[2])) : null;
        if (type == typeof(Vector4)) return Floats(node, where, 4, "[x, y, z, w]") is { } v4 ? new ConstantValue(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        if (type == typeof(Quaternion))
            return Floats(node, where, 3, "of Euler angles in degrees [x, y, z]") is { } e ? new ConstantValue(Rotations.FromEuler(e[0], e[1], e[2])) : null;
        if (type == typeof(Color)) return Colour(node, where);
        if (type == typeof(SceneObject) || type == typeof(Transform) || IsComponent(type) || IsResourceType(type))
            return Reference(node, type, where);
        if (ListElementType(type) is { } element) return List(node, type, element, where);
        // A resource written for a field of a kind no loader serves: say that, rather than "not a group".
        if (node is YamlMappingNode asked && HasKey(asked, "resource") && (!IsGroup(type) || MemberTable.For(type).Find("resource") is null))
            return Reference(node, type, where);
        if (IsGroup(type))
        {
            // An empty group keeps every default; writing `Setting:` with nothing under it must not wipe the group out.
            if (IsNull(node)) return new GroupValue(type, Array.Empty<Assignment>());
            if (node is not YamlMappingNode map) return Fail(node, where, $"expects a mapping of the fields of {TypeName(type)}; got {Describe(node)}");
            int before = _problems.Count;
            var members = ReadMembers(map, type, where, null);
            return _problems.Count == before ? new GroupValue(type, members) : null;
        }
        return Fail(node, where, $"fields of type {TypeName(type)} cannot be set from a file");
    }

    ValueSpec? Bool(YamlNode node, Where where)
    {
        var s = Scalar(node, where, "true or false");
        if (s is null) return null;
        if (s.Equals("true", StringComparison.OrdinalIgnoreCase)) return new ConstantValue(true);
        if (s.Equals("false", StringComparison.OrdinalIgnoreCase)) return new ConstantValue(false);
        return Fail(node, where, $"'{s}' is not true or false");
    }

    static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(decimal) || t == typeof(int) || t == typeof(long) || t == typeof(short)
        || t == typeof(sbyte) || t == typeof(byte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    ValueSpec? Number(YamlNode node, Type type, Where where)
    {
        var s = Scalar(node, where, "a number");
        if (s is null) return null;
        if (type == typeof(float) || type == typeof(double))
        {
            if (!TryReadDouble(s, out double d)) return Fail(node, where, $"'{s}' is not a number");
            object value = type == typeof(float) ? (object)(float)d : d;
            if (!double.IsFinite(type == typeof(float) ? (float)d : d)) return Fail(node, where, NotFinite(s, type));
            return new ConstantValue(value);
        }
        if (type == typeof(decimal))
        {
            return decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)
                ? new ConstantValue(m)
                : Fail(node, where, $"'{s}' is not a number");
        }
        if (!System.Numerics.BigInteger.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            return Fail(node, where, $"'{s}' is not a whole number");
        try
        {
            return new ConstantValue(Convert.ChangeType((decimal)whole, type, CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is OverflowException)
        {
            var min = type.GetField("MinValue")!.GetValue(null);
            var max = type.GetField("MaxValue")!.GetValue(null);
            return Fail(node, where, $"'{s}' is out of range for {type.Name} ({min}..{max})");
        }
    }

    // An infinite or undefined size, angle or speed breaks physics and drawing far from where it was written.
    static string NotFinite(string s, Type type) =>
        $"'{s}' is not a finite number{(type == typeof(float) ? " (a float holds about ±3.4e38)" : "")}; infinities and NaN are refused";

    static bool TryReadDouble(string s, out double value)
    {
        // YAML writes infinities and not-a-number as .inf, -.inf and .nan.
        switch (s.ToLowerInvariant())
        {
            case ".inf" or "+.inf":
                value = double.PositiveInfinity;
                return true;
            case "-.inf":
                value = double.NegativeInfinity;
                return true;
            case ".nan":
                value = double.NaN;
                return true;
        }
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    ValueSpec? Enum(YamlNode node, Type type, Where where)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        var items = new List<YamlNode>();
        if (flags && node is YamlSequenceNode seq) items.AddRange(seq.Children);
        else items.Add(node);
        bool signed = System.Enum.GetUnderlyingType(type) is var u && (u == typeof(sbyte) || u == typeof(short) || u == typeof(int) || u == typeof(long));
        long bits = 0;
        bool ok = true;
        foreach (var item in items)
        {
            var s = Scalar(item, where, $"a value of {TypeName(type)}");
            if (s is null)
            {
                ok = false;
                continue;
            }
            // Names only: a number would silently accept values the enumeration does not define.
            foreach (var part in flags ? s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : new[] { s.Trim() })
            {
                string? match = MatchName(System.Enum.GetNames(type), part);
                if (match is null)
                {
                    Fail(item, where, $"'{part}' is not a value of {TypeName(type)} ({string.Join(", ", System.Enum.GetNames(type))})");
                    ok = false;
                    continue;
                }
                object value = System.Enum.Parse(type, match);
                bits |= signed ? Convert.ToInt64(value, CultureInfo.InvariantCulture) : unchecked((long)Convert.ToUInt64(value, CultureInfo.InvariantCulture));
            }
        }
        return ok ? new ConstantValue(System.Enum.ToObject(type, bits)) : null;
    }

    static string? MatchName(string[] names, string text)
    {
        foreach (var n in names)
            if (n == text) return n;
        string? folded = null;
        foreach (var n in names)
        {
            if (!n.Equals(text, StringComparison.OrdinalIgnoreCase)) continue;
            if (folded is not null) return null;
            folded = n;
        }
        return folded;
    }

    float[]? Floats(YamlNode node, Where where, int count, string shape)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count != count)
        {
            string got = node is YamlSequenceNode s ? $"{s.Children.Count} items" : Describe(node);
            Fail(node, where, $"expects a list of {count} numbers {shape}; got {got}");
            return null;
        }
        var values = new float[count];
        bool ok = true;
        for (int i = 0; i < count; i++)
        {
            var item = seq.Children[i];
            var s = Scalar(item, where, "a number");
            if (s is null) ok = false;
            else if (!TryReadDouble(s, out double d))
            {
                Fail(item, where, $"'{s}' is not a number");
                ok = false;
            }
            else if (!float.IsFinite((float)d))
            {
                Fail(item, where, NotFinite(s, typeof(float)));
                ok = false;
            }
            else values[i] = (float)d;
        }
        return ok ? values : null;
    }

    ValueSpec? Colour(YamlNode node, Where where)
    {
        if (node is YamlScalarNode scalar && !IsNull(node))
        {
            if (Color.TryParseHex(scalar.Value, out var c)) return new ConstantValue(c);
            return Fail(node, where, $"'{scalar.Value}' is not a colour: write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] with channels 0..1");
        }
        if (node is YamlSequenceNode { Children.Count: 3 or 4 } seq)
        {
            var f = Floats(node, where, seq.Children.Count, "[r, g, b, a]");
            if (f is null) return null;
            return new ConstantValue(new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f));
        }
        string got = node is YamlSequenceNode s ? $"{s.Children.Count} items" : Describe(node);
        return Fail(node, where, $"expects a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a]; got {got}");
    }

    ValueSpec? List(YamlNode node, Type type, Type element, Where where)
    {
        if (IsNull(node)) return new ConstantValue(null);
        if (node is not YamlSequenceNode seq) return Fail(node, where, $"expects a list; got {Describe(node)}");
        var items = new ValueSpec[seq.Children.Count];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            var item = Value(seq.Children[i], element, where.Item(i));
            if (item is null) ok = false;
            else items[i] = item;
        }
        return ok ? new ListValue(type, element, items) : null;
    }

    /// <summary>The element type when <paramref name="type"/> is an array or something a List&lt;T&gt; can be stored in.</summary>
    static Type? ListElementType(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        if (!type.IsGenericType || type.GetGenericArguments().Length != 1) return null;
        var element = type.GetGenericArguments()[0];
        return type.IsAssignableFrom(typeof(List<>).MakeGenericType(element)) ? element : null;
    }

    static bool IsGroup(Type type)
    {
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsInterface || type.IsAbstract || typeof(Delegate).IsAssignableFrom(type)) return false;
        // Library types (collections, streams, random generators) are not records a file fills in.
        string ns = type.Namespace ?? "";
        return !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));
    }

    bool IsResourceType(Type type) => type == typeof(TextAsset) || ResourceLibrary.HasLoaderFor(type);

    // References --------------------------------------------------------------------------------

    ValueSpec? Reference(YamlNode node, Type type, Where where)
    {
        if (IsNull(node)) return new ConstantValue(null);
        string shape = type == typeof(SceneObject) ? "{ref: PATH} (an object of this file) or {resource: PATH} (a template)"
            : type == typeof(Transform) ? "{ref: PATH} (an object of this file)"
            : IsComponent(type) ? "{ref: PATH, component: TYPE} or {resource: PATH}"
            : "{resource: PATH}";
        if (node is not YamlMappingNode map) return Fail(node, where, $"expects {shape}; got {Describe(node)}");
        YamlNode? refNode = null, resourceNode = null, componentNode = null;
        foreach (var (key, value) in map.Children)
        {
            switch (Text(key))
            {
                case "ref":
                    refNode = value;
                    break;
                case "resource":
                    resourceNode = value;
                    break;
                case "component":
                    componentNode = value;
                    break;
                default:
                    return Fail(key, where, $"unknown key '{Text(key)}' in a reference: write {shape}");
            }
        }
        if ((refNode is null) == (resourceNode is null)) return Fail(node, where, $"expects {shape}");

        Type wanted = type;
        if (componentNode is not null)
        {
            if (!IsComponent(type))
                return Fail(componentNode, where, $"'component' only fits fields that hold a component; this one holds {TypeName(type)}");
            var name = Scalar(componentNode, where, "a component type");
            if (name is null) return null;
            var named = ComponentTypes.Resolve(name, out string? problem);
            if (named is null) return Fail(componentNode, where, problem!);
            if (!type.IsAssignableFrom(named)) return Fail(componentNode, where, $"{named.Name} does not fit a field of type {TypeName(type)}");
            wanted = named;
        }

        if (refNode is not null)
        {
            if (IsResourceType(type)) return Fail(refNode, where, $"a {TypeName(type)} is a resource: write {shape}");
            var path = IsNull(refNode) ? "" : Scalar(refNode, where, "an object path");
            if (path is null) return null;
            var target = FindObject(path);
            if (target is null) return Fail(refNode, where, $"no object '{path}' in this file{PathHint(path)}");
            if (type == typeof(SceneObject)) return new ReferenceValue(ReferenceKind.Object, target.Index, 0);
            if (type == typeof(Transform)) return new ReferenceValue(ReferenceKind.Transform, target.Index, 0);
            for (int i = 0; i < target.Components.Count; i++)
                if (wanted.IsAssignableFrom(target.Components[i].Type)) return new ReferenceValue(ReferenceKind.Component, target.Index, i);
            return Fail(refNode, where, $"object '{path}' has no {wanted.Name} component");
        }

        var resourcePath = Scalar(resourceNode!, where, "a resource path");
        if (resourcePath is null) return null;
        try
        {
            if (type == typeof(Transform)) return Fail(resourceNode!, where, "a Transform field refers to an object of this file: write {ref: PATH}");
            if (type == typeof(SceneObject)) return new ConstantValue(_library.LoadReferenced(resourcePath));
            if (IsComponent(type))
            {
                var template = _library.LoadReferenced(resourcePath);
                return template.GetComponent(wanted) is { } c
                    ? new ConstantValue(c)
                    : Fail(resourceNode!, where, $"the template '{resourcePath}' has no {wanted.Name} component on its root");
            }
            return new ConstantValue(_library.LoadAsset(type, resourcePath));
        }
        catch (ResourceException e)
        {
            return Fail(resourceNode!, where, e.Message);
        }
    }

    /// <summary>
    /// An object by path: in a template, from the root ("." is the root itself, "Body/Arms" is below it); in a
    /// scene, from the root objects ("Canvas/Start").
    /// </summary>
    ObjectSpec? FindObject(string path)
    {
        path = path.Trim();
        if (!_isScene && (path.Length == 0 || path == ".")) return _roots.Count == 1 ? _roots[0] : null;
        var names = path.Split('/');
        IEnumerable<ObjectSpec> level = _isScene ? _roots : _roots.Count == 1 ? _roots[0].Children : Array.Empty<ObjectSpec>();
        ObjectSpec? current = null;
        foreach (var name in names)
        {
            current = null;
            foreach (var candidate in level)
            {
                if (candidate.Name == name)
                {
                    current = candidate;
                    break;
                }
            }
            if (current is null) return null;
            level = current.Children;
        }
        return current;
    }

    string PathHint(string path)
    {
        if (_isScene || _roots.Count != 1) return "";
        string root = _roots[0].Name;
        return path == root || path.StartsWith(root + "/", StringComparison.Ordinal)
            ? $" (paths start below the root '{root}'; '.' is the root itself)"
            : "";
    }

    // Helpers -----------------------------------------------------------------------------------

    string? Scalar(YamlNode node, Where where, string what)
    {
        if (node is YamlScalarNode scalar && !IsNull(node)) return scalar.Value ?? "";
        Fail(node, where, $"expects {what}; got {Describe(node)}");
        return null;
    }

    ValueSpec? Fail(YamlNode node, Where where, string message)
    {
        Problem(node, $"{where}: {message}");
        return null;
    }

    void Problem(YamlNode node, string message) => _problems.Add($"{_file}:{node.Start.Line}:{node.Start.Column}: {message}");

    /// <summary>A plain empty, "~" or "null" scalar: YAML's null.</summary>
    static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && s.Value is null or "" or "~" or "null" or "Null" or "NULL";

    static string Text(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : Describe(node);

    static string Describe(YamlNode node) => node switch
    {
        YamlMappingNode => "a mapping",
        YamlSequenceNode => "a list",
        YamlScalarNode when IsNull(node) => "nothing",
        YamlScalarNode s => $"'{s.Value}'",
        _ => "an alias",
    };

    static bool HasKey(YamlMappingNode map, string key)
    {
        foreach (var k in map.Children.Keys)
            if (k is YamlScalarNode s && s.Value == key) return true;
        return false;
    }

    static bool IsComponent(Type type) => typeof(Component).IsAssignableFrom(type);

    static string TypeName(Type type) => type.IsNested ? $"{type.DeclaringType!.Name}.{type.Name}" : type.Name;
}
