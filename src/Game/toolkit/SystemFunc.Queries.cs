using Leverage.Engine.Scenes;

namespace Leverage.Game.Toolkit;

public partial class SystemFunc
{
    /// <summary>
    /// Every scene object in memory (active or not, in the scene or held as a loaded template), in the order the
    /// scene lists them, except those whose hide flags are exactly <see cref="HideFlags.NotEditable"/> or exactly
    /// <see cref="HideFlags.HideAndDontSave"/>: the flags are compared whole, not as bits.
    /// </summary>
    public static SceneObject[] GetAllObjects()
    {
        var scene = Scene.Current ?? throw new InvalidOperationException("GetAllObjects needs a current scene.");
        var all = scene.AllObjects;
        var result = new List<SceneObject>(all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            var flags = all[i].HideFlags;
            if (flags is HideFlags.NotEditable or HideFlags.HideAndDontSave) continue;
            result.Add(all[i]);
        }
        return result.ToArray();
    }

    /// <summary>
    /// The descendants of <paramref name="target"/> that are active in the hierarchy, depth first, each before its
    /// children, siblings in order; an inactive object and everything under it are left out, as is the target.
    /// </summary>
    public static SceneObject[] GetAllChildren(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var result = new List<SceneObject>();
        CollectActive(target, result);
        return result.ToArray();
    }

    static void CollectActive(SceneObject parent, List<SceneObject> result)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.IsAlive || !child.ActiveInHierarchy) continue;
            result.Add(child);
            CollectActive(child, result);
        }
    }

    /// <summary>
    /// True when <paramref name="target"/> exists, has not been destroyed and is active in the hierarchy (it and
    /// every ancestor). The timed animations check it before each step so that they stop with their object.
    /// </summary>
    public static bool ActiveCheck(SceneObject? target) => target is not null && target.IsAlive && target.ActiveInHierarchy;
}
