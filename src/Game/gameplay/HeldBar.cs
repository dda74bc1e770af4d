using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Physics;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Gameplay;

/// <summary>
/// Draws the character's bar as a pole it holds. The bar the swing control drives is a short capsule that can be
/// driven up to its reach away from the hands, so drawn as it is it floats free of the character. This draws a
/// shaft instead that starts at the bar's far tip, exactly where the bar touches things, and runs straight back
/// through the hands, never shorter than the bar itself; with the bar at the hands it is the bar.
/// </summary>
/// <remarks>
/// Drawing only: nothing here moves a body or a collider. It runs late in the frame, after physics and the swing
/// control have placed the bar and turned the arms, so the frame drawn shows them together.
/// </remarks>
public sealed class HeldBar : Component
{
    /// <summary>The physical bar (its capsule collider gives the tips).</summary>
    public SceneObject? bar;

    /// <summary>The arms: the hands are <see cref="reach"/> along their forward axis.</summary>
    public SceneObject? arms;

    /// <summary>World units from the arms' origin to the hands.</summary>
    public float reach = 0.5f;

    /// <summary>The drawn shaft, a cylinder along its local z one unit long, stretched to the pole's length.</summary>
    public SceneObject? rod;

    /// <summary>The rounded tip at the bar's far end.</summary>
    public SceneObject? farTip;

    /// <summary>The rounded tip at the end behind the hands.</summary>
    public SceneObject? nearTip;

    CapsuleCollider? _collider;

    protected override void Created()
    {
        _collider = bar?.GetComponent<CapsuleCollider>();
        Place();
    }

    protected override void LateFrame() => Place();

    /// <summary>Where the hands are in the world.</summary>
    public Vector3 Hands => arms is null ? Transform.Position : arms.Transform.Position + arms.Transform.Forward * reach;

    /// <summary>
    /// The drawn pole's two end points in the world: the bar's tip farthest from the hands, and the point on the
    /// line from there through the hands at least one bar length away.
    /// </summary>
    public (Vector3 Far, Vector3 Near) Pole()
    {
        if (bar is null || _collider is null) return (Transform.Position, Transform.Position);
        var t = bar.Transform;
        Vector3 axis = t.TransformDirection(_collider.Axis);
        Vector3 centre = t.TransformPoint(_collider.Center);
        // The centres of the capsule's end caps: a drawn tip of the same radius ends where the collider ends.
        float half = MathF.Max(0f, _collider.Height * 0.5f - _collider.Radius);
        Vector3 a = centre + axis * half, b = centre - axis * half;
        Vector3 hands = Hands;
        Vector3 far = Vector3.DistanceSquared(a, hands) >= Vector3.DistanceSquared(b, hands) ? a : b;
        Vector3 back = hands - far;
        float distance = back.Length();
        Vector3 direction = distance > 1e-5f ? back / distance : Vector3.Normalize(far == a ? b - a : a - b);
        if (!float.IsFinite(direction.X)) direction = -axis;
        float length = MathF.Max(distance, 2f * half);
        return (far, far + direction * length);
    }

    void Place()
    {
        if (rod is null) return;
        var (far, near) = Pole();
        Vector3 along = near - far;
        float length = along.Length();
        rod.Transform.Position = (far + near) * 0.5f;
        if (length > 1e-6f) rod.Transform.Rotation = Rotations.FromToRotation(Vector3.UnitZ, along);
        rod.Transform.LocalScale = new Vector3(1f, 1f, MathF.Max(length, 1e-4f));
        if (farTip is not null) farTip.Transform.Position = far;
        if (nearTip is not null) nearTip.Transform.Position = near;
    }
}
