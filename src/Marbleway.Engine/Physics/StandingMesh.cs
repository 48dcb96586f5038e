using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// A static mesh collider as the broad phase sees it: one box for all its triangles. Balls meet
/// its triangles through the engine's own sphere test (<see cref="BallSweep"/>), which finds them
/// in the mesh's triangle tree; the pick ray is answered from the triangles themselves. Only when
/// some other moving body comes near do the triangles become Jitter2 shapes of their own, for
/// Jitter2's general contacts. Each triangle has a contact id of its own, <see cref="FirstId"/> + its index.
/// </summary>
internal sealed class StandingMesh : IDynamicTreeProxy, IRayCastable, IUpdatableBoundingBox, IColliderShape
{
    private readonly JVector _min;
    private readonly JVector _max;

    public StandingMesh(BodyHost host, MeshCollider owner, ColliderGeometry.Placement placed, List<RigidBodyShape> shapes, ulong firstId)
    {
        Host = host;
        Owner = owner;
        Placed = placed;
        Shapes = shapes;
        FirstId = firstId;
        Count = placed.Mesh.Indices.Length;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var corner in placed.Topology.Corners)
        {
            min = JVector.Min(min, corner);
            max = JVector.Max(max, corner);
        }
        _min = min;
        _max = max;
        UpdateWorldBoundingBox();
    }

    public BodyHost Host { get; }

    public Collider Owner { get; }

    public ColliderGeometry.Placement Placed { get; }

    public MeshTopology Topology => Placed.Topology;

    /// <summary>The contact id of triangle 0; triangle i has FirstId + i.</summary>
    public ulong FirstId { get; }

    /// <summary>The Jitter2 shapes made of the triangles so far (none until another body comes near).</summary>
    public List<RigidBodyShape> Shapes { get; }

    /// <summary>Triangles in all; those from <see cref="Added"/> on have no Jitter2 shape yet.</summary>
    public int Count { get; }

    public int Added { get; set; }

    public bool InTree { get; set; }

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>The box of the triangles at the body's current pose.</summary>
    public void UpdateWorldBoundingBox(float dt = 0f)
    {
        var body = Host.Body;
        var o = body.Orientation;
        var p = body.Position;
        var lo = new JVector(float.MaxValue);
        var hi = new JVector(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var local = new JVector((i & 1) == 0 ? _min.X : _max.X, (i & 2) == 0 ? _min.Y : _max.Y, (i & 4) == 0 ? _min.Z : _max.Z);
            var w = JVector.Transform(local, o) + p;
            lo = JVector.Min(lo, w);
            hi = JVector.Max(hi, w);
        }
        WorldBoundingBox = new JBoundingBox(lo, hi);
    }

    /// <summary>The nearest front face among the triangles without a shape of their own, as their shapes would answer.</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        var body = Host.Body;
        var o = body.Orientation;
        var localOrigin = JVector.ConjugatedTransform(origin - body.Position, o);
        var localDirection = JVector.ConjugatedTransform(direction, o);
        var found = false;
        var topology = Placed.Topology;
        for (var i = Added; i < Count; i++)
        {
            if (!ColliderTriangleShape.RayCast(topology, i, localOrigin, localDirection, out var n, out var l) || l >= lambda) continue;
            lambda = l;
            normal = n;
            found = true;
        }
        if (!found)
        {
            lambda = 0f;
            return false;
        }
        normal = JVector.Transform(normal, o);
        return true;
    }

    /// <summary>Whether a sphere at world point <paramref name="centre"/> meets any front face of the mesh.</summary>
    public bool Overlaps(in JVector centre, float radius, List<int> scratch)
    {
        var body = Host.Body;
        var p = JVector.ConjugatedTransform(centre - body.Position, body.Orientation);
        var grow = new JVector(radius);
        scratch.Clear();
        Topology.Tree.Query(p - grow, p + grow, scratch);
        var corners = Topology.Corners;
        foreach (var i in scratch)
        {
            var q = SphereContact.ClosestOnTriangle(p, corners[3 * i], corners[3 * i + 1], corners[3 * i + 2]);
            if ((p - q).LengthSquared() <= radius * radius) return true;
        }
        return false;
    }
}
