using System.Numerics;

namespace Marbleway.Engine;

/// <summary>One sample of a <see cref="SweepPath"/>: where it is, its heading, its grade and how far along it lies.</summary>
public readonly record struct SweepStation(Vector3 Position, float Yaw, float Grade, float Distance)
{
    /// <summary>The level right-hand side.</summary>
    public Vector3 Right => SweepPath.Right(Yaw);

    /// <summary>The unit direction along the floor, down the grade.</summary>
    public Vector3 Tangent => Vector3.Normalize(SweepPath.Heading(Yaw) - Vector3.UnitY * Grade);

    /// <summary>A point of a cross-section (x to the right, y up) placed at this station.</summary>
    public Vector3 Place(Vector2 p) => Position + Right * p.X + Vector3.UnitY * p.Y;
}
