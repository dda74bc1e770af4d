using System.Numerics;
using Leverage.Engine.Physics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Game.Input;

/// <summary>
/// The scene's input component: keeps a small record of the primary pointer every frame and answers gesture
/// questions about a target (a UI element by selection, or a physics object by ray). It also shows the press
/// feedback marks.
/// </summary>
public sealed partial class InputSetting : Component
{
    /// <summary>A press held longer than this (strictly) is a long tap, in seconds.</summary>
    public const float LongTapSeconds = 1.5f;

    /// <summary>A held pointer moving more than this per frame (strictly) glides, in pixels.</summary>
    public const float GlidePixels = 30f;

    public enum EffectType
    {
        None = 0,
        Image = 1,
        Particle = 2,
    }

    public EffectType tapEffectType = EffectType.None;
    public EffectType trailEffectType = EffectType.None;
    public float waitTime;
    public Vector3 pushPosition;
    public Vector3 releasePosition;
    public Vector3 prePosition;

    readonly List<UiHit> _uiHits = new();

    /// <summary>The registered input component, or the first active one in the scene.</summary>
    public static InputSetting? Instance => Singleton<InputSetting>.Get();

    protected override void Created() => Singleton<InputSetting>.Register(this);

    protected override void Destroyed() => Singleton<InputSetting>.Unregister(this);

    Vector3 Pointer => new(Scene.Input.PointerPosition, 0f);

    bool Pressed => Scene.Input.PointerPressed;

    bool Held => Scene.Input.PointerHeld;

    bool Released => Scene.Input.PointerReleased;

    protected override void Frame()
    {
        if (Held || Released) waitTime += Time.DeltaTime;
        else waitTime = 0f;
        if (Pressed) pushPosition = Pointer;
        if (Released) releasePosition = Pointer;
        // A routine of type None ends in its first step, inside the start, having done nothing: it is not started.
        // Nobody holds the routines started here, so the engine reuses their bookkeeping (RunRoutine).
        if (Pressed && tapEffectType != EffectType.None) RunRoutine(TapEffect(tapEffectType));
        if (Pressed && trailEffectType != EffectType.None) RunRoutine(TrailEffect(trailEffectType));
    }

    protected override void LateFrame() => prePosition = Pointer;

    SceneObject? Selection => Scene.FindSystem<EventSystem>()?.CurrentSelectedGameObject;

    /// <summary>Pressed this frame, and the press selected <paramref name="target"/> (none: the press selected nothing).</summary>
    public bool TapInput(SceneObject? target) => Pressed && Selection == target;

    /// <summary>Released this frame over <paramref name="target"/>, which the press had selected.</summary>
    public bool ReleaseInput(SceneObject? target)
    {
        if (!Released || Selection != target || target is null) return false;
        var events = Scene.FindSystem<EventSystem>();
        if (events is null) return false;
        _uiHits.Clear();
        events.RaycastAll(Scene.Input.PointerPosition, _uiHits);
        foreach (var hit in _uiHits)
            if (hit.Graphic.Object == target) return true;
        return false;
    }

    /// <summary>Released this frame after a press on <paramref name="target"/> that lasted more than 1.5 seconds.</summary>
    public bool LongTapInput(SceneObject? target) => Released && Selection == target && waitTime > LongTapSeconds;

    /// <summary>Held this frame with <paramref name="target"/> selected.</summary>
    public bool DrugInput(SceneObject? target) => Held && Selection == target;

    /// <summary>Pressed this frame on the physics object <paramref name="target"/> (nearest hit of the main camera's ray).</summary>
    public bool TouchInput(SceneObject? target) => Pressed && target is not null && RayHits(target);

    /// <summary>Held (not pressed) this frame over <paramref name="target"/>, moving more than 30 pixels since the last frame.</summary>
    public bool GlideInput(SceneObject? target) =>
        Held && !Pressed && target is not null && RayHits(target) && Vector3.Distance(Pointer, prePosition) > GlidePixels;

    /// <summary>In the release frame, the average pointer velocity of the press in pixels per second; zero otherwise.</summary>
    public Vector3 FlickInput()
    {
        // A release in a frame of zero length (time scale 0) has no duration to divide by: report no flick.
        if (!Released || waitTime <= 0f) return Vector3.Zero;
        return (releasePosition - pushPosition) / waitTime;
    }

    /// <summary>While held (not in the press frame), the pointer's movement since the last frame in pixels.</summary>
    public Vector3 SwipeInput() => Held && !Pressed ? Pointer - prePosition : Vector3.Zero;

    bool RayHits(SceneObject target)
    {
        var camera = Camera.Main;
        var physics = Scene.FindSystem<PhysicsWorld>();
        if (camera is null || physics is null) return false;
        var ray = camera.ScreenPointToRay(Scene.Input.PointerPosition);
        return physics.Raycast(ray.Origin, ray.Direction, out var hit) && hit.Collider.Object == target;
    }
}
