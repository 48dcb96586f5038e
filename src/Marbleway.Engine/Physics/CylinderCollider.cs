using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Marbleway.Engine;

/// <summary>A round disc or drum, such as a tyre: it rolls on its rim and stands on its flat ends.</summary>
public sealed class CylinderCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 1f;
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

    /// <summary>Length along the axis.</summary>
    public float height
    {
        get => _height;
        set { _height = value; GeometryChanged(); }
    }

    /// <summary>The axis: 0 = x, 1 = y, 2 = z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0, 1 or 2");
            _direction = value;
            GeometryChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = frame.Scale;
        var (axisScale, radiusScale, turn) = _direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)),
            2 => (s.Z, MathF.Max(s.X, s.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (s.Y, MathF.Max(s.X, s.Z), Quaternion.Identity),
        };
        var r = MathF.Max(_radius * radiusScale, 1e-4f);
        var h = MathF.Max(_height * axisScale, 1e-4f);
        // Jitter2's cylinder runs along its local y; other directions are turned onto it.
        into.Add(Place(new ColliderCylinderShape(this, h, r), frame, _center * s, turn));
    }
}

internal sealed class ColliderCylinderShape(Collider owner, float height, float radius) : CylinderShape(height, radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}
