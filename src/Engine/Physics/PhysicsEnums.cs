namespace Leverage.Engine.Physics;

/// <summary>How a rigid body looks for collisions.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts are found at the end of each step: cheap, but a fast, thin body can pass through another.</summary>
    Discrete,
    /// <summary>Sweeps the body's motion between steps so that fast bodies do not tunnel (costs more).</summary>
    Continuous,
}

/// <summary>What an added vector means; velocity changes and accelerations ignore the body's mass.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting for one step: adds force ÷ mass × step duration.</summary>
    Force,
    /// <summary>An acceleration in m/s², acting for one step: adds acceleration × step duration, whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse in N·s: adds impulse ÷ mass.</summary>
    Impulse,
    /// <summary>A velocity change in m/s: adds it as it is, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>World axes along which a rigid body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
    /// <summary>Moves only in the x-y plane and turns only about z (the screen plane of the game's camera).</summary>
    PlaneXY = FreezePositionZ | FreezeRotationX | FreezeRotationY,
}

/// <summary>The local axis along which a capsule's length runs.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>Which sides a character controller's last move touched something on.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}
