/*
 * Turns a centre, radius, total height and axis into one capsule shape. Setters store their value
 * before calling GeometryChanged, and BuildShapes derives the scaled dimensions from the stored
 * values.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Marbleway.Engine;

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    /// <summary>Total height, end caps included.</summary>
    public float height
    {
        get => _height;
        set { _height = value; GeometryChanged(); }
    }

    /// <summary>The axis the capsule runs along: 0 = x, 1 = y, 2 = z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            // Checked before the store, so a rejected value leaves the shape as it was and the
            // default case in BuildShapes means y.
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0, 1 or 2");
            _direction = value;
            GeometryChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = frame.Scale;
        float axisScale, radiusScale;
        Quaternion turn;
        switch (_direction)
        {
            case 0:
                axisScale = s.X;
                // The cross-section must stay round, so the larger of the two scales across the
                // axis sets the radius.
                radiusScale = MathF.Max(s.Y, s.Z);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case 2:
                axisScale = s.Z;
                radiusScale = MathF.Max(s.X, s.Y);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = s.Y;
                radiusScale = MathF.Max(s.X, s.Z);
                turn = Quaternion.Identity;
                break;
        }
        var r = MathF.Max(_radius * radiusScale, 1e-4f);
        // The caps take one radius at each end: at scale 1, radius 0.5 and height 2 leave a
        // straight part of 1. With radius 1.5 the difference is -1, clamped to 0, which leaves a
        // sphere 3 high.
        var length = MathF.Max(_height * axisScale - 2f * r, 0f);
        // Jitter2's capsule runs along its local y; other directions are turned onto it.
        into.Add(Place(new ColliderCapsuleShape(this, r, length), frame, _center * s, turn));
    }
}
