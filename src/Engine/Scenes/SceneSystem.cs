namespace Leverage.Engine.Scenes;

/// <summary>
/// A subsystem that joins a scene's frame: physics, tweens, the UI event system, rendering. Systems are
/// created on first use with <see cref="Scene.GetSystem{T}"/> and run each phase in <see cref="Order"/>.
/// </summary>
public abstract class SceneSystem
{
    Scene? _scene;

    public Scene Scene => _scene ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene.");

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    internal void Attach(Scene scene)
    {
        _scene = scene;
        Attached();
    }

    protected virtual void Attached() { }

    /// <summary>Frame step 1, after input is sampled (the UI event system picks its selection here).</summary>
    protected virtual void AfterInput() { }

    /// <summary>Frame step 2: fixed steps for the frame's scaled time.</summary>
    protected virtual void Simulate() { }

    /// <summary>Frame step 4, after routines have resumed (tweens advance here).</summary>
    protected virtual void AfterRoutines() { }

    /// <summary>Frame step 6.</summary>
    protected virtual void Render() { }

    /// <summary>After the end-of-frame destruction.</summary>
    protected virtual void FrameEnded() { }

    protected virtual void ComponentEnabled(Component component) { }

    protected virtual void ComponentDisabled(Component component) { }

    protected virtual void ComponentRemoved(Component component) { }

    protected virtual void ObjectDestroyed(SceneObject obj) { }

    /// <summary>The scene is being disposed: release what the system holds.</summary>
    protected virtual void Shutdown() { }

    internal void CallAfterInput() => AfterInput();
    internal void CallSimulate() => Simulate();
    internal void CallAfterRoutines() => AfterRoutines();
    internal void CallRender() => Render();
    internal void CallFrameEnded() => FrameEnded();
    internal void CallShutdown() => Shutdown();
    internal void CallComponentEnabled(Component c) => ComponentEnabled(c);
    internal void CallComponentDisabled(Component c) => ComponentDisabled(c);
    internal void CallComponentRemoved(Component c) => ComponentRemoved(c);
    internal void CallObjectDestroyed(SceneObject o) => ObjectDestroyed(o);
}
