using System.Numerics;
using System.Reflection;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Resources;

/// <summary>
/// Builds scene objects from a parsed <see cref="AssetFile"/>: the whole tree first, held so that nothing comes
/// alive, then every component, then every field (references resolve to the copy being built), then the hold is
/// released so that each component's <c>Created</c> runs with all fields set, parents before children.
/// </summary>
static class ObjectBuilder
{
    /// <summary>The template copy of a one-root file: listed with all objects, never active, never called.</summary>
    public static SceneObject BuildTemplate(AssetFile file, Scene scene) => Build(file, scene, template: true)[0];

    /// <summary>A live copy of a one-root file, under <paramref name="parent"/> (or at the root) with its own local pose unless told otherwise.</summary>
    public static SceneObject Instantiate(AssetFile file, Scene scene, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        var objects = Build(file, scene, template: false);
        var root = objects[0];
        try
        {
            if (parent is not null) root.SetParent(parent, keepWorld: false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        catch
        {
            root.DestroyImmediate();
            throw;
        }
        Release(objects, file);
        return root;
    }

    /// <summary>Every root of a scene file, built and then released together, in file order.</summary>
    public static List<SceneObject> BuildScene(AssetFile file, Scene scene)
    {
        var objects = Build(file, scene, template: false);
        var roots = new List<SceneObject>(file.Roots.Count);
        foreach (var desc in file.Roots) roots.Add(objects[desc.Index]);
        Release(objects, file);
        return roots;
    }

    /// <summary>Sets every member; errors of setters (a property that refuses a value) come back as resource errors.</summary>
    public static void Apply(Assignment[] assignments, object target, BuildContext context)
    {
        foreach (var a in assignments)
        {
            try
            {
                object? current = a.Value.UsesCurrent ? a.Member.Get(target) : null;
                object? value = a.Value.Produce(context, current);
                if (a.Member.CanWrite) a.Member.Set(target, value);
            }
            catch (ResourceException e) when (!e.Located)
            {
                throw new ResourceException($"{a.Where}: {e.Message}", e) { Located = true };
            }
            catch (TargetInvocationException e) when (e.InnerException is not null && e.InnerException is not ResourceException)
            {
                throw new ResourceException($"{a.Where}: the value was refused: {e.InnerException.Message}", e.InnerException) { Located = true };
            }
            catch (Exception e) when (e is ArgumentException or InvalidCastException)
            {
                throw new ResourceException($"{a.Where}: the value was refused: {e.Message}", e) { Located = true };
            }
        }
    }

    static SceneObject[] Build(AssetFile file, Scene scene, bool template)
    {
        var specs = file.Objects;
        var objects = new SceneObject[specs.Length];
        var components = new Component[specs.Length][];
        int made = 0;
        try
        {
            for (int i = 0; i < specs.Length; i++)
            {
                var desc = specs[i];
                var obj = new SceneObject(desc.Name, scene, held: !template, template: template);
                objects[i] = obj;
                made = i + 1;
                if (desc.Tag is not null) obj.Tag = desc.Tag;
                obj.Layer = desc.Layer;
                if (!desc.Active) obj.SetActive(false);
                if (desc.Parent is not null) obj.SetParent(objects[desc.Parent.Index], keepWorld: false);
                var t = obj.Transform;
                t.LocalPosition = desc.Position;
                t.LocalRotation = desc.Rotation;
                t.LocalScale = desc.Scale;
            }
            for (int i = 0; i < specs.Length; i++)
            {
                var list = specs[i].Components;
                components[i] = new Component[list.Count];
                for (int j = 0; j < list.Count; j++)
                {
                    var component = Create(list[j], file);
                    objects[i].AddComponent(component);
                    if (list[j].Enabled is { } enabled) component.IsEnabled = enabled;
                    components[i][j] = component;
                }
            }
            var context = new BuildContext(objects, components);
            for (int i = 0; i < specs.Length; i++)
            {
                var list = specs[i].Components;
                for (int j = 0; j < list.Count; j++) Apply(list[j].Assignments, components[i][j], context);
            }
            return objects;
        }
        catch
        {
            // Nothing half-built stays behind: destroying the roots takes their children with them.
            for (int i = made - 1; i >= 0; i--)
                if (objects[i].IsAlive && objects[i].Parent is null) objects[i].DestroyImmediate();
            throw;
        }
    }

    static Component Create(ComponentSpec desc, AssetFile file)
    {
        try
        {
            return (Component)Activator.CreateInstance(desc.Type)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new ResourceException(
                $"{file.DisplayName}:{desc.Mark.Line}:{desc.Mark.Column}: the constructor of {desc.Type.Name} failed: {e.InnerException.Message}",
                e.InnerException)
            { Located = true };
        }
    }

    /// <summary>
    /// Releases the hold of every object, the file's roots last, so that each subtree comes alive at once, parents
    /// before children, and (in a scene) every root only once all of them exist.
    /// </summary>
    static void Release(SceneObject[] objects, AssetFile file)
    {
        for (int i = 0; i < objects.Length; i++)
            if (file.Objects[i].Parent is not null) objects[i].ReleaseHold(); // its root is still held: nothing happens yet
        foreach (var root in file.Roots)
            if (objects[root.Index].IsAlive) objects[root.Index].ReleaseHold();
    }
}
