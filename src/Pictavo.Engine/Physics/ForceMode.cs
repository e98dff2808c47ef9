namespace Pictavo.Engine.Physics;

/// <summary>How a force or torque given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, acting over the next physics step; depends on mass.</summary>
    Force,

    /// <summary>A continuous acceleration, acting over the next physics step; ignores mass.</summary>
    Acceleration,

    /// <summary>An instant push in newton-seconds; depends on mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity; ignores mass.</summary>
    VelocityChange,
}

/// <summary>Axes on which a rigid body may not move or turn (world axes).</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
