using System.Numerics;

namespace Leverage.Engine.Physics;

/// <summary>One point of a contact, in world space.</summary>
/// <param name="Point">Where the two shapes touch (midway between their surfaces).</param>
/// <param name="Normal">Unit normal pointing away from the other collider, towards the receiving one.</param>
/// <param name="Separation">Distance between the surfaces along the normal; negative while they overlap.</param>
/// <param name="Impulse">Normal impulse at this point in the step, N·s (summed over the substeps).</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, float Impulse);

/// <summary>
/// What a contact moment receives, seen from one side of a touching pair of colliders.
/// </summary>
/// <remarks>
/// The world reuses report objects: read what you need inside the callback and do not keep the report.
/// </remarks>
public sealed class ContactReport
{
    internal readonly ContactPoint[] PointBuffer = new ContactPoint[4];

    /// <summary>The collider of the receiving object.</summary>
    public Collider Self { get; internal set; } = null!;

    /// <summary>The collider it touches.</summary>
    public Collider Other { get; internal set; } = null!;

    /// <summary>The rigid body that carries <see cref="Self"/>, or null when it is static.</summary>
    public RigidBody? RigidBody { get; internal set; }

    /// <summary>The rigid body that carries <see cref="Other"/>, or null when it is static.</summary>
    public RigidBody? OtherRigidBody { get; internal set; }

    /// <summary>Number of contact points (up to 4; 0 in the report of an ended contact).</summary>
    public int ContactCount { get; internal set; }

    /// <summary>The contact points of this step.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => PointBuffer.AsSpan(0, ContactCount);

    /// <summary>The total impulse the other collider gave <see cref="Self"/> in this step, N·s, summed over substeps.</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>The fixed step (<see cref="PhysicsWorld.StepCount"/>) this report comes from.</summary>
    public long Step { get; internal set; }

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? PointBuffer[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The contact has {ContactCount} points.");

    public override string ToString() => $"ContactReport ({Self} with {Other})";
}
