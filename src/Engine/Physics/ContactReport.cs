namespace Leverage.Engine.Physics;

/// <summary>What a contact moment receives: the collider on the other side of a touching pair.</summary>
public sealed class ContactReport
{
    /// <summary>The collider of the receiving object.</summary>
    public Collider Self { get; internal set; } = null!;

    /// <summary>The collider it touches.</summary>
    public Collider Other { get; internal set; } = null!;
}
