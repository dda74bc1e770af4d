using Leverage.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Leverage.Engine.Resources;

// References: {ref: PATH} to an object of the same file or a component on it, {resource: PATH} to a template, a
// component of one, or a resource such as a text, material or shader.
sealed partial class AssetCompiler
{
    /// <summary>
    /// An empty value is a valid null reference. A null return means a problem has been recorded.
    /// </summary>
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
        // True when both keys are present or both are missing; exactly one of them must be given.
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
            // The named type may only narrow the field's type. It becomes `wanted`, which the
            // searches below use in place of the declared type.
            if (!type.IsAssignableFrom(named)) return Fail(componentNode, where, $"{named.Name} does not fit a field of type {TypeName(type)}");
            wanted = named;
        }

        if (refNode is not null)
        {
            if (IsResourceType(type)) return Fail(refNode, where, $"a {TypeName(type)} is a resource: write {shape}");
            // An empty `ref:` is read as the empty path, which FindObject takes as the root of a
            // template.
            var path = IsNull(refNode) ? "" : Scalar(refNode, where, "an object path");
            if (path is null) return null;
            var target = FindObject(path);
            if (target is null) return Fail(refNode, where, $"no object '{path}' in this file{PathHint(path)}");
            if (type == typeof(SceneObject)) return new ReferenceValue(ReferenceKind.Object, target.Index, 0);
            if (type == typeof(Transform)) return new ReferenceValue(ReferenceKind.Transform, target.Index, 0);
            // The first component in file order that fits wins. With components [A, B, B] and B
            // wanted, the stored index is 1.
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
                // `wanted` and not `type`, so that a `component` key also selects among the
                // template's components.
                return template.GetComponent(wanted) is { } c
                    ? new ConstantValue(c)
                    : Fail(resourceNode!, where, $"the template '{resourcePath}' has no {wanted.Name} component on its root");
            }
            return new ConstantValue(_library.LoadAsset(type, resourcePath));
        }
        catch (ResourceException e)
        {
            // A failed load becomes an ordinary problem at this node, so the remaining fields are
            // still checked.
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
        // _roots has no entry when the template's root could not be read; the result is then null
        // instead of an index error.
        if (!_isScene && (path.Length == 0 || path == ".")) return _roots.Count == 1 ? _roots[0] : null;
        var names = path.Split('/');
        // In a template the search starts among the root's children, so the root's name is not
        // part of the path. For "Body/Arms" the first round finds Body there and the second looks
        // for Arms among Body's children.
        IEnumerable<ObjectSpec> level = _isScene ? _roots : _roots.Count == 1 ? _roots[0].Children : Array.Empty<ObjectSpec>();
        ObjectSpec? current = null;
        foreach (var name in names)
        {
            current = null;
            foreach (var candidate in level)
            {
                // Names are compared exactly, case included. Of siblings with the same name the
                // first is taken, and the search does not go back to try the next one if the rest
                // of the path fails.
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

    /// <summary>
    /// Explains the likely slip of starting a template path with the root's name. With root "Car",
    /// "Car" and "Car/Wheel" get the hint; "Cargo" does not, because the slash is part of the
    /// prefix.
    /// </summary>
    string PathHint(string path)
    {
        if (_isScene || _roots.Count != 1) return "";
        string root = _roots[0].Name;
        return path == root || path.StartsWith(root + "/", StringComparison.Ordinal)
            ? $" (paths start below the root '{root}'; '.' is the root itself)"
            : "";
    }
}
