/*
 * Turns a local centre and size into one box shape, with each setter storing its value before it
 * calls GeometryChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Marbleway.Engine;

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set { _center = value; GeometryChanged(); }
    }

    /// <summary>Full extents in the collider's local space.</summary>
    public Vector3 size
    {
        get => _size;
        set { _size = value; GeometryChanged(); }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = frame.Scale;
        // Negative extents lose their sign and thin ones are raised to 1e-4, so at scale 1 a size
        // of (2, 0, -3) gives (2, 0.0001, 3).
        var size = Vector3.Max(new Vector3(MathF.Abs(_size.X), MathF.Abs(_size.Y), MathF.Abs(_size.Z)) * s, new Vector3(1e-4f));
        into.Add(Place(new ColliderBoxShape(this, size.ToJ()), frame, _center * s, Quaternion.Identity));
    }
}
