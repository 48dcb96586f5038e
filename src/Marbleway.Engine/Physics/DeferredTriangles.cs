using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// The triangles of one static mesh collider that are not in the broad phase yet. Until they
/// are, one box in the tree stands for all of them and answers rays from the triangles
/// themselves, so the builder's pick ray finds a block the frame it is placed. Nothing can touch
/// a static body while no body moves, so contacts need the triangles only once one does.
/// </summary>
internal sealed class DeferredTriangles : IDynamicTreeProxy, IRayCastable, IUpdatableBoundingBox, IColliderShape
{
    private readonly JVector _min;
    private readonly JVector _max;

    public DeferredTriangles(BodyHost host, MeshCollider owner, ColliderGeometry.Placement placed, List<RigidBodyShape> shapes)
    {
        Host = host;
        Owner = owner;
        Placed = placed;
        Shapes = shapes;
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

    /// <summary>The collider's shapes: one for each triangle that has entered the body so far.</summary>
    public List<RigidBodyShape> Shapes { get; }

    /// <summary>Triangles in all; those from <see cref="Added"/> on are still outside the body.</summary>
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

    /// <summary>The nearest front face among the triangles still waiting, as their shapes would answer.</summary>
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
}
