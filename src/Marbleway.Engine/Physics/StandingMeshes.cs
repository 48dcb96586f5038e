using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// The static mesh colliders of a world, each one box in the broad phase (<see cref="StandingMesh"/>).
/// Balls meet their triangles through the engine's own sphere test, so a track of a thousand
/// blocks puts a thousand boxes in the broad phase, not hundreds of thousands of triangles, and
/// a loaded or placed block costs no insertion at all. A mesh's triangles become Jitter2 shapes
/// only when a moving body other than a ball (a domino, a machine part, a falling block) comes
/// near it, before the step in which it could touch them; once in, they stay.
/// </summary>
internal sealed class StandingMeshes(PhysicsWorld world)
{
    // How far around a moving body, beyond the path of one step, standing triangles are made shapes.
    private const float Reach = 0.5f;

    private readonly List<StandingMesh> _near = new();
    private readonly List<IDynamicTreeProxy> _found = new();

    /// <summary>Triangles of standing meshes without a Jitter2 shape; for tests and benchmarks.</summary>
    public int Waiting { get; private set; }

    public static bool Wants(BodyHost host, MeshCollider c, int triangles) => host.Owner is null && !c.isTrigger && triangles > 0;

    /// <summary>A static mesh collider stands; its shapes, when made, go into <paramref name="shapes"/>.</summary>
    public StandingMesh Add(BodyHost host, MeshCollider owner, ColliderGeometry.Placement placed, List<RigidBodyShape> shapes)
    {
        var count = placed.Mesh.Indices.Length;
        var (first, _) = Jitter2.World.RequestId(count);
        var d = new StandingMesh(host, owner, placed, shapes, first);
        world.World.DynamicTree.AddProxy(d, false);
        d.InTree = true;
        world.RegisterIds(first, count, owner);
        Waiting += d.Count;
        return d;
    }

    /// <summary>The collider's mesh leaves: its shapes, its box and every contact with its triangles.</summary>
    public void Remove(StandingMesh d)
    {
        var body = d.Host.Body;
        foreach (var s in d.Shapes)
        {
            world.UnregisterShape(s);
            body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        d.Shapes.Clear();
        Waiting -= d.Count - d.Added;
        d.Added = d.Count;
        world.UnregisterIds(d.FirstId, d.Count);
        if (d.InTree)
        {
            world.World.DynamicTree.RemoveProxy(d);
            d.InTree = false;
        }
    }

    /// <summary>A static body carrying a standing mesh was moved.</summary>
    public void Moved(StandingMesh d)
    {
        if (!d.InTree) return;
        world.World.DynamicTree.Update(d);
    }

    /// <summary>
    /// Before a step: the meshes near a moving body other than a ball get their triangles as
    /// Jitter2 shapes. The builder's bodies are kinematic and never need them.
    /// </summary>
    public void BeforeStep(float dt)
    {
        if (Waiting == 0) return;
        var active = world.World.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            var body = active[i];
            if (body.MotionType != MotionType.Dynamic || body.Tag is not BodyHost { SweptBall: null }) continue;
            var lo = new JVector(float.MaxValue);
            var hi = new JVector(float.MinValue);
            foreach (var s in body.Shapes)
            {
                var box = s.WorldBoundingBox;
                lo = JVector.Min(lo, box.Min);
                hi = JVector.Max(hi, box.Max);
            }
            if (body.Shapes.Count == 0)
            {
                lo = hi = body.Position;
            }
            var step = body.Velocity * dt;
            var reach = new JVector(Reach);
            var query = new JBoundingBox(JVector.Min(lo, lo + step) - reach, JVector.Max(hi, hi + step) + reach);
            _found.Clear();
            var sink = new CollectionSink<IDynamicTreeProxy>(_found);
            world.World.DynamicTree.Query(ref sink, query);
            foreach (var proxy in _found)
                if (proxy is StandingMesh { Added: var added, Count: var count } d && added < count && !_near.Contains(d)) _near.Add(d);
        }
        _found.Clear();
        // In the order the meshes were made, so a run is the same whichever body found them first.
        _near.Sort(static (a, b) => a.FirstId.CompareTo(b.FirstId));
        foreach (var d in _near) Insert(d);
        _near.Clear();
    }

    private void Insert(StandingMesh d)
    {
        var body = d.Host.Body;
        d.Shapes.EnsureCapacity(d.Count);
        var (mesh, topology) = d.Placed;
        for (var i = d.Added; i < d.Count; i++)
        {
            var s = new ColliderTriangleShape(d.Owner, mesh, i, topology) { Standing = d };
            d.Shapes.Add(s);
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            world.RegisterShape(s);
        }
        Waiting -= d.Count - d.Added;
        d.Added = d.Count;
    }
}
