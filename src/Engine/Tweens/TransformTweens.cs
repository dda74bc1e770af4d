using System.Numerics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tweens;

/// <summary>
/// Tweens of a transform, started on the tween runner of the transform's scene. Each ends silently when the
/// transform's object is destroyed. Durations are seconds of scaled time; the ease is <see cref="Tween.DefaultEase"/>
/// unless set.
/// </summary>
public static class TransformTweens
{
    static TweenRunner RunnerOf(Transform t) => t.Object.Scene.GetSystem<TweenRunner>();

    /// <summary>Moves the world position to <paramref name="target"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 target, float duration) =>
        RunnerOf(transform).Start(TweenKind.Position, transform, null, null, TweenCore.Pack(target), duration);

    /// <summary>Moves the local position (in the parent's space) to <paramref name="target"/>.</summary>
    public static Tween LocalMoveTo(this Transform transform, Vector3 target, float duration) =>
        RunnerOf(transform).Start(TweenKind.LocalPosition, transform, null, null, TweenCore.Pack(target), duration);

    /// <summary>
    /// Moves the world position to <paramref name="target"/> in <paramref name="numJumps"/> hops (at least one) of
    /// <paramref name="jumpPower"/> world units above the straight path along world up, ending exactly at the target.
    /// The ease shapes the whole tween: the path and the hops follow the eased progress.
    /// </summary>
    public static Tween JumpTo(this Transform transform, Vector3 target, float jumpPower, int numJumps, float duration) =>
        Jump(transform, TweenKind.Jump, target, jumpPower, numJumps, duration);

    /// <summary>As <see cref="JumpTo"/>, in the parent's space: hops along the parent's up axis.</summary>
    public static Tween LocalJumpTo(this Transform transform, Vector3 target, float jumpPower, int numJumps, float duration) =>
        Jump(transform, TweenKind.LocalJump, target, jumpPower, numJumps, duration);

    /// <summary>Scales the local scale to <paramref name="target"/>.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 target, float duration) =>
        RunnerOf(transform).Start(TweenKind.LocalScale, transform, null, null, TweenCore.Pack(target), duration);

    /// <summary>Turns the world rotation to <paramref name="target"/> along the shorter arc.</summary>
    public static Tween RotateTo(this Transform transform, Quaternion target, float duration) =>
        RunnerOf(transform).Start(TweenKind.Rotation, transform, null, null, TweenCore.Pack(Quaternion.Normalize(target)), duration);

    /// <summary>Turns the local rotation to <paramref name="target"/> along the shorter arc.</summary>
    public static Tween LocalRotateTo(this Transform transform, Quaternion target, float duration) =>
        RunnerOf(transform).Start(TweenKind.LocalRotation, transform, null, null, TweenCore.Pack(Quaternion.Normalize(target)), duration);

    /// <summary>Ends the tweens of this transform's object; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        RunnerOf(transform).KillTweensOf(transform.Object, complete);

    static Tween Jump(Transform transform, TweenKind kind, Vector3 target, float jumpPower, int numJumps, float duration)
    {
        if (!float.IsFinite(jumpPower))
            throw new ArgumentOutOfRangeException(nameof(jumpPower), jumpPower, "The jump height must be a finite number of units.");
        var tween = RunnerOf(transform).Start(kind, transform, null, null, TweenCore.Pack(target), duration);
        var core = tween.CoreForSetup;
        core.JumpPower = jumpPower;
        core.JumpCount = Math.Max(1, numJumps);
        return tween;
    }
}
