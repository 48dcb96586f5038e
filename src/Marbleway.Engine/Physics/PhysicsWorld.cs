using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// The physics of one context on Jitter2: bodies that follow or drive their transforms, contact
/// and trigger bookkeeping, and the queries. Steps run single-threaded in Jitter2's deterministic
/// solve mode, so the same scene and start give the same run.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    // Contacts closer than this count as touching; CCD keeps predicted contacts further out.
    private const float TouchSlop = 5e-3f;

    private readonly EngineContext _context;
    private readonly List<BodyHost> _hosts = new();
    private readonly List<Rigidbody> _queued = new();
    private readonly List<ConfigurableJoint> _joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly Dictionary<Arbiter, StrongBox<Vector3>> _arbiters = new();
    // Each arbiter's shape pair, read while its handle is sure to be valid. Jitter2 can free an
    // arbiter without an EndCollide call (a shape leaving its body), so its handle is only read
    // after the world confirms the pair still has this arbiter.
    private readonly Dictionary<Arbiter, ArbiterKey> _arbiterKeys = new();
    private readonly List<Arbiter> _staleArbiters = new();
    private readonly ContactRecorder _contactRecorder;
    private readonly HashSet<(ulong, ulong)> _seenPairs = new();
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly ContactFilter _contactFilter;
    private readonly JointPairFilter _jointFilter = new();
    private const int RecentSteps = 10;

    private readonly Dictionary<ColliderPair, ContactPairState> _contactPairs = new();
    private readonly Dictionary<ColliderPair, (Vector3 Velocity, long Step)> _recentApproach = new();
    private readonly List<ColliderPair> _pairScratch = new();
    private HashSet<ColliderPair> _triggersNow = new();
    private HashSet<ColliderPair> _triggersBefore = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<Behaviour> _receivers = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private float _dampingDt = -1f;
    private long _stepIndex;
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
        _contactRecorder = new ContactRecorder(_contactFilter);
        World.NarrowPhaseFilter = _contactRecorder;
        World.DynamicTree.Filter = StandingPairFilter.Filter;
        Deferral = new DeferredInsertion(this);
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    internal World World { get; }

    internal DeferredInsertion Deferral { get; }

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

    /// <summary>Whether resting bodies may fall asleep (on by default).</summary>
    public bool sleepEnabled
    {
        get => World.AllowDeactivation;
        set => World.AllowDeactivation = value;
    }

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
        if (j.Body1 is not null && j.Body2 is not null) _jointFilter.Remove(j.Body1, j.Body2);
        j.Dispose();
        _joints.Remove(j);
        World.BroadPhaseFilter = _jointFilter.IsEmpty ? null : _jointFilter;
    }

    internal void QueueRigidbody(Rigidbody rb) => _queued.Add(rb);

    internal void TriggerCountChanged(int delta) => _contactFilter.TriggerCount += delta;

    internal void RegisterShape(RigidBodyShape s)
    {
        if (s is IColliderShape cs) _shapeOwners[s.ShapeId] = cs.Owner;
    }

    internal void UnregisterShape(RigidBodyShape s)
    {
        _shapeOwners.Remove(s.ShapeId);
        // Removing a shape frees its arbiters without an EndCollide call; drop them while their
        // handles are still valid.
        List<Arbiter>? gone = null;
        foreach (var (a, key) in _arbiterKeys)
            if (key.Key1 == s.ShapeId || key.Key2 == s.ShapeId) (gone ??= new()).Add(a);
        if (gone is not null)
            foreach (var a in gone) ForgetArbiter(a);
    }

    internal void WatchBody(RigidBody body)
    {
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
    }

    internal void UnwatchBody(RigidBody body)
    {
        body.BeginCollide -= _onBegin;
        body.EndCollide -= _onEnd;
        // Arbiters of a removed body end without an EndCollide call.
        List<Arbiter>? gone = null;
        foreach (var a in _arbiters.Keys)
            if (a.Body1 == body || a.Body2 == body) (gone ??= new()).Add(a);
        if (gone is not null)
            foreach (var a in gone) ForgetArbiter(a);
    }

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
        _stepIndex++;
        PushPoses(dt);
        for (var i = 0; i < _queued.Count; i++) _queued[i].ApplyQueued(dt);
        BuildJoints();

        _triggersNow.Clear();
        _contactRecorder.Clear();
        Deferral.BeforeStep();
        World.Step(dt, multiThread: false);

        WriteBack();
        for (var i = 0; i < _queued.Count; i++)
            if (_queued[i].HasMove) _queued[i].FinishMove();
        _queued.Clear();
        DiffTriggers();
        DiffContacts();
    }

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
            if (j.Body1 is not null && j.Body2 is not null) _jointFilter.Remove(j.Body1, j.Body2);
            if (j.Build(this))
            {
                _jointFilter.Add(j.Body1!, j.Body2!);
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

    // ---- triggers ----------------------------------------------------------------------------

    internal void RecordTriggerOverlap(Collider a, Collider b) => _triggersNow.Add(new ColliderPair(a, b));

    private void DiffTriggers()
    {
        if (_triggersNow.Count == 0 && _triggersBefore.Count == 0) return;
        // Pairs whose bodies are all asleep or static are not tested again; they still overlap.
        foreach (var p in _triggersBefore)
        {
            if (_triggersNow.Contains(p) || !p.A.Attached || !p.B.Attached) continue;
            if (!IsAwake(p.A.Host!.Body) && !IsAwake(p.B.Host!.Body)) _triggersNow.Add(p);
        }
        foreach (var p in _triggersNow)
            if (!_triggersBefore.Contains(p)) _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, p.A, p.B, null, null));
        foreach (var p in _triggersBefore)
            if (!_triggersNow.Contains(p) && p.A.Attached && p.B.Attached) _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.A, p.B, null, null));
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
    }

    private static bool IsAwake(RigidBody b) => b.MotionType != MotionType.Static && b.IsActive;

    // ---- contacts ----------------------------------------------------------------------------

    private void OnBeginCollide(Arbiter a)
    {
        // The velocities as the step began: the speed at which the pair came together.
        var rel = StepVelocity(a.Body2) - StepVelocity(a.Body1);
        _arbiters[a] = new StrongBox<Vector3>(rel);
        _arbiterKeys[a] = a.Handle.Data.Key;
        // CCD opens contacts before the touch and may slow a ball so that the touching contact
        // starts afresh at low speed; the pair remembers the faster approach for a few steps.
        ref var cd = ref a.Handle.Data;
        if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        var pair = new ColliderPair(c1, c2);
        var forA = ReferenceEquals(pair.A, c1) ? rel : -rel;
        if (!_recentApproach.TryGetValue(pair, out var seen) || seen.Step < _stepIndex - RecentSteps || seen.Velocity.LengthSquared() < forA.LengthSquared())
            _recentApproach[pair] = (forA, _stepIndex);
    }

    private static Vector3 StepVelocity(RigidBody b) => b.Tag is BodyHost { Owner: not null } h ? h.StepVelocity : Vector3.Zero;

    private void OnEndCollide(Arbiter a) => ForgetArbiter(a);

    private void ForgetArbiter(Arbiter a)
    {
        _arbiters.Remove(a);
        _arbiterKeys.Remove(a);
    }

    private bool IsLive(Arbiter a) =>
        _arbiterKeys.TryGetValue(a, out var key) && World.GetArbiter(key.Key1, key.Key2, out var live) && ReferenceEquals(live, a);

    private void TouchFromKept(ColliderPair pair, List<ContactRecorder.Kept> kept, Vector3 approachForA)
    {
        ContactPairState? state = null;
        foreach (var k in kept)
        {
            if (k.Penetration < -TouchSlop) continue;
            state ??= PairState(pair, approachForA);
            state.Awake |= IsAwake(k.ShapeA.RigidBody) || IsAwake(k.ShapeB.RigidBody);
            // The kept normal points from shape A towards shape B; A's view wants it towards A.
            var normalA = ReferenceEquals(k.A, pair.A) ? -k.Normal.ToV() : k.Normal.ToV();
            state.PointsA.Add((((k.PointA + k.PointB) * 0.5f).ToV(), normalA, -k.Penetration));
        }
    }

    /// <summary>The pair's contact state for this step, made on its first touch.</summary>
    private ContactPairState PairState(ColliderPair pair, Vector3 approachForA)
    {
        if (!_contactPairs.TryGetValue(pair, out var state))
        {
            state = new ContactPairState(approachForA);
            _contactPairs[pair] = state;
        }
        if (state.Step != _stepIndex)
        {
            state.Step = _stepIndex;
            state.PointsA.Clear();
            state.Awake = false;
        }
        return state;
    }

    private void DiffContacts()
    {
        foreach (var arbiter in _arbiters.Keys)
            if (!IsLive(arbiter)) _staleArbiters.Add(arbiter);
        foreach (var a in _staleArbiters) ForgetArbiter(a);
        _staleArbiters.Clear();
        foreach (var (arbiter, approach) in _arbiters)
        {
            ref var cd = ref arbiter.Handle.Data;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            if (!HasCollisionReceivers(c1) && !HasCollisionReceivers(c2)) continue;
            var pair = new ColliderPair(c1, c2);
            var flip = !ReferenceEquals(pair.A, c1);
            var b1 = arbiter.Body1;
            var b2 = arbiter.Body2;
            // CCD may open the arbiter steps before the touch and slow the pair down on the way:
            // the fastest approach seen since then is the impact speed.
            var rel = StepVelocity(b2) - StepVelocity(b1);
            if (rel.LengthSquared() > approach.Value.LengthSquared()) approach.Value = rel;
            var p1Base = b1.Position;
            var p2Base = b2.Position;
            ContactPairState? state = null;
            for (var slot = 0; slot < 4; slot++)
            {
                if ((cd.UsageMask & (1u << slot)) == 0) continue;
                ref var c = ref Slot(ref cd, slot);
                var p1 = p1Base + c.RelativePosition1;
                var p2 = p2Base + c.RelativePosition2;
                var n = c.Normal;
                var penetration = JVector.Dot(p1 - p2, n);
                if (penetration < -TouchSlop) continue;
                if (state is null)
                {
                    state = PairState(pair, flip ? -approach.Value : approach.Value);
                    state.Awake |= IsAwake(b1) || IsAwake(b2);
                }
                // The normal points from body 1 towards body 2; A's view wants it from B towards A.
                var point = ((p1 + p2) * 0.5f).ToV();
                var normalA = flip ? n.ToV() : -n.ToV();
                state.PointsA.Add((point, normalA, -penetration));
            }
            _seenPairs.Add(ContactRecorder.PairKey(cd.Key.Key1, cd.Key.Key2));
            // No point left in the arbiter: the contacts the step kept tell whether the pair touched.
            if (state is null && _contactRecorder.TryGet(cd.Key.Key1, cd.Key.Key2, out var kept))
                TouchFromKept(pair, kept, flip ? -approach.Value : approach.Value);
        }
        // Pairs whose arbiter Jitter2 closed within the step, though the step kept a touching contact.
        foreach (var (key, kept) in _contactRecorder.All)
        {
            if (_seenPairs.Contains(key) || kept.Count == 0) continue;
            if (!_shapeOwners.TryGetValue(key.Item1, out var c1) || !_shapeOwners.TryGetValue(key.Item2, out var c2)) continue;
            if (!HasCollisionReceivers(c1) && !HasCollisionReceivers(c2)) continue;
            var pair = new ColliderPair(c1, c2);
            var first = kept[0];
            var rel = StepVelocity(first.ShapeB.RigidBody) - StepVelocity(first.ShapeA.RigidBody);
            TouchFromKept(pair, kept, ReferenceEquals(first.A, pair.A) ? -rel : rel);
        }
        _seenPairs.Clear();

        _pairScratch.Clear();
        foreach (var (pair, state) in _contactPairs)
        {
            var a = pair.A;
            var b = pair.B;
            if (!a.Attached || !b.Attached)
            {
                _pairScratch.Add(pair);
                continue;
            }
            if (state.Step == _stepIndex)
            {
                if (!state.Entered)
                {
                    state.Entered = true;
                    var approach = state.Approach;
                    if (_recentApproach.Remove(pair, out var recent) && recent.Step >= _stepIndex - RecentSteps &&
                        recent.Velocity.LengthSquared() > approach.LengthSquared())
                        approach = recent.Velocity;
                    QueueCollision(PhysicsEventKind.CollisionEnter, pair, state, approach);
                }
                else if (state.Awake)
                {
                    QueueCollision(PhysicsEventKind.CollisionStay, pair, state, RelativeVelocity(a, b));
                }
                continue;
            }
            // Apart for one step only (a landing ball's tiny bounce, a contact Jitter2 broke and
            // made again): the pair has not parted yet.
            if (state.Entered && _stepIndex - state.Step < 2) continue;
            _pairScratch.Add(pair);
            if (state.Entered)
            {
                state.PointsA.Clear();
                QueueCollision(PhysicsEventKind.CollisionExit, pair, state, RelativeVelocity(a, b));
            }
        }
        foreach (var p in _pairScratch) _contactPairs.Remove(p);
        if (_recentApproach.Count > 0 && (_stepIndex & 63) == 0)
        {
            _pairScratch.Clear();
            foreach (var (p, r) in _recentApproach)
                if (r.Step < _stepIndex - RecentSteps) _pairScratch.Add(p);
            foreach (var p in _pairScratch) _recentApproach.Remove(p);
        }
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int slot)
    {
        switch (slot)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>B's velocity minus A's.</summary>
    private static Vector3 RelativeVelocity(Collider a, Collider b) =>
        (b.Host?.Body.Velocity.ToV() ?? Vector3.Zero) - (a.Host?.Body.Velocity.ToV() ?? Vector3.Zero);

    private void QueueCollision(PhysicsEventKind kind, ColliderPair pair, ContactPairState state, Vector3 relBMinusA)
    {
        var n = state.PointsA.Count;
        var forA = new ContactPoint[n];
        var forB = new ContactPoint[n];
        for (var i = 0; i < n; i++)
        {
            var (p, normal, sep) = state.PointsA[i];
            forA[i] = new ContactPoint(p, normal, sep, pair.A, pair.B);
            forB[i] = new ContactPoint(p, -normal, sep, pair.B, pair.A);
        }
        _events.Add(new PhysicsEvent(kind, pair.A, pair.B, new Collision(pair.B, forA, relBMinusA), new Collision(pair.A, forB, -relBMinusA)));
    }

    private static bool HasCollisionReceivers(Collider c)
    {
        if (Receives(c.gameObject, BehaviourCalls.Collision)) return true;
        var rb = c.attachedRigidbody;
        return rb is not null && rb.gameObject != c.gameObject && Receives(rb.gameObject, BehaviourCalls.Collision);
    }

    private static bool Receives(GameObject go, BehaviourCalls call)
    {
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && (b.Calls & call) != 0 && !b.Destroyed) return true;
        return false;
    }

    // ---- callbacks ---------------------------------------------------------------------------

    internal void DispatchCallbacks()
    {
        if (_events.Count == 0) return;
        // Calls may destroy objects or start new contacts; they see this step's list only.
        var events = _events.ToArray();
        _events.Clear();
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                case PhysicsEventKind.TriggerExit:
                    DeliverTrigger(e.Kind, e.A, e.B);
                    DeliverTrigger(e.Kind, e.B, e.A);
                    break;
                default:
                    DeliverCollision(e.Kind, e.A, e.ForA!);
                    DeliverCollision(e.Kind, e.B, e.ForB!);
                    break;
            }
        }
    }

    private void DeliverTrigger(PhysicsEventKind kind, Collider self, Collider other)
    {
        foreach (var b in ReceiversOf(self, BehaviourCalls.Trigger))
        {
            if (b.Destroyed) continue;
            try
            {
                if (kind == PhysicsEventKind.TriggerEnter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
    }

    private void DeliverCollision(PhysicsEventKind kind, Collider self, Collision collision)
    {
        foreach (var b in ReceiversOf(self, BehaviourCalls.Collision))
        {
            if (b.Destroyed) continue;
            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.CollisionEnter: b.OnCollisionEnter(collision); break;
                    case PhysicsEventKind.CollisionStay: b.OnCollisionStay(collision); break;
                    default: b.OnCollisionExit(collision); break;
                }
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
    }

    /// <summary>Behaviours on the collider's object and on its rigid body's object; disabled ones hear it too.</summary>
    private List<Behaviour> ReceiversOf(Collider c, BehaviourCalls call)
    {
        _receivers.Clear();
        if (c.Destroyed) return _receivers;
        Collect(c.gameObject, call);
        var rb = c.attachedRigidbody;
        if (rb is not null && rb.gameObject != c.gameObject && !rb.Destroyed) Collect(rb.gameObject, call);
        return _receivers.Count == 0 ? _receivers : [.. _receivers];
    }

    private void Collect(GameObject go, BehaviourCalls call)
    {
        if (go.Destroyed || !go.activeInHierarchy) return;
        foreach (var comp in go.Components)
            if (comp is Behaviour b && (b.Calls & call) != 0 && b.Awoken && !b.Destroyed) _receivers.Add(b);
    }

    // ---- queries -----------------------------------------------------------------------------

    private int _queryMask;
    private bool _queryTriggers;
    private DynamicTree.RayCastFilterPre? _rayPre;

    private bool Accepts(IDynamicTreeProxy proxy, out Collider collider)
    {
        collider = null!;
        if (proxy is not IColliderShape s) return false;
        collider = s.Owner;
        if (!collider.Attached) return false;
        if (collider.isTrigger && !_queryTriggers) return false;
        return (_queryMask & (1 << collider.gameObject.layer)) != 0;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool? hitTriggers = null)
    {
        hit = default;
        if (_disposed || direction.LengthSquared() < 1e-20f || !(maxDistance > 0f)) return false;
        SyncTransforms();
        direction = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _queryTriggers = hitTriggers ?? queriesHitTriggers;
        _rayPre ??= p => Accepts(p, out _);
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!World.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), max, _rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is null || lambda > maxDistance || !Accepts(proxy, out var collider)) return false;
        hit = new RaycastHit
        {
            point = origin + direction * lambda,
            normal = SafeNormal(normal.ToV()),
            distance = lambda,
            collider = collider,
        };
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (_disposed || direction.LengthSquared() < 1e-20f || !(maxDistance > 0f)) return [];
        SyncTransforms();
        Deferral.Flush();
        direction = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _queryTriggers = queriesHitTriggers;
        _candidates.Clear();
        var o = origin.ToJ();
        var d = direction.ToJ();
        var sink = new CollectionSink<IDynamicTreeProxy>(_candidates);
        World.DynamicTree.Query(ref sink, o, d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var proxy in _candidates)
        {
            if (!Accepts(proxy, out var collider) || proxy is not RigidBodyShape shape) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda > maxDistance || lambda < 0f) continue;
            if (best.TryGetValue(collider, out var seen) && seen.distance <= lambda) continue;
            best[collider] = new RaycastHit { point = origin + direction * lambda, normal = SafeNormal(normal.ToV()), distance = lambda, collider = collider };
        }
        var hits = best.Values.ToArray();
        Array.Sort(hits, static (x, y) => x.distance.CompareTo(y.distance));
        return hits;
    }

    internal Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask)
    {
        if (_disposed || !(radius >= 0f)) return [];
        SyncTransforms();
        Deferral.Flush();
        _queryMask = layerMask;
        _queryTriggers = queriesHitTriggers;
        _candidates.Clear();
        var c = centre.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        var sink = new CollectionSink<IDynamicTreeProxy>(_candidates);
        World.DynamicTree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var found = new List<Collider>();
        var seen = new HashSet<Collider>();
        foreach (var proxy in _candidates)
        {
            if (!Accepts(proxy, out var collider) || seen.Contains(collider) || proxy is not RigidBodyShape { RigidBody: { } body } shape) continue;
            var o = body.Orientation;
            var p = body.Position;
            if (!NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, o, c, p)) continue;
            seen.Add(collider);
            found.Add(collider);
        }
        return found.ToArray();
    }

    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var j in _joints) j.Dispose();
        _joints.Clear();
        _hosts.Clear();
        _arbiters.Clear();
        _arbiterKeys.Clear();
        _contactPairs.Clear();
        _events.Clear();
        World.Dispose();
    }

    /// <summary>Touching state of one collider pair, kept between steps.</summary>
    private sealed class ContactPairState(Vector3 approach)
    {
        public Vector3 Approach { get; } = approach;

        public long Step { get; set; } = -1;

        public bool Entered { get; set; }

        public bool Awake { get; set; }

        public List<(Vector3 Point, Vector3 Normal, float Separation)> PointsA { get; } = new(4);
    }
}
