using System.Collections;
using Leverage.Engine.Diagnostics;
using Leverage.Engine.Physics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Routines;
using Leverage.Engine.Timing;
using Leverage.Engine.UI;

namespace Leverage.Engine.Scenes;

/// <summary>The lifecycle state of a component.</summary>
public enum ComponentState
{
    /// <summary>Constructed, not yet on an object.</summary>
    Detached,
    /// <summary>On an object that has not yet been active in the scene.</summary>
    Attached,
    /// <summary><see cref="Component.Created"/> has run.</summary>
    Created,
    /// <summary><see cref="Component.BeforeFirstFrame"/> has run.</summary>
    Started,
    /// <summary>Destroyed; nothing more is called.</summary>
    Destroyed,
}

/// <summary>
/// A unit of behaviour on a scene object. Override the moments the component needs; only overridden per-frame
/// moments cost anything per frame.
/// </summary>
/// <remarks>
/// Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Created"/>: once, when the object is first active in the scene (at once when added to an active object).</item>
/// <item><see cref="Enabled"/>: right after <see cref="Created"/>, and each time the component or its object comes back.</item>
/// <item><see cref="BeforeFirstFrame"/>: once, before the first <see cref="Frame"/> of a frame in which it is enabled.</item>
/// <item><see cref="Frame"/> and <see cref="LateFrame"/>: every frame while enabled and active.</item>
/// <item><see cref="Disabled"/>: when the component or its object stops being active; its routines end.</item>
/// <item><see cref="Destroyed"/>: once, when destroyed, if <see cref="Created"/> had run.</item>
/// </list>
/// Physics moments come after each fixed step; see the frame order of <see cref="Scene"/>.
/// </remarks>
public abstract class Component
{
    SceneObject? _object;
    bool _enabled = true;
    bool _isEnabledNow;

    public ComponentState State { get; private set; } = ComponentState.Detached;

    /// <summary>Which optional moments this component's type overrides.</summary>
    internal MomentTable Moments { get; private set; }

    /// <summary>The object this component sits on.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => Object.Transform;

    public Scene Scene => Object.Scene;

    public Clock Time => Object.Scene.Time;

    public Log Log => Object.Scene.Log;

    public string Name => Object.Name;

    public string Tag => Object.Tag;

    public bool IsAlive => State != ComponentState.Destroyed && _object is not null && _object.IsAlive;

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _isEnabledNow;

    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object is null || State == ComponentState.Destroyed) return;
            if (value && _object.ActiveInHierarchy) Activate();
            else if (!value) Deactivate();
        }
    }

    public static bool Alive(Component? c) => c is not null && c.IsAlive;

    // Moments -----------------------------------------------------------------------------------

    protected virtual void Created() { }

    protected virtual void Enabled() { }

    protected virtual void BeforeFirstFrame() { }

    protected virtual void Frame() { }

    protected virtual void LateFrame() { }

    protected virtual void Disabled() { }

    protected virtual void Destroyed() { }

    /// <summary>After the physics step in which this object's collider started touching another.</summary>
    protected virtual void ContactBegin(ContactReport contact) { }

    /// <summary>After every physics step in which the contact goes on.</summary>
    protected virtual void ContactContinue(ContactReport contact) { }

    /// <summary>After the physics step in which the contact ended.</summary>
    protected virtual void ContactEnd(ContactReport contact) { }

    /// <summary>After every physics step, for every collider inside a trigger of this object (and on the collider's object).</summary>
    protected virtual void TriggerContinue(Collider other) { }

    /// <summary>The image step of a screen effect on a camera: fill <paramref name="destination"/> from <paramref name="source"/>.</summary>
    protected virtual void ProcessImage(RenderTexture source, RenderTexture destination) => Scene.Graphics.Copy(source, destination);

    /// <summary>Just before the camera on this object renders.</summary>
    protected virtual void BeforeCameraRender(Camera camera) { }

    /// <summary>The immediate-mode overlay, drawn after everything else.</summary>
    protected virtual void DrawOverlay(OverlayPainter overlay) { }

    // Routines ----------------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine on this component. Its first step runs now, inside this call; later steps run after all
    /// per-frame calls of later frames. Throws when the component is not active and enabled.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (!_isEnabledNow)
            throw new InvalidOperationException($"Cannot start a routine on {this}: the component is not active and enabled.");
        return Scene.Routines.Start(this, body);
    }

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine"/> does, for a routine that no one waits for or stops by its
    /// handle (it can still be stopped by its body, <see cref="StopRoutine(IEnumerator)"/>, and ends with its
    /// object). No handle is given out, so the engine reuses its bookkeeping once it has ended: a press's feedback
    /// started this way costs the engine nothing.
    /// </summary>
    public void RunRoutine(IEnumerator body)
    {
        if (!_isEnabledNow)
            throw new InvalidOperationException($"Cannot start a routine on {this}: the component is not active and enabled.");
        Scene.Routines.StartRecycled(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        if (routine.Owner != this) throw new InvalidOperationException($"{routine} does not run on {this}.");
        routine.Stop();
    }

    /// <summary>
    /// Stops the routine started on this component with <paramref name="body"/>, or, when <paramref name="body"/>
    /// is a member of a <see cref="RoutineGroup"/> running on this component, that member alone (the group goes on
    /// with the others). True when something was stopped; a body that runs nowhere here is left alone.
    /// </summary>
    public bool StopRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Scene.Routines.Stop(this, body);
    }

    public void StopAllRoutines() => Scene.Routines.StopAllOf(this);

    // Convenience ------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys this component alone at the end of the frame.</summary>
    public void Destroy() => Scene.DestroyLater(this);

    /// <summary>The component's text form, for example <c>Player (PlayerController)</c>.</summary>
    public override string ToString() => _object is null ? $"({GetType().Name})" : $"{_object.Name} ({GetType().Name})";

    // Engine side -------------------------------------------------------------------------------

    internal void Attach(SceneObject owner)
    {
        Moments = MomentTable.For(GetType());
        if (State != ComponentState.Detached) throw new InvalidOperationException($"{GetType().Name} is already attached to {_object}.");
        _object = owner;
        State = ComponentState.Attached;
    }

    internal void Activate()
    {
        if (State == ComponentState.Destroyed || _object is null) return;
        if (State == ComponentState.Attached)
        {
            State = ComponentState.Created;
            Created();
            // Created may have deactivated the object or disabled the component.
            if (State == ComponentState.Destroyed || !_object.ActiveInHierarchy) return;
        }
        if (_enabled && !_isEnabledNow && _object.ActiveInHierarchy)
        {
            _isEnabledNow = true;
            Scene.ComponentEnabled(this);
            Enabled();
        }
    }

    internal void Deactivate()
    {
        if (!_isEnabledNow) return;
        _isEnabledNow = false;
        Scene.Routines.StopAllOf(this);
        Scene.ComponentDisabled(this);
        Disabled();
    }

    internal void CallFrame() => Frame();

    internal void CallContactBegin(ContactReport c) => ContactBegin(c);

    internal void CallContactContinue(ContactReport c) => ContactContinue(c);

    internal void CallContactEnd(ContactReport c) => ContactEnd(c);

    internal void CallTriggerContinue(Collider other) => TriggerContinue(other);

    internal void CallProcessImage(RenderTexture source, RenderTexture destination) => ProcessImage(source, destination);

    internal void CallBeforeCameraRender(Camera camera) => BeforeCameraRender(camera);

    internal void CallDrawOverlay(OverlayPainter overlay) => DrawOverlay(overlay);

    internal void CallLateFrame() => LateFrame();

    internal void RunStart()
    {
        State = ComponentState.Started;
        BeforeFirstFrame();
    }

    internal void TearDown()
    {
        if (State == ComponentState.Destroyed) return;
        Deactivate();
        bool wasCreated = State is ComponentState.Created or ComponentState.Started;
        State = ComponentState.Destroyed;
        Scene.ComponentRemoved(this);
        if (wasCreated) Destroyed();
    }
}
