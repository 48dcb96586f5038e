/*
 * Supplies a ball's collision shape: setters report geometry changes, and BuildShapes reads the
 * current centre and radius.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Marbleway.Engine;

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    public float radius
    {
        get => _radius;
        set { _radius = value; GeometryChanged(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = frame.Scale;
        // A sphere cannot stretch, so the largest axis wins: radius 0.5 at scale (1, 3, 2) gives
        // 1.5.
        var r = MathF.Max(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-4f);
        // The centre, unlike the radius, scales per axis.
        into.Add(Place(new ColliderSphereShape(this, r), frame, _center * s, Quaternion.Identity));
    }
}
