using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// Exact contacts for a sphere against a box or a triangle. The general solver's normal can lean
/// by a few degrees after a landing, which sets a resting ball rolling; the closest point is exact.
/// </summary>
internal static class SphereContact
{
    // How far outside a triangle's edges the foot of the sphere centre may fall and still count
    // as over the face; covers rounding for a ball rolling exactly along a shared edge.
    private const float EdgeTolerance = 1e-5f;

    /// <summary>What a sphere's contact with one mesh triangle turned out to be.</summary>
    public enum MeshContact
    {
        /// <summary>Not a sphere on the front of a mesh triangle: the general path applies.</summary>
        None,

        /// <summary>Another triangle of the mesh carries this contact; this one is dropped.</summary>
        Dropped,

        /// <summary>The sphere centre is over the face: the contact is along the face normal.</summary>
        Face,

        /// <summary>A true edge or corner contact: a convex crest or the mesh's rim.</summary>
        Edge,
    }

    /// <summary>
    /// Contact of a sphere with a triangle of a mesh collider, aware of the triangle's neighbours.
    /// A ball over one triangle's face may also reach the edges and corners of the triangles
    /// around it; those contacts lean off the face normal and kick a rolling ball up or sideways,
    /// so they are dropped where a neighbour that does not rise in front (flat or bending away)
    /// has the ball over its face. Of coplanar neighbours that both have the ball over their face
    /// (a ball on the shared edge) only the lowest-numbered one keeps it, so one plane gives one contact.
    /// </summary>
    public static MeshContact OnMesh(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (b is ColliderTriangleShape tb && Sphere(a, out var centre, out var radius))
        {
            var kind = OnTriangle(tb, centre, radius, out var q, out var n);
            if (kind is MeshContact.Face or MeshContact.Edge)
            {
                Place(centre, radius, q, n, out pointA, out pointB, out penetration);
                normal = -n;
            }
            return kind;
        }
        if (a is ColliderTriangleShape ta && Sphere(b, out centre, out radius))
        {
            var kind = OnTriangle(ta, centre, radius, out var q, out var n);
            if (kind is MeshContact.Face or MeshContact.Edge)
            {
                Place(centre, radius, q, n, out pointB, out pointA, out penetration);
                normal = n;
            }
            return kind;
        }
        return MeshContact.None;
    }

    private static void Place(in JVector centre, float radius, in JVector q, in JVector n, out JVector onSphere, out JVector onOther, out float penetration)
    {
        onOther = q;
        onSphere = centre - n * radius;
        penetration = radius - JVector.Dot(centre - q, n);
    }

    /// <summary>The closest point and the normal from the triangle towards the sphere centre, in world space.</summary>
    private static MeshContact OnTriangle(ColliderTriangleShape tri, in JVector centre, float radius, out JVector q, out JVector n)
    {
        q = default;
        n = default;
        var body = tri.RigidBody;
        if (body is null) return MeshContact.None;
        var p = JVector.ConjugatedTransform(centre - body.Position, body.Orientation);
        var kind = OnTriangle(tri.Topology, tri.Index, p, radius, out var lq, out var ln);
        if (kind is MeshContact.Face or MeshContact.Edge)
        {
            q = body.Position + JVector.Transform(lq, body.Orientation);
            n = JVector.Transform(ln, body.Orientation);
        }
        return kind;
    }

    /// <summary>
    /// As above for triangle <paramref name="i"/> of a mesh and a sphere centre <paramref name="p"/>,
    /// all in the frame of the body that carries the mesh.
    /// </summary>
    public static MeshContact OnTriangle(MeshTopology topo, int i, in JVector p, float radius, out JVector q, out JVector n)
    {
        q = default;
        n = default;
        var corners = topo.Corners;
        var normals = topo.Normals;
        var a = corners[3 * i];
        var face = normals[i];
        var height = JVector.Dot(p - a, face);
        // Behind the face: back faces do not collide, and the general path discards the contact.
        if (height < 0f) return MeshContact.None;

        var ring = topo.Ring(i);
        var bends = topo.Bends(i);
        if (Over(corners, 3 * i, face, p))
        {
            if (height <= radius)
            {
                for (var k = 0; k < ring.Length; k++)
                {
                    var j = ring[k];
                    if (j < i && bends[k] == MeshTopology.Bend.Coplanar && JVector.Dot(p - corners[3 * j], normals[j]) >= 0f && Over(corners, 3 * j, normals[j], p))
                        return MeshContact.Dropped;
                }
            }
            return OnFace(p, face, height, out q, out n);
        }

        var local = ClosestOnTriangle(p, a, corners[3 * i + 1], corners[3 * i + 2]);
        var d = p - local;
        var dist = d.Length();
        if (dist < 1e-6f) return MeshContact.None;
        for (var k = 0; k < ring.Length; k++)
        {
            if (bends[k] == MeshTopology.Bend.Concave) continue;
            var j = ring[k];
            var h = JVector.Dot(p - corners[3 * j], normals[j]);
            if (h < 0f || h > dist + EdgeTolerance || !Over(corners, 3 * j, normals[j], p)) continue;
            // A touching ball touches the neighbour too, which carries it. A contact ahead of the
            // ball (continuous detection looks along its path) is kept, as the neighbour may have
            // none of its own yet, but laid on the neighbour's plane.
            if (dist <= radius) return MeshContact.Dropped;
            return OnFace(p, normals[j], h, out q, out n);
        }
        // At an inner edge or corner where a neighbour lies flat or rises in front, the faces hide
        // the edge: the contact is with this triangle's plane, which there lies level with or below
        // the neighbours. An edge normal would lean back at the ball and, ahead of it on a curve
        // of many small triangles, stop it short.
        if (OnHiddenFeature(topo, i, local)) return OnFace(p, face, height, out q, out n);
        q = local;
        n = d * (1f / dist);
        return MeshContact.Edge;
    }

    /// <summary>Whether <paramref name="q"/>, on the rim of triangle i, lies on an edge or corner the neighbours hide.</summary>
    private static bool OnHiddenFeature(MeshTopology topo, int i, in JVector q)
    {
        var corners = topo.Corners;
        var best = -1;
        var bestDist = float.MaxValue;
        for (var c = 0; c < 3; c++)
        {
            var dc = (q - corners[3 * i + c]).LengthSquared();
            if (dc < bestDist)
            {
                bestDist = dc;
                best = c;
            }
        }
        if (bestDist <= EdgeTolerance * EdgeTolerance) return topo.HiddenCorners[3 * i + best];
        best = -1;
        bestDist = float.MaxValue;
        for (var e = 0; e < 3; e++)
        {
            var from = corners[3 * i + e];
            var edge = corners[3 * i + (e + 1) % 3] - from;
            var along = JVector.Dot(q - from, edge) / edge.LengthSquared();
            var dl = (from + edge * along - q).LengthSquared();
            if (dl < bestDist)
            {
                bestDist = dl;
                best = e;
            }
        }
        return topo.HiddenEdges[3 * i + best];
    }

    private static MeshContact OnFace(in JVector p, in JVector face, float height, out JVector q, out JVector n)
    {
        q = p - face * height;
        n = face;
        return MeshContact.Face;
    }

    /// <summary>Whether the foot of <paramref name="p"/> on the triangle's plane lies on the triangle.</summary>
    private static bool Over(JVector[] corners, int first, in JVector n, in JVector p) =>
        Inside(p, corners[first], corners[first + 1], n) && Inside(p, corners[first + 1], corners[first + 2], n) && Inside(p, corners[first + 2], corners[first], n);

    private static bool Inside(in JVector p, in JVector from, in JVector to, in JVector n)
    {
        var edge = to - from;
        return JVector.Dot(JVector.Cross(edge, p - from), n) >= -EdgeTolerance * edge.Length();
    }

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
                return Apart(p, q);
            case BoxShape box:
                return ClosestOnBox(box.Size * 0.5f, body.Position, JMatrix.CreateFromQuaternion(body.Orientation), p, out q)
                    && Apart(p, q);
            case TransformedShape { OriginalShape: BoxShape inner } t:
                var rot = JMatrix.CreateFromQuaternion(body.Orientation);
                var centre = body.Position + JVector.Transform(t.Translation, rot);
                return ClosestOnBox(inner.Size * 0.5f, centre, rot * t.Transformation, p, out q) && Apart(p, q);
            default:
                return false;
        }
    }

    // A centre exactly on the surface has no direction to the closest point; the general
    // solver's contact stands then (a zero normal would turn the body's velocity into NaN).
    private static bool Apart(in JVector p, in JVector q) => (p - q).LengthSquared() > 1e-12f;

    private static bool ClosestOnBox(in JVector half, in JVector centre, in JMatrix rot, in JVector p, out JVector q)
    {
        var local = JVector.TransposedTransform(p - centre, rot);
        var inside = MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
        var c = new JVector(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y), Math.Clamp(local.Z, -half.Z, half.Z));
        q = centre + JVector.Transform(c, rot);
        return !inside;
    }

    // Closest point on a triangle (Ericson, Real-Time Collision Detection, 5.1.5).
    internal static JVector ClosestOnTriangle(in JVector p, in JVector a, in JVector b, in JVector c)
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
