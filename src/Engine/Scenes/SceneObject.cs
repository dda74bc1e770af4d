using System.Numerics;

namespace Leverage.Engine.Scenes;

/// <summary>
/// A named node of a scene: transform, children in sibling order, an active flag, a tag and components.
/// </summary>
/// <remarks>
/// An object is active in the hierarchy when it and every ancestor are active. Its components are created
/// (<see cref="Component.Created"/>) the first time it becomes active in the hierarchy. A destroyed object
/// is gone: <see cref="IsAlive"/> is false and every structural call on it throws.
/// Templates are objects held outside play: listed with all objects, never active, never called.
/// </remarks>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    SceneObject? _parent;
    bool _activeSelf = true;
    bool _activeInHierarchy;
    bool _held;

    /// <summary>Creates an object at the root of the current scene of this thread.</summary>
    public SceneObject(string name = "New Object")
        : this(name, Scene.Current ?? throw new InvalidOperationException("No scene is current on this thread; pass the scene explicitly."))
    {
    }

    public SceneObject(string name, Scene scene, bool held = false, bool template = false)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        _held = held;
        IsTemplate = template;
        scene.Register(this);
        UpdateActiveInHierarchy();
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Scene Scene { get; }

    public Transform Transform { get; }

    /// <summary>True for an object held as a resource template.</summary>
    public bool IsTemplate { get; }

    /// <summary>False once destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True while the object is kept when the scene changes.</summary>
    public bool SurvivesSceneChange { get; private set; }

    /// <summary>Numeric layer for filtering (physics masks, cameras).</summary>
    public int Layer { get; set; }

    /// <summary>How the object is kept out of view and saving; none for ordinary scene objects.</summary>
    public HideFlags HideFlags { get; set; }

    public SceneObject? Parent => _parent;

    /// <summary>Set once a rectangle transform lays the object out: its transform's moves then change what lies under a point.</summary>
    internal bool InLayout { get; set; }

    public IReadOnlyList<SceneObject> Children => _children;

    internal List<SceneObject> ChildList => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject Root => _parent is null ? this : _parent.Root;

    /// <summary>True when the object exists and has not been destroyed; a null reference is not alive.</summary>
    public static bool Alive(SceneObject? obj) => obj is not null && obj.IsAlive;

    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active) return;
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    /// <summary>Lets a held object (one built while its contents were still being filled) come to life.</summary>
    public void ReleaseHold()
    {
        ThrowIfDestroyed();
        if (!_held) return;
        _held = false;
        UpdateActiveInHierarchy();
    }

    /// <summary>Marks a root object so that it is kept when the scene changes.</summary>
    public void KeepAcrossScenes()
    {
        ThrowIfDestroyed();
        Root.SurvivesSceneChange = true;
    }

    public int SiblingIndex
    {
        get
        {
            if (_parent is not null) return _parent._children.IndexOf(this);
            return Scene.RootIndexOf(this);
        }
        set
        {
            ThrowIfDestroyed();
            var list = _parent is not null ? _parent._children : Scene.RootList;
            int current = list.IndexOf(this);
            int target = Math.Clamp(value, 0, list.Count - 1);
            if (current == target) return;
            list.RemoveAt(current);
            list.Insert(target, this);
            Scene.LayoutChanged(); // the order elements draw and are hit in
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: the scene root). With <paramref name="keepWorld"/> the
    /// world pose and scale stay, otherwise the local values stay.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        ThrowIfDestroyed();
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (!parent.IsAlive) throw new InvalidOperationException($"Cannot parent {this} to destroyed {parent}.");
            if (parent.Scene != Scene) throw new InvalidOperationException($"{this} and {parent} belong to different scenes.");
            for (var p = parent; p is not null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"Cannot parent {this} under its own descendant {parent}.");
        }
        Transform.CaptureWorld(out var pos, out var rot, out var scale);
        if (_parent is not null) _parent._children.Remove(this);
        else Scene.RootList.Remove(this);
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else Scene.RootList.Add(this);
        // Without keepWorld the local values stay and the world values follow the new parent.
        if (keepWorld) Transform.RestoreWorld(pos, rot, scale);
        Transform.MarkDirty();
        Scene.LayoutChanged();
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Finds a descendant by name or by a path of names separated by '/' ("Level/Num"), active or not.
    /// A single name matches a direct child.
    /// </summary>
    public SceneObject? Find(string path)
    {
        ThrowIfDestroyed();
        SceneObject? current = this;
        int start = 0;
        while (current is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var name = path.AsSpan(start, end - start);
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.IsAlive && name.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a new component; on an object active in the scene it is created and enabled at once.</summary>
    public Component AddComponent(Component component)
    {
        ThrowIfDestroyed();
        component.Attach(this);
        _components.Add(component);
        Scene.ComponentAdded(component);
        if (_activeInHierarchy) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) results.Add(t);
    }

    /// <summary>First component of type T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return;
        GetComponents(results);
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object and its descendants at the end of the current frame.</summary>
    public void Destroy() => Scene.DestroyLater(this);

    /// <summary>Destroys the object and its descendants now.</summary>
    public void DestroyImmediate() => Scene.DestroyNow(this);

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The object's text form, for example <c>Goal (SceneObject)</c>.</summary>
    public override string ToString() => $"{Name} ({nameof(SceneObject)})";

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void ThrowIfDestroyed()
    {
        if (!IsAlive) throw new InvalidOperationException($"The scene object '{Name}' has been destroyed and can no longer be used.");
    }

    internal void UpdateActiveInHierarchy()
    {
        bool now = IsAlive && !IsTemplate && _activeSelf && !_held && (_parent is null || _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        Scene.LayoutChanged();
        if (now)
        {
            // Parents come alive before their children; each component is created then enabled, in order.
            for (int i = 0; i < _components.Count; i++) _components[i].Activate();
            for (int i = 0; i < _children.Count; i++) _children[i].UpdateActiveInHierarchy();
        }
        else
        {
            for (int i = 0; i < _children.Count; i++) _children[i].UpdateActiveInHierarchy();
            for (int i = 0; i < _components.Count; i++) _components[i].Deactivate();
        }
    }

    /// <summary>Runs the destruction of this object's subtree: children first, then own components.</summary>
    internal void TearDown(List<SceneObject> destroyed)
    {
        if (!IsAlive) return;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].TearDown(destroyed);
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            for (int i = 0; i < _components.Count; i++) _components[i].Deactivate();
        }
        // Tearing a component down removes it from the list: step on only when it is still where it was.
        for (int i = 0; i < _components.Count;)
        {
            var c = _components[i];
            c.TearDown();
            if (i < _components.Count && _components[i] == c) i++;
        }
        IsAlive = false;
        destroyed.Add(this);
    }

    internal void DetachFromParent()
    {
        Scene.LayoutChanged();
        if (_parent is not null) _parent._children.Remove(this);
        else Scene.RootList.Remove(this);
        _parent = null;
    }
}
