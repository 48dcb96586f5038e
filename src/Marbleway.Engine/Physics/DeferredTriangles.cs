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

    public DeferredTriangles(BodyHost host, Collider owner, List<RigidBodyShape> shapes)
    {
        Host = host;
        Owner = owner;
        Shapes = shapes;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var s in shapes)
        {
            if (s is not ColliderTriangleShape t) continue;
            var corners = t.Topology.Corners;
            for (var c = 0; c < 3; c++)
            {
                min = JVector.Min(min, corners[3 * t.Index + c]);
                max = JVector.Max(max, corners[3 * t.Index + c]);
            }
        }
        _min = min;
        _max = max;
        UpdateWorldBoundingBox();
    }

    public BodyHost Host { get; }

    public Collider Owner { get; }

    /// <summary>The collider's shapes; those from <see cref="Added"/> on are still outside the body.</summary>
    public List<RigidBodyShape> Shapes { get; }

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
        for (var i = Added; i < Shapes.Count; i++)
        {
            if (Shapes[i] is not ColliderTriangleShape t) continue;
            if (!t.LocalRayCast(localOrigin, localDirection, out var n, out var l) || l >= lambda) continue;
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
