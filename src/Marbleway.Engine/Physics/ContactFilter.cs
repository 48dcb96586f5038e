using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// The world's narrow-phase filter: trigger shapes record an overlap and take no response; a
/// sphere on a mesh gets its contact from the mesh's own topology; the rest go through Jitter2's
/// triangle edge filter. Edge contacts at the rim of one mesh are then dropped where another mesh
/// carries on in the same plane (two floor tiles side by side).
/// </summary>
internal sealed class ContactFilter(PhysicsWorld world) : INarrowPhaseFilter
{
    private const float PlaneTolerance = 2e-3f;
    private const float FaceDot = 0.9995f;
    private static readonly float CoplanarDot = MathF.Cos(2.5f * MathF.PI / 180f);

    private readonly TriangleEdgeCollisionFilter _edges = new();
    // The narrow phase may run on several threads; each has its own scratch list.
    [ThreadStatic] private static List<IDynamicTreeProxy>? _near;

    public int TriggerCount { get; set; }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (TriggerCount > 0 && shapeA is IColliderShape sa && shapeB is IColliderShape sb && (sa.Owner.isTrigger || sb.Owner.isTrigger))
        {
            if (penetration >= 0f) world.RecordTriggerOverlap(sa.Owner, sb.Owner);
            return false;
        }
        switch (SphereContact.OnMesh(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
        {
            case SphereContact.MeshContact.Dropped:
                return false;
            case SphereContact.MeshContact.Face:
                return true;
            case SphereContact.MeshContact.Edge:
                return shapeA is TriangleShape edgeA ? KeepAtRim(edgeA, pointA, normal) : KeepAtRim((TriangleShape)shapeB, pointB, normal);
        }
        SphereContact.Refine(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        if (!_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (shapeA is TriangleShape ta && shapeB is not TriangleShape) return KeepAtRim(ta, pointA, normal);
        if (shapeB is TriangleShape tb && shapeA is not TriangleShape) return KeepAtRim(tb, pointB, normal);
        return true;
    }

    private bool KeepAtRim(TriangleShape tri, in JVector point, in JVector normal)
    {
        tri.GetWorldVertices(out var a, out var b, out var c);
        var faceNormal = JVector.NormalizeSafe(JVector.Cross(b - a, c - a));
        if (MathF.Abs(JVector.Dot(normal, faceNormal)) > FaceDot) return true;

        // An edge or corner contact: is the point also on a coplanar triangle of another mesh?
        var box = new JBoundingBox(point - new JVector(PlaneTolerance), point + new JVector(PlaneTolerance));
        var near = _near ??= new List<IDynamicTreeProxy>();
        near.Clear();
        var sink = new CollectionSink<IDynamicTreeProxy>(near);
        world.World.DynamicTree.Query(ref sink, box);
        foreach (var proxy in near)
        {
            if (proxy is not TriangleShape other || other == tri || other.RigidBody is null) continue;
            other.GetWorldVertices(out var a2, out var b2, out var c2);
            var n2 = JVector.NormalizeSafe(JVector.Cross(b2 - a2, c2 - a2));
            if (JVector.Dot(n2, faceNormal) < CoplanarDot) continue;
            if (MathF.Abs(JVector.Dot(point - a2, n2)) > PlaneTolerance) continue;
            if (Inside(point, a2, b2, n2) && Inside(point, b2, c2, n2) && Inside(point, c2, a2, n2)) return false;
        }
        return true;
    }

    private static bool Inside(in JVector p, in JVector from, in JVector to, in JVector n)
    {
        var edge = to - from;
        return JVector.Dot(JVector.Cross(edge, p - from), n) >= -PlaneTolerance * edge.Length();
    }
}
