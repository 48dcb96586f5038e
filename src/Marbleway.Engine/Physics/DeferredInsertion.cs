using System.Diagnostics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Marbleway.Engine;

/// <summary>
/// Puts the triangles of large static mesh colliders into the broad phase a slice at a time,
/// a few milliseconds a step, instead of all in the frame the block appears: a loaded track of a
/// thousand blocks is on screen at once and a large block is placed within a frame. As soon as
/// there is a dynamic body, every waiting triangle goes in before the step, so nothing a moving
/// body could touch is ever missing from a step; queries that look at shapes directly take
/// everything in first as well.
/// </summary>
internal sealed class DeferredInsertion(PhysicsWorld world)
{
    /// <summary>Colliders with fewer triangles go straight in: deferring them saves nothing.</summary>
    public const int MinTriangles = 64;

    /// <summary>Wall time spent on waiting triangles in a step while nothing moves.</summary>
    public const double StepBudgetMs = 3.0;

    private const int Slice = 128;

    private readonly Queue<DeferredTriangles> _queue = new();
    private readonly Stopwatch _clock = new();
    private bool _fresh;

    /// <summary>Triangles waiting to enter the broad phase; for tests and benchmarks.</summary>
    public int Waiting { get; private set; }

    /// <summary>Shapes were added this frame: the next step leaves the waiting triangles be.</summary>
    public void MarkFresh() => _fresh = true;

    public static bool Wants(BodyHost host, int triangles) => host.Owner is null && triangles >= MinTriangles;

    /// <summary>Triangles of a static mesh collider wait; their shapes are made as they go in, into <paramref name="shapes"/>.</summary>
    public DeferredTriangles Defer(BodyHost host, MeshCollider owner, ColliderGeometry.Placement placed, List<RigidBodyShape> shapes)
    {
        var d = new DeferredTriangles(host, owner, placed, shapes);
        world.World.DynamicTree.AddProxy(d, false);
        d.InTree = true;
        _queue.Enqueue(d);
        Waiting += d.Count;
        _fresh = true;
        return d;
    }

    /// <summary>The collider's shapes leave: those in the body are removed, the rest are forgotten.</summary>
    public void Cancel(DeferredTriangles d)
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
        LeaveTree(d);
    }

    /// <summary>A static body carrying waiting triangles was moved.</summary>
    public void Moved(DeferredTriangles d)
    {
        if (!d.InTree) return;
        world.World.DynamicTree.Update(d);
    }

    /// <summary>
    /// Before a step: everything if there is a dynamic body, else what the budget allows. A step
    /// right after blocks were made leaves them be, so the frame that places or loads them stays short.
    /// </summary>
    public void BeforeStep()
    {
        var fresh = _fresh;
        _fresh = false;
        if (_queue.Count == 0) return;
        if (AnyDynamic())
        {
            Flush();
            return;
        }
        if (fresh) return;
        _clock.Restart();
        while (_queue.Count > 0 && _clock.Elapsed.TotalMilliseconds < StepBudgetMs)
            Insert(_queue.Peek(), Slice);
    }

    public void Flush()
    {
        while (_queue.Count > 0) Insert(_queue.Peek(), int.MaxValue);
    }

    private void Insert(DeferredTriangles d, int count)
    {
        var body = d.Host.Body;
        var end = (int)Math.Min((long)d.Added + count, d.Count);
        d.Shapes.EnsureCapacity(end);
        var (mesh, topology) = d.Placed;
        for (var i = d.Added; i < end; i++)
        {
            var s = new ColliderTriangleShape(d.Owner, mesh, i, topology);
            d.Shapes.Add(s);
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            world.RegisterShape(s);
        }
        Waiting -= end - d.Added;
        d.Added = end;
        if (d.Added >= d.Count) LeaveTree(d);
    }

    private void LeaveTree(DeferredTriangles d)
    {
        if (d.InTree)
        {
            world.World.DynamicTree.RemoveProxy(d);
            d.InTree = false;
        }
        if (_queue.Count > 0 && ReferenceEquals(_queue.Peek(), d)) _queue.Dequeue();
        else if (_queue.Contains(d))
        {
            var rest = _queue.Where(x => !ReferenceEquals(x, d)).ToArray();
            _queue.Clear();
            foreach (var x in rest) _queue.Enqueue(x);
        }
    }

    /// <summary>
    /// Any dynamic body, awake or asleep: one woken this frame is only made active inside the
    /// step, and a sleeping one may be woken by anything. The builder's bodies are kinematic.
    /// </summary>
    private bool AnyDynamic()
    {
        var all = world.World.RigidBodies.Elements;
        for (var i = 0; i < all.Length; i++)
            if (all[i].MotionType == MotionType.Dynamic) return true;
        return false;
    }
}
