using System.Numerics;

namespace Marbleway.Engine;

/// <summary>Where a collider sits in the frame of the body that carries it, and its world scale.</summary>
internal readonly record struct ShapeFrame(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public bool IsIdentity => Position == Vector3.Zero && Rotation == Quaternion.Identity;

    public bool NearlyEquals(in ShapeFrame o) =>
        Vector3.DistanceSquared(Position, o.Position) < 1e-12f &&
        MathF.Abs(Quaternion.Dot(Rotation, o.Rotation)) > 1f - 1e-7f &&
        Vector3.DistanceSquared(Scale, o.Scale) < 1e-12f;

    public Vector3 Apply(Vector3 local) => Position + Vector3.Transform(local, Rotation);
}
