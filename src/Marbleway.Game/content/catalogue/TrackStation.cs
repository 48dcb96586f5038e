using System.Numerics;

namespace Marbleway.Game.content.blocks;

/// <summary>One sample of a chute's centre line: where it is, its heading, its grade and how far along it lies.</summary>
internal readonly record struct TrackStation(Vector3 Position, float Yaw, float Grade, float Distance)
{
    public Vector3 Right => TrackPath.Right(Yaw);

    /// <summary>The unit direction along the floor, down the grade.</summary>
    public Vector3 Tangent => Vector3.Normalize(TrackPath.Heading(Yaw) - Vector3.UnitY * Grade);
}
