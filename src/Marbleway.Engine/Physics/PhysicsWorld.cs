using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Marbleway.Engine;

/// <summary>
/// The physics of one context on Jitter2: bodies that follow or drive their transforms, and the
/// step. Contact and trigger state belongs to a <see cref="ContactTracker"/>; the queries and the
/// contact calls have files of their own. Steps run in Jitter2's deterministic solve mode, so the
/// same scene and start give the same run.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly EngineContext _context;
    private readonly List<BodyHost> _hosts = new();
    private readonly List<Rigidbody> _queued = new();
    private readonly List<ConfigurableJoint> _joints = new();
    private readonly ContactFilter _contactFilter;
    private readonly ContactTracker _contacts;
    private readonly JointPairFilter _jointFilter = new();
    private readonly BallSweep _sweep = new();
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private float _dampingDt = -1f;
    private bool _disposed;

    internal PhysicsWorld(EngineContext context)
    {
        _context = context;
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 2,
            Gravity = _gravity.ToJ(),
        };
        _contactFilter = new ContactFilter(this);
        _contacts = new ContactTracker(World, _contactFilter);
        World.NarrowPhaseFilter = _contacts.NarrowPhaseFilter;
        World.DynamicTree.Filter = StandingPairFilter.Filter;
        World.PreStep += SweepBalls;
        Standing = new StandingMeshes(this);
    }

    internal World World { get; }

    internal StandingMeshes Standing { get; }

    public Vector3 gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            World.Gravity = value.ToJ();
        }
    }

    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Substeps per fixed step: 2 halves the solver's step at the usual 0.02 s.</summary>
    public int substepCount
    {
        get => World.SubstepCount;
        set => World.SubstepCount = Math.Max(1, value);
    }

    /// <summary>
    /// From how many moving bodies on a step runs on Jitter2's worker threads; 0 always, int.MaxValue
    /// never. The solve order is fixed, so a run is the same whichever way its steps go.
    /// </summary>
    public int multithreadFrom { get; set; } = 64;

    /// <summary>Jitter2's worker threads, shared by every world in the process; for tests and benchmarks.</summary>
    internal static int WorkerThreads
    {
        get => Jitter2.Parallelization.ThreadPool.Instance.ThreadCount;
        set => Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(Math.Max(1, value));
    }

    /// <summary>Whether the last step ran on Jitter2's worker threads; for tests and benchmarks.</summary>
    internal bool LastStepMultithreaded { get; private set; }

    /// <summary>Whether resting bodies may fall asleep (on by default).</summary>
    public bool sleepEnabled
    {
        get => World.AllowDeactivation;
        set => World.AllowDeactivation = value;
    }

    /// <summary>Balls the engine swept for continuous collision in the last step; for tests and benchmarks.</summary>
    internal int SweptBalls => _sweep.SweptLastStep;

    /// <summary>Swept balls handed to Jitter2's continuous collision in the last step (a loose body near the path).</summary>
    internal int HandedOnBalls => _sweep.HandedOnLastStep;

    /// <summary>Number of Jitter2 bodies (rigid bodies and static colliders); for tests and benchmarks.</summary>
    public int BodyCount => _hosts.Count;

    // ---- registration ------------------------------------------------------------------------

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Host is not null || _disposed) return;
        var host = new BodyHost(this, rb.transform, rb);
        rb.Host = host;
        rb.Configure(host.Body);
        rb.AppliedDamping = -1f;
        AddHost(host);
        QueueRigidbody(rb);
        RehomeSubtree(rb.transform);
        foreach (var j in _joints) j.Invalidate();
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var host = rb.Host;
        if (host is null) return;
        foreach (var j in _joints)
            if (j.Body1 == host.Body || j.Body2 == host.Body) j.Invalidate();
        _jointFilter.Forget(host.Body);
        rb.Host = null;
        var colliders = host.Colliders.ToArray();
        RemoveHost(host);
        // The colliders move to the next rigid body up, or to static bodies of their own.
        foreach (var c in colliders)
            if (!c.Destroyed && c.enabled && c.gameObject.activeInHierarchy) AttachCollider(c);
    }

    internal void AttachCollider(Collider c)
    {
        if (c.Host is not null || _disposed) return;
        var rb = FindBodyFor(c.transform);
        BodyHost host;
        if (rb is not null) host = rb.Host!;
        else
        {
            host = new BodyHost(this, c.transform, null);
            AddHost(host);
        }
        host.Attach(c);
        if (c.isTrigger) TriggerCountChanged(1);
    }

    internal void DetachCollider(Collider c)
    {
        var host = c.Host;
        if (host is null) return;
        if (c.isTrigger) TriggerCountChanged(-1);
        host.Detach(c);
        if (host.Owner is null) RemoveHost(host);
    }

    /// <summary>After a change of parents, colliders below may belong to another body now.</summary>
    internal void RehomeSubtree(Transform root)
    {
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.Host is null) continue;
            var rb = FindBodyFor(c.transform);
            var wanted = rb?.Host;
            if (wanted == c.Host || (wanted is null && c.Host.Owner is null)) continue;
            DetachCollider(c);
            AttachCollider(c);
        }
    }

    internal void AddJoint(ConfigurableJoint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
        j.Invalidate();
    }

    internal void RemoveJoint(ConfigurableJoint j)
    {
        j.Dispose();
        _joints.Remove(j);
        World.BroadPhaseFilter = _jointFilter.IsEmpty ? null : _jointFilter;
    }

    internal void QueueRigidbody(Rigidbody rb) => _queued.Add(rb);

    internal void TriggerCountChanged(int delta) => _contactFilter.TriggerCount += delta;

    internal void RegisterShape(RigidBodyShape s) => _contacts.RegisterShape(s);

    internal void UnregisterShape(RigidBodyShape s) => _contacts.UnregisterShape(s);

    internal void RegisterIds(ulong first, int count, Collider owner) => _contacts.RegisterIds(first, count, owner);

    internal void UnregisterIds(ulong first, int count) => _contacts.UnregisterIds(first, count);

    internal void WatchBody(RigidBody body) => _contacts.WatchBody(body);

    internal void UnwatchBody(RigidBody body) => _contacts.UnwatchBody(body);

    /// <summary>A trigger overlap the narrow phase found; may come from Jitter2's worker threads.</summary>
    internal void RecordTriggerOverlap(Collider a, Collider b) => _contacts.RecordTriggerOverlap(a, b);

    private static Rigidbody? FindBodyFor(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var rb = p.gameObject.GetComponent<Rigidbody>();
            if (rb?.Host is not null) return rb;
        }
        return null;
    }

    private void AddHost(BodyHost host)
    {
        host.Index = _hosts.Count;
        _hosts.Add(host);
    }

    private void RemoveHost(BodyHost host)
    {
        var i = host.Index;
        if (i >= 0 && i < _hosts.Count && _hosts[i] == host)
        {
            var last = _hosts[^1];
            _hosts[i] = last;
            last.Index = i;
            _hosts.RemoveAt(_hosts.Count - 1);
        }
        host.Index = -1;
        host.Remove();
    }

    // ---- stepping ----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        var t0 = Stopwatch.GetTimestamp();
        PushPoses(dt);
        for (var i = 0; i < _queued.Count; i++) _queued[i].ApplyQueued(dt);
        BuildJoints();

        _contacts.BeginStep();
        Standing.BeforeStep(dt);
        var t1 = Stopwatch.GetTimestamp();
        LastStepMultithreaded = World.RigidBodies.Active.Length >= multithreadFrom;
        _sweepTicks = 0;
        World.Step(dt, LastStepMultithreaded);
        var t3 = Stopwatch.GetTimestamp();
        var t2 = t1 + _sweepTicks;

        WriteBack();
        for (var i = 0; i < _queued.Count; i++)
            if (_queued[i].HasMove) _queued[i].FinishMove();
        _queued.Clear();
        var t4 = Stopwatch.GetTimestamp();
        _contacts.EndStep();
        var t5 = Stopwatch.GetTimestamp();
        LastStepTimes = new StepTimes(Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2), Ms(t4 - t3), Ms(t5 - t4));
    }

    private long _sweepTicks;

    // The balls' own contacts and sweep run inside the step, where Jitter2's worker threads are theirs.
    private void SweepBalls(TimeStep step)
    {
        var t = Stopwatch.GetTimestamp();
        _sweep.Run(World, _contacts.Recorder, step.StepDt, LastStepMultithreaded);
        _sweepTicks = Stopwatch.GetTimestamp() - t;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Where the last step's time went, in milliseconds; for benchmarks.</summary>
    internal readonly record struct StepTimes(double Sync, double Sweep, double Jitter, double WriteBack, double Contacts);

    internal StepTimes LastStepTimes { get; private set; }

    /// <summary>Bodies and shapes take up the poses their transforms were given since the last look.</summary>
    internal void SyncTransforms()
    {
        var hosts = _hosts;
        for (var i = 0; i < hosts.Count; i++)
        {
            var h = hosts[i];
            if (h.Transform.PoseVersion != h.SeenVersion)
            {
                h.PushPose();
                // A pose set from outside wakes the body so that it is seen where it now is.
                if (h.Owner is not null) h.Body.SetActivationState(true);
            }
            var colliders = h.Colliders;
            for (var k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c.transform.PoseVersion != c.SeenVersion) c.CheckPose();
            }
        }
    }

    private void PushPoses(float dt)
    {
        SyncTransforms();
        var redamp = dt != _dampingDt;
        _dampingDt = dt;
        var hosts = _hosts;
        for (var i = 0; i < hosts.Count; i++)
        {
            var h = hosts[i];
            var rb = h.Owner;
            if (rb is null) continue;
            if (h.MassDirty) h.UpdateMass();
            h.StepVelocity = h.Body.Velocity.ToV();
            if (redamp || rb.AppliedDamping != dt) rb.ApplyDamping(dt);
        }
    }

    private void BuildJoints()
    {
        var changed = false;
        foreach (var j in _joints)
        {
            if (!j.Dirty) continue;
            if (j.Build(this))
            {
                j.Filter(_jointFilter);
                changed = true;
            }
        }
        if (changed) World.BroadPhaseFilter = _jointFilter.IsEmpty ? null : _jointFilter;
    }

    /// <summary>Moving bodies write their poses back; sleeping ones have not moved.</summary>
    private void WriteBack()
    {
        var active = World.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            var body = active[i];
            if (body.Tag is not BodyHost { Owner: { } rb } host) continue;
            if (rb.maxAngularVelocity < float.MaxValue && body.MotionType == MotionType.Dynamic)
            {
                var w = body.AngularVelocity;
                var max = rb.maxAngularVelocity;
                var len2 = w.LengthSquared();
                if (len2 > max * max) body.AngularVelocity = w * (max / MathF.Sqrt(len2));
            }
            var t = host.Transform;
            var pos = body.Position.ToV();
            var rot = body.Orientation.ToQ();
            if (t.parent is null) t.SetLocalPositionAndRotation(pos, rot);
            else t.SetPositionAndRotation(pos, rot);
            host.SeenVersion = t.PoseVersion;
            var colliders = host.Colliders;
            for (var k = 0; k < colliders.Count; k++) colliders[k].SeenVersion = colliders[k].transform.PoseVersion;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var j in _joints) j.Dispose();
        _joints.Clear();
        _hosts.Clear();
        _contacts.Clear();
        World.Dispose();
    }
}
