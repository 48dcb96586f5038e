using System.Diagnostics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Marbleway.Engine;

/// <summary>
/// Puts the triangles of large static mesh colliders into the broad phase a slice at a time,
/// a few milliseconds a step, instead of all in the frame the block appears: a loaded track of a
/// thousand blocks is on screen at once and a large block is placed within a frame. As soon as a
/// dynamic body is awake, every waiting triangle goes in before the step, so nothing a moving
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

    /// <summary>Triangles waiting to enter the broad phase; for tests and benchmarks.</summary>
    public int Waiting { get; private set; }

    public static bool Wants(BodyHost host, List<RigidBodyShape> shapes) =>
        host.Owner is null && shapes.Count >= MinTriangles && shapes[0] is ColliderTriangleShape;

    public DeferredTriangles Defer(BodyHost host, Collider owner, List<RigidBodyShape> shapes)
    {
        var d = new DeferredTriangles(host, owner, shapes);
        world.World.DynamicTree.AddProxy(d, false);
        d.InTree = true;
        _queue.Enqueue(d);
        Waiting += shapes.Count;
        return d;
    }

    /// <summary>The collider's shapes leave: those in the body are removed, the rest are forgotten.</summary>
    public void Cancel(DeferredTriangles d)
    {
        var body = d.Host.Body;
        for (var i = 0; i < d.Added; i++)
        {
            world.UnregisterShape(d.Shapes[i]);
            body.RemoveShape(d.Shapes[i], MassInertiaUpdateMode.Preserve);
        }
        Waiting -= d.Shapes.Count - d.Added;
        d.Added = d.Shapes.Count;
        LeaveTree(d);
    }

    /// <summary>A static body carrying waiting triangles was moved.</summary>
    public void Moved(DeferredTriangles d)
    {
        if (!d.InTree) return;
        world.World.DynamicTree.Update(d);
    }

    /// <summary>Before a step: everything if a dynamic body is awake, else what the budget allows.</summary>
    public void BeforeStep()
    {
        if (_queue.Count == 0) return;
        if (AnyDynamicAwake())
        {
            Flush();
            return;
        }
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
        var end = (int)Math.Min((long)d.Added + count, d.Shapes.Count);
        for (var i = d.Added; i < end; i++)
        {
            body.AddShape(d.Shapes[i], MassInertiaUpdateMode.Preserve);
            world.RegisterShape(d.Shapes[i]);
        }
        Waiting -= end - d.Added;
        d.Added = end;
        if (d.Added >= d.Shapes.Count) LeaveTree(d);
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

    private bool AnyDynamicAwake()
    {
        var active = world.World.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
            if (active[i].MotionType == MotionType.Dynamic) return true;
        return false;
    }
}
