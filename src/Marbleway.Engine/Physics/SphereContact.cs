using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// Exact contacts for a sphere against a box or a triangle. The general solver's normal can lean
/// by a few degrees after a landing, which sets a resting ball rolling; the closest point is exact.
/// </summary>
internal static class SphereContact
{
    /// <summary>Replaces the contact if one shape is a sphere and the other a box or triangle.</summary>
    public static void Refine(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (Sphere(b, out var centre, out var radius))
        {
            if (!Closest(a, centre, out var q)) return;
            Apply(centre, radius, q, out pointB, out pointA, out normal, out penetration);
        }
        else if (Sphere(a, out centre, out radius))
        {
            if (!Closest(b, centre, out var q)) return;
            Apply(centre, radius, q, out pointA, out pointB, out var n, out penetration);
            normal = -n;
        }
    }

    private static void Apply(in JVector centre, float radius, in JVector q, out JVector onSphere, out JVector onOther, out JVector normal, out float penetration)
    {
        var d = centre - q;
        var len = d.Length();
        normal = d * (1f / len);
        onOther = q;
        onSphere = centre - normal * radius;
        penetration = radius - len;
    }

    private static bool Sphere(RigidBodyShape s, out JVector centre, out float radius)
    {
        centre = default;
        radius = 0f;
        var body = s.RigidBody;
        if (body is null) return false;
        switch (s)
        {
            case SphereShape sphere:
                centre = body.Position;
                radius = sphere.Radius;
                return true;
            case TransformedShape { OriginalShape: SphereShape inner } t:
                centre = body.Position + JVector.Transform(t.Translation, body.Orientation);
                radius = inner.Radius;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The closest point of a box or triangle to <paramref name="p"/>; false when p is inside the box.</summary>
    private static bool Closest(RigidBodyShape s, in JVector p, out JVector q)
    {
        q = default;
        var body = s.RigidBody;
        if (body is null) return false;
        switch (s)
        {
            case TriangleShape tri:
                tri.GetWorldVertices(out var ta, out var tb, out var tc);
                q = ClosestOnTriangle(p, ta, tb, tc);
                return (p - q).LengthSquared() > 1e-12f;
            case BoxShape box:
                return ClosestOnBox(box.Size * 0.5f, body.Position, JMatrix.CreateFromQuaternion(body.Orientation), p, out q);
            case TransformedShape { OriginalShape: BoxShape inner } t:
                var rot = JMatrix.CreateFromQuaternion(body.Orientation);
                var centre = body.Position + JVector.Transform(t.Translation, rot);
                return ClosestOnBox(inner.Size * 0.5f, centre, rot * t.Transformation, p, out q);
            default:
                return false;
        }
    }

    private static bool ClosestOnBox(in JVector half, in JVector centre, in JMatrix rot, in JVector p, out JVector q)
    {
        var local = JVector.TransposedTransform(p - centre, rot);
        var inside = MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
        var c = new JVector(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y), Math.Clamp(local.Z, -half.Z, half.Z));
        q = centre + JVector.Transform(c, rot);
        return !inside;
    }

    // Closest point on a triangle (Ericson, Real-Time Collision Detection, 5.1.5).
    private static JVector ClosestOnTriangle(in JVector p, in JVector a, in JVector b, in JVector c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = JVector.Dot(ab, ap);
        var d2 = JVector.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = JVector.Dot(ab, bp);
        var d4 = JVector.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = JVector.Dot(ab, cp);
        var d6 = JVector.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
