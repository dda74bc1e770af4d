using Leverage.Engine.Diagnostics;
using Leverage.Engine.Input;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Platform;
using Leverage.Engine.Rendering;
using Leverage.Engine.Routines;
using Leverage.Engine.Storage;
using Leverage.Engine.Timing;

namespace Leverage.Engine.Scenes;

/// <summary>
/// A running scene: its objects, the clock, input, the log, routines, subsystems and platform services.
/// </summary>
/// <remarks>
/// One frame (<see cref="RunFrame"/>) runs in this order:
/// <list type="number">
/// <item>input is sampled, then systems' <see cref="SceneSystem.AfterInput"/> (UI selection);</item>
/// <item>physics: systems' <see cref="SceneSystem.Simulate"/> (fixed steps, contact callbacks after each);</item>
/// <item>pending <see cref="Component.BeforeFirstFrame"/> calls, then every component's <see cref="Component.Frame"/>;</item>
/// <item>routines resume, then systems' <see cref="SceneSystem.AfterRoutines"/> (tweens);</item>
/// <item>every component's <see cref="Component.LateFrame"/>;</item>
/// <item>systems' <see cref="SceneSystem.Render"/>;</item>
/// <item>objects destroyed at the end of the frame go.</item>
/// </list>
/// Everything runs on the thread that calls <see cref="RunFrame"/>; the scene is <see cref="Current"/> there.
/// <para>
/// A scene is a running game: besides its objects it owns what the game's static callers reach through it (the
/// managers' single instances, <see cref="Random"/>, the values of <see cref="GetState{T}"/>), its fog and
/// light (<see cref="RenderSettings"/>) and, without a window, its render context. Two scenes, on one thread in
/// turn or on two threads at once, share none of it.
/// </para>
/// </remarks>
public sealed partial class Scene : IDisposable
{
    // The running game of this flow of execution: set where a scene is made or runs a frame, and carried into the
    // tasks and threads it starts (not shared with other threads, as a process static would be).
    static readonly AsyncLocal<Scene?> CurrentScene = new();

    readonly List<SceneObject> _all = new();
    readonly List<SceneObject> _roots = new();
    readonly List<Component> _frameCallers = new();
    readonly List<Component> _lateCallers = new();
    readonly List<Component> _pendingStarts = new();
    readonly List<Component> _startBatch = new();
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    readonly List<SceneObject> _destroyedScratch = new();
    readonly List<SceneSystem> _systems = new();
    readonly Dictionary<Type, SceneSystem> _systemsByType = new();
    // Phases iterate this copy: a system created on demand inside a phase (a physics world made by a collider
    // enabled in a tween's callback) must not break the loop; it joins from the next phase on.
    SceneSystem[] _systemsInOrder = [];
    bool _inFrame;
    bool _disposed;

    readonly bool _ownsGraphics;

    public Scene(SceneServices? services = null)
    {
        services ??= new SceneServices();
        Store = services.Store ?? new MemoryStore();
        App = services.App ?? new AppIdentity();
        _ownsGraphics = services.Graphics is null;
        Graphics = services.Graphics ?? RenderContext.Headless(services.Diagnostics);
        Routines = new RoutineRunner(this);
        // Cameras, renderers and lights register with it as they are enabled, also in headless runs
        // (the main camera's conversions are game logic); it draws only when rendering is enabled.
        AddSystem(new RenderSystem());
        CurrentScene.Value = this;
    }

    /// <summary>
    /// The scene most recently created or run here (this thread, or the flow that started it); static toolkits and
    /// the game's static groups reach the running game through it.
    /// </summary>
    public static Scene? Current
    {
        get => CurrentScene.Value;
        set => CurrentScene.Value = value;
    }

    /// <summary>Random numbers of this game (seeded from the system; reseed it for repeatable runs).</summary>
    public GameRandom Random { get; } = new();

    object?[] _states = new object?[8];

    /// <summary>
    /// The one value of type <typeparamref name="T"/> this running game keeps, made on first use and kept for the
    /// scene's life: the home of what callers reach through statics (<see cref="Singleton{T}"/>'s registration,
    /// a game's saved values), so that two games in one process never share it.
    /// </summary>
    public T GetState<T>() where T : class, new()
    {
        int slot = StateSlot<T>.Index;
        if (slot >= _states.Length) Array.Resize(ref _states, Math.Max(slot + 1, _states.Length * 2));
        return (T)(_states[slot] ??= new T());
    }

    static int _stateSlots;

    // A number per state type, the same in every scene (type to slot is process-wide knowledge, not game state).
    static class StateSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _stateSlots) - 1;
    }

    public Clock Time { get; } = new();

    /// <summary>The game's log (the game may switch it off).</summary>
    public Log Log { get; } = new();

    /// <summary>
    /// The engine's own warnings (missing or broken shaders and the like), never switched off: the channel of the
    /// scene's render context.
    /// </summary>
    public EngineDiagnostics Diagnostics => Graphics.Diagnostics;

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    public RoutineRunner Routines { get; }

    public IKeyValueStore Store { get; }

    public AppIdentity App { get; }

    /// <summary>
    /// The render context this scene draws with: the window host's, or, for a scene made without one, a context of
    /// its own without GL. Rendering code reaches the shader cache, globals, the temporary pool and blits here.
    /// </summary>
    public RenderContext Graphics { get; }

    /// <summary>The scene's fog, ambient light and shadow reach.</summary>
    public RenderSettings RenderSettings { get; } = new();

    bool _renderingEnabled;

    /// <summary>
    /// True when systems should draw: set by the window host, false in headless runs. It can only be set when the
    /// scene's render context has GL and reads false again once the window has closed, because raylib's drawing
    /// calls without a context crash the process instead of failing.
    /// </summary>
    public bool RenderingEnabled
    {
        get => _renderingEnabled && Graphics.HasGl;
        set
        {
            if (value && !Graphics.HasGl)
                throw new InvalidOperationException(
                    "Rendering needs a GL context: make the scene with the window's render context (SceneServices.Graphics = the GameWindow's; the tests' GlFixture holds one) before turning it on.");
            _renderingEnabled = value;
        }
    }

    /// <summary>Every object in memory: in the scene, inactive, and held templates.</summary>
    public IReadOnlyList<SceneObject> AllObjects => _all;

    /// <summary>Root objects in sibling order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>Number of components currently alive in the scene (the soak test watches it).</summary>
    public int ComponentCount { get; private set; }

    /// <summary>
    /// Counts what can change the user interface's layout: a rectangle transform's values, the hierarchy, an
    /// activation, a component enabled, disabled or removed, a canvas's or scaler's settings. The UI lays itself out
    /// again only when it changed.
    /// </summary>
    internal long LayoutVersion { get; private set; }

    /// <summary>
    /// Counts what can change what lies under a point: every layout change, and the transform of an object with a
    /// rectangle transform really moving. A still pointer is hit-tested again only when it changed.
    /// </summary>
    internal long UiVersion { get; private set; }

    internal void LayoutChanged()
    {
        LayoutVersion++;
        UiVersion++;
    }

    internal void UiMoved() => UiVersion++;

    // Systems --------------------------------------------------------------------------------

    /// <summary>The scene's system of type T, created and attached on first use.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var system = new T();
        AddSystem(system);
        return system;
    }

    public T? FindSystem<T>() where T : SceneSystem => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(SceneSystem system)
    {
        if (!_systemsByType.TryAdd(system.GetType(), system))
            throw new InvalidOperationException($"The scene already has a {system.GetType().Name}.");
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        _systemsInOrder = _systems.ToArray();
        system.Attach(this);
    }

    // Frame ----------------------------------------------------------------------------------

    /// <summary>Runs one whole frame that lasted <paramref name="unscaledSeconds"/> with the given input.</summary>
    public void RunFrame(double unscaledSeconds, in InputSample input)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inFrame) throw new InvalidOperationException("RunFrame was called from inside a frame.");
        if (!ReferenceEquals(CurrentScene.Value, this)) CurrentScene.Value = this;
        _inFrame = true;
        try
        {
            Time.BeginFrame(unscaledSeconds);
            Input.Apply(input);
            foreach (var s in _systemsInOrder) s.CallAfterInput();
            foreach (var s in _systemsInOrder) s.CallSimulate();
            RunStarts();
            for (int i = 0; i < _frameCallers.Count; i++)
            {
                var c = _frameCallers[i];
                if (c.IsActiveAndEnabled && c.State == ComponentState.Started) c.CallFrame();
            }
            Routines.ResumeAll();
            foreach (var s in _systemsInOrder) s.CallAfterRoutines();
            for (int i = 0; i < _lateCallers.Count; i++)
            {
                var c = _lateCallers[i];
                if (c.IsActiveAndEnabled && c.State == ComponentState.Started) c.CallLateFrame();
            }
            foreach (var s in _systemsInOrder) s.CallRender();
            FlushDestroyed();
            foreach (var s in _systemsInOrder) s.CallFrameEnded();
            Compact();
        }
        finally
        {
            _inFrame = false;
        }
    }

    void RunStarts()
    {
        // Components enabled while starts run (objects made in BeforeFirstFrame) start in the same frame.
        while (_pendingStarts.Count > 0)
        {
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var c in _startBatch)
                if (c.State == ComponentState.Created && c.IsActiveAndEnabled) c.RunStart();
            _startBatch.Clear();
        }
    }

    void Compact()
    {
        _frameCallers.RemoveAll(static c => c.State == ComponentState.Destroyed);
        _lateCallers.RemoveAll(static c => c.State == ComponentState.Destroyed);
    }

    // Lifecycle hooks from objects and components ------------------------------------------------

    internal void Register(SceneObject obj)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _all.Add(obj);
        _roots.Add(obj);
    }

    internal void ComponentAdded(Component c)
    {
        ComponentCount++;
        var moments = c.Moments;
        if (moments.Frame) _frameCallers.Add(c);
        if (moments.Late) _lateCallers.Add(c);
        // The overlay system exists only in scenes with something to draw on it.
        if (moments.DrawOverlay) GetSystem<UI.OverlaySystem>();
    }

    internal void ComponentEnabled(Component c)
    {
        LayoutChanged();
        if (c.State == ComponentState.Created) _pendingStarts.Add(c);
        foreach (var s in _systemsInOrder) s.CallComponentEnabled(c);
    }

    internal void ComponentDisabled(Component c)
    {
        LayoutChanged();
        foreach (var s in _systemsInOrder) s.CallComponentDisabled(c);
    }

    internal void ComponentRemoved(Component c)
    {
        ComponentCount--;
        LayoutChanged();
        c.Object.RemoveComponent(c);
        foreach (var s in _systemsInOrder) s.CallComponentRemoved(c);
    }

    internal void DestroyLater(SceneObject obj)
    {
        if (!obj.IsAlive || _destroyQueue.Contains(obj)) return;
        if (!_inFrame)
        {
            DestroyNow(obj);
            return;
        }
        _destroyQueue.Add(obj);
    }

    internal void DestroyLater(Component c)
    {
        if (!c.IsAlive || _componentDestroyQueue.Contains(c)) return;
        if (!_inFrame)
        {
            c.TearDown();
            return;
        }
        _componentDestroyQueue.Add(c);
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        _destroyedScratch.Clear();
        obj.TearDown(_destroyedScratch);
        obj.DetachFromParent();
        foreach (var gone in _destroyedScratch)
        {
            _all.Remove(gone);
            foreach (var s in _systemsInOrder) s.CallObjectDestroyed(gone);
        }
        _destroyedScratch.Clear();
    }

    void FlushDestroyed()
    {
        // Destroyed objects' own Destroyed moments may destroy more; keep going until nothing is queued.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) _componentDestroyQueue[i].TearDown();
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
    }

    // Queries --------------------------------------------------------------------------------

    /// <summary>An active root object by name, or a path from a root ("Canvas/Start/Vibration").</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        foreach (var root in _roots)
        {
            if (!root.ActiveInHierarchy || !rootName.SequenceEqual(root.Name)) continue;
            if (slash < 0) return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object with the tag, in hierarchy order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in _all)
            if (obj.ActiveInHierarchy && obj.Tag == tag) return obj;
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var obj in _all)
            if (obj.ActiveInHierarchy && obj.Tag == tag) results.Add(obj);
    }

    /// <summary>The first component of type T on an active object.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var obj in _all)
        {
            if (!obj.ActiveInHierarchy) continue;
            var c = obj.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var obj in _all)
        {
            if (obj.IsTemplate || (!includeInactive && !obj.ActiveInHierarchy)) continue;
            obj.GetComponents(results);
        }
    }

    /// <summary>Destroys every object not marked to survive scene changes, templates excepted.</summary>
    public void ClearForNewScene()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var root = _roots[i];
            if (!root.SurvivesSceneChange && !root.IsTemplate) DestroyNow(root);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        for (int i = _roots.Count - 1; i >= 0; i--) DestroyNow(_roots[i]);
        foreach (var s in _systemsInOrder) s.CallShutdown();
        if (_ownsGraphics) Graphics.Dispose();
        (Store as IDisposable)?.Dispose();
        _disposed = true;
        if (ReferenceEquals(CurrentScene.Value, this)) CurrentScene.Value = null;
    }
}
