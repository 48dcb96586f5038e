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
    [ThreadStatic] private static List<int>? _tris;

    public int TriggerCount { get; set; }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (TriggerCount > 0 && shapeA is IColliderShape sa && shapeB is IColliderShape sb && (sa.Owner.isTrigger || sb.Owner.isTrigger))
        {
            if (penetration >= 0f) world.RecordTriggerOverlap(sa.Owner, sb.Owner);
            return false;
        }
        // Balls meet standing triangles through the engine's own test, even where they are shapes too.
        if (StandingPairFilter.IsBallOnStanding(shapeA, shapeB) || StandingPairFilter.IsBallOnStanding(shapeB, shapeA)) return false;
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
        var standing = (tri as ColliderTriangleShape)?.Standing;
        return KeepEdge(world.World, point, normal, faceNormal, tri, standing, standing is null ? -1 : tri.Index);
    }

    /// <summary>Whether a contact at a triangle's edge or corner stands: not where another triangle carries on in its plane.</summary>
    public static bool KeepEdge(Jitter2.World world, in JVector point, in JVector normal, in JVector faceNormal, TriangleShape? shape, StandingMesh? mesh, int index) =>
        MathF.Abs(JVector.Dot(normal, faceNormal)) > FaceDot || !OnCoplanarElsewhere(world, point, faceNormal, shape, mesh, index);

    /// <summary>
    /// Whether an edge or corner contact at <paramref name="point"/> lies on a triangle of the same
    /// plane elsewhere (another mesh carrying on, two floor tiles side by side): a triangle shape
    /// other than <paramref name="shape"/>, or a standing mesh's triangle other than
    /// <paramref name="index"/> of <paramref name="mesh"/>. Safe on any thread.
    /// </summary>
    public static bool OnCoplanarElsewhere(Jitter2.World world, in JVector point, in JVector faceNormal, TriangleShape? shape, StandingMesh? mesh, int index)
    {
        var box = new JBoundingBox(point - new JVector(PlaneTolerance), point + new JVector(PlaneTolerance));
        var near = _near ??= new List<IDynamicTreeProxy>();
        near.Clear();
        var sink = new CollectionSink<IDynamicTreeProxy>(near);
        world.DynamicTree.Query(ref sink, box);
        var found = false;
        foreach (var proxy in near)
        {
            if (proxy is StandingMesh standing)
            {
                if (OnStanding(standing, point, faceNormal, mesh, index))
                {
                    found = true;
                    break;
                }
                continue;
            }
            if (proxy is not TriangleShape other || other == shape || other.RigidBody is null) continue;
            // A standing triangle made a shape is looked at through its mesh.
            if (other is ColliderTriangleShape { Standing: not null }) continue;
            other.GetWorldVertices(out var a2, out var b2, out var c2);
            var n2 = JVector.NormalizeSafe(JVector.Cross(b2 - a2, c2 - a2));
            if (OnPlaneTriangle(point, faceNormal, a2, b2, c2, n2))
            {
                found = true;
                break;
            }
        }
        near.Clear();
        return found;
    }

    private static bool OnStanding(StandingMesh standing, in JVector point, in JVector faceNormal, StandingMesh? mesh, int index)
    {
        var body = standing.Host.Body;
        var p = JVector.ConjugatedTransform(point - body.Position, body.Orientation);
        var n = JVector.ConjugatedTransform(faceNormal, body.Orientation);
        var tris = _tris ??= new List<int>();
        tris.Clear();
        standing.Topology.Tree.Query(p - new JVector(PlaneTolerance), p + new JVector(PlaneTolerance), tris);
        var corners = standing.Topology.Corners;
        var normals = standing.Topology.Normals;
        foreach (var i in tris)
        {
            if (ReferenceEquals(standing, mesh) && i == index) continue;
            if (OnPlaneTriangle(p, n, corners[3 * i], corners[3 * i + 1], corners[3 * i + 2], normals[i])) return true;
        }
        return false;
    }

    private static bool OnPlaneTriangle(in JVector point, in JVector faceNormal, in JVector a2, in JVector b2, in JVector c2, in JVector n2)
    {
        if (JVector.Dot(n2, faceNormal) < CoplanarDot) return false;
        if (MathF.Abs(JVector.Dot(point - a2, n2)) > PlaneTolerance) return false;
        return Inside(point, a2, b2, n2) && Inside(point, b2, c2, n2) && Inside(point, c2, a2, n2);
    }

    private static bool Inside(in JVector p, in JVector from, in JVector to, in JVector n)
    {
        var edge = to - from;
        return JVector.Dot(JVector.Cross(edge, p - from), n) >= -PlaneTolerance * edge.Length();
    }
}
