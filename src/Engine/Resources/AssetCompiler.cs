using System.Text.RegularExpressions;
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
/// each names the file, the line and column of the offending node and the field. The file's document and the
/// messages are here; objects, components and members in <c>AssetCompiler.Objects.cs</c>, values by type in
/// <c>AssetCompiler.Values.cs</c>, references to objects and resources in <c>AssetCompiler.References.cs</c>.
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
