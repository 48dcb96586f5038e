namespace Marbleway.Engine;

public enum CollisionDetectionMode
{
    Discrete = 0,

    /// <summary>Continuous collision detection (Jitter2 CCD), for small fast bodies such as balls.</summary>
    Continuous = 1,

    ContinuousDynamic = 2,

    ContinuousSpeculative = 3,
}
