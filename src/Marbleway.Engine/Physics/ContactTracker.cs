using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// The one owner of contact and trigger state between steps: which shapes belong to which
/// colliders, the arbiters Jitter2 opened and their approach speeds, the contacts the narrow phase
/// kept within the step, the touching pairs and their recent approaches. After each step it turns
/// what changed into enter, stay and exit events, queued for the dispatch. The narrow phase may
/// report to it from Jitter2's worker threads; everything else runs on the stepping thread.
/// </summary>
internal sealed class ContactTracker
{
    // Contacts closer than this count as touching; continuous collision keeps predicted contacts further out.
    private const float TouchSlop = 5e-3f;
    private const int RecentSteps = 10;

    private readonly World _world;
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<IdRange> _ranges = new();
    // Each arbiter Jitter2 opened: its id pair, read while its handle was sure to be valid, the
    // colliders of the pair and the approach speed. Jitter2 frees an arbiter without an EndCollide
    // call when a shape leaves its body or a body leaves the world; those go at once, and the
    // next step checks the rest against the world before reading a handle.
    private readonly Dictionary<Arbiter, Tracked> _arbiters = new();
    private readonly Stack<Tracked> _spareTracked = new();
    private readonly Stack<Collision> _spareViews = new();
    // The contact points of the queued views, and of the pairs touching in this step: both are
    // filled and read within a step, so two growing buffers serve every pair without allocating.
    private ContactPoint[] _viewPoints = new ContactPoint[256];
    private int _viewPointsUsed;
    private readonly PairPoints _pairPoints = new();
    private bool _checkLive;
    private bool _inStep;
    private readonly List<Arbiter> _staleArbiters = new();
    private readonly ContactRecorder _contactRecorder;
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly Dictionary<ColliderPair, ContactPairState> _contactPairs = new();
    private readonly Stack<ContactPairState> _spareStates = new();
    private readonly Dictionary<ColliderPair, (Vector3 Velocity, long Step)> _recentApproach = new();
    private readonly List<ColliderPair> _pairScratch = new();
    private HashSet<ColliderPair> _triggersNow = new();
    private HashSet<ColliderPair> _triggersBefore = new();
    private long _stepIndex;

    public ContactTracker(World world, INarrowPhaseFilter filter)
    {
        _world = world;
        _contactRecorder = new ContactRecorder(filter);
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    /// <summary>The filter to give the world: it records what the narrow phase keeps, then asks the inner filter.</summary>
    public INarrowPhaseFilter NarrowPhaseFilter => _contactRecorder;

    /// <summary>Where contacts made outside the narrow phase (the balls' own test) are kept for the step.</summary>
    public ContactRecorder Recorder => _contactRecorder;

    /// <summary>The calls waiting for the dispatch, in the order they happened.</summary>
    public List<PhysicsEvent> Events { get; } = new();

    public void RegisterShape(RigidBodyShape s)
    {
        if (s is IColliderShape cs) _shapeOwners[s.ShapeId] = cs.Owner;
    }

    public void UnregisterShape(RigidBodyShape s)
    {
        _shapeOwners.Remove(s.ShapeId);
        // Removing a shape frees its arbiters without an EndCollide call; drop them while their
        // handles are still valid.
        List<Arbiter>? gone = null;
        _checkLive = true;
        foreach (var (a, t) in _arbiters)
            if (t.Key.Key1 == s.ShapeId || t.Key.Key2 == s.ShapeId) (gone ??= new()).Add(a);
        if (gone is not null)
            foreach (var a in gone) ForgetArbiter(a);
    }

    /// <summary>Contact ids first..first+count−1 belong to <paramref name="owner"/> (a standing mesh's triangles).</summary>
    public void RegisterIds(ulong first, int count, Collider owner)
    {
        var range = new IdRange(first, first + (ulong)count, owner);
        var at = _ranges.Count;
        while (at > 0 && _ranges[at - 1].First > first) at--;
        _ranges.Insert(at, range);
    }

    /// <summary>The ids leave; every contact made with them is removed from the world.</summary>
    public void UnregisterIds(ulong first, int count)
    {
        var end = first + (ulong)count;
        var i = _ranges.FindIndex(r => r.First == first);
        if (i >= 0) _ranges.RemoveAt(i);
        List<Arbiter>? gone = null;
        _checkLive = true;
        foreach (var (a, t) in _arbiters)
            if ((t.Key.Key1 >= first && t.Key.Key1 < end) || (t.Key.Key2 >= first && t.Key.Key2 < end)) (gone ??= new()).Add(a);
        if (gone is null) return;
        foreach (var a in gone)
        {
            var key = _arbiters[a].Key;
            ForgetArbiter(a);
            if (_world.GetArbiter(key.Key1, key.Key2, out var live) && ReferenceEquals(live, a)) _world.Remove(a);
        }
    }

    /// <summary>The collider a shape id or contact id belongs to.</summary>
    public bool TryOwner(ulong id, out Collider owner)
    {
        if (_shapeOwners.TryGetValue(id, out owner!)) return true;
        int lo = 0, hi = _ranges.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var r = _ranges[mid];
            if (id < r.First) hi = mid - 1;
            else if (id >= r.End) lo = mid + 1;
            else
            {
                owner = r.Owner;
                return true;
            }
        }
        return false;
    }

    private readonly record struct IdRange(ulong First, ulong End, Collider Owner);

    public void WatchBody(RigidBody body)
    {
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
    }

    public void UnwatchBody(RigidBody body)
    {
        body.BeginCollide -= _onBegin;
        body.EndCollide -= _onEnd;
        // Arbiters of a removed body end without an EndCollide call.
        _checkLive = true;
        List<Arbiter>? gone = null;
        foreach (var a in _arbiters.Keys)
            if (a.Body1 == body || a.Body2 == body) (gone ??= new()).Add(a);
        if (gone is not null)
            foreach (var a in gone) ForgetArbiter(a);
    }

    /// <summary>Called as a step begins: the step's own overlaps and kept contacts start empty.</summary>
    public void BeginStep()
    {
        // The last step threw before its end: whatever it left is checked against the world.
        if (_inStep) _checkLive = true;
        _inStep = true;
        _stepIndex++;
        _triggersNow.Clear();
        _contactRecorder.Clear();
    }

    /// <summary>Called after the step and the pose write-back: queues what began, went on and ended.</summary>
    public void EndStep()
    {
        _inStep = false;
        // The narrow phase may have run on several threads: events go out in the order of their
        // pairs, whatever the order the pairs were found in.
        var first = Events.Count;
        DiffTriggers();
        var triggers = Events.Count;
        SortEvents(first, triggers - first);
        DiffContacts();
        SortEvents(triggers, Events.Count - triggers);
    }

    // Events sort by kind and pair, through one number each so the sort needs no comparer; the
    // sort moves the numbers and indexes only, and the events are put in place once.
    private long[] _sortKeys = new long[64];
    private int[] _sortOrder = new int[64];
    private PhysicsEvent[] _sortItems = new PhysicsEvent[64];

    private void SortEvents(int start, int count)
    {
        if (count < 2) return;
        if (_sortKeys.Length < count)
        {
            _sortKeys = new long[count * 2];
            _sortOrder = new int[count * 2];
            _sortItems = new PhysicsEvent[count * 2];
        }
        for (var i = 0; i < count; i++)
        {
            var e = Events[start + i];
            if ((uint)e.A.PhysicsId >= 1u << 30 || (uint)e.B.PhysicsId >= 1u << 30)
            {
                Events.Sort(start, count, EventOrder.Instance);
                return;
            }
            _sortKeys[i] = ((long)e.Kind << 60) | ((long)e.A.PhysicsId << 30) | (long)e.B.PhysicsId;
            _sortOrder[i] = i;
            _sortItems[i] = e;
        }
        Array.Sort(_sortKeys, _sortOrder, 0, count);
        for (var i = 0; i < count; i++) Events[start + i] = _sortItems[_sortOrder[i]];
        Array.Clear(_sortItems, 0, count);
    }

    private sealed class EventOrder : IComparer<PhysicsEvent>
    {
        public static readonly EventOrder Instance = new();

        public int Compare(PhysicsEvent x, PhysicsEvent y)
        {
            var c = x.Kind.CompareTo(y.Kind);
            if (c != 0) return c;
            c = x.A.PhysicsId.CompareTo(y.A.PhysicsId);
            return c != 0 ? c : x.B.PhysicsId.CompareTo(y.B.PhysicsId);
        }
    }

    public void Clear()
    {
        _arbiters.Clear();
        _contactPairs.Clear();
        _spareStates.Clear();
        Events.Clear();
    }

    // ---- triggers ----------------------------------------------------------------------------

    /// <summary>A trigger overlap the narrow phase found; may be called from Jitter2's worker threads.</summary>
    public void RecordTriggerOverlap(Collider a, Collider b)
    {
        lock (_triggersNow) _triggersNow.Add(new ColliderPair(a, b));
    }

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
            if (!_triggersBefore.Contains(p)) Events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, p.A, p.B, null, null));
        foreach (var p in _triggersBefore)
            if (!_triggersNow.Contains(p) && p.A.Attached && p.B.Attached) Events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.A, p.B, null, null));
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
    }

    public static bool IsAwake(RigidBody b) => b.MotionType != MotionType.Static && b.IsActive;

    // ---- contacts ----------------------------------------------------------------------------

    private void OnBeginCollide(Arbiter a)
    {
        // The velocities as the step began: the speed at which the pair came together.
        var rel = StepVelocity(a.Body2) - StepVelocity(a.Body1);
        var key = a.Handle.Data.Key;
        var t = _spareTracked.Count > 0 ? _spareTracked.Pop() : new Tracked();
        t.Key = key;
        t.Approach = rel;
        t.State = null;
        t.C1 = TryOwner(key.Key1, out var c1) ? c1 : null;
        t.C2 = TryOwner(key.Key2, out var c2) ? c2 : null;
        if (_arbiters.Remove(a, out var old)) _spareTracked.Push(old);
        _arbiters[a] = t;
        // CCD opens contacts before the touch and may slow a ball so that the touching contact
        // starts afresh at low speed; the pair remembers the faster approach for a few steps.
        if (c1 is null || c2 is null) return;
        var pair = new ColliderPair(c1, c2);
        var forA = ReferenceEquals(pair.A, c1) ? rel : -rel;
        if (!_recentApproach.TryGetValue(pair, out var seen) || seen.Step < _stepIndex - RecentSteps || seen.Velocity.LengthSquared() < forA.LengthSquared())
            _recentApproach[pair] = (forA, _stepIndex);
    }

    private static Vector3 StepVelocity(RigidBody b) => b.Tag is BodyHost { Owner: not null } h ? h.StepVelocity : Vector3.Zero;

    private void OnEndCollide(Arbiter a) => ForgetArbiter(a);

    private void ForgetArbiter(Arbiter a)
    {
        if (_arbiters.Remove(a, out var t))
        {
            t.C1 = t.C2 = null;
            t.State = null;
            _spareTracked.Push(t);
        }
    }

    private bool IsLive(Arbiter a, Tracked t) => _world.GetArbiter(t.Key.Key1, t.Key.Key2, out var live) && ReferenceEquals(live, a);

    /// <summary>What the tracker keeps of one arbiter.</summary>
    private sealed class Tracked
    {
        public ArbiterKey Key;
        public ContactPairState? State;
        public int StateGeneration;
        public Collider? C1;
        public Collider? C2;
        public Vector3 Approach;
    }

    private void TouchFromKept(ColliderPair pair, List<ContactRecorder.Kept> kept, Vector3 approachForA)
    {
        ContactPairState? state = null;
        foreach (var k in kept)
        {
            if (k.Penetration < -TouchSlop) continue;
            state ??= PairState(pair, approachForA);
            state.Awake |= IsAwake(k.BodyA) || IsAwake(k.BodyB);
            // The kept normal points from shape A towards shape B; A's view wants it towards A.
            var normalA = ReferenceEquals(k.A, pair.A) ? -k.Normal.ToV() : k.Normal.ToV();
            _pairPoints.Add(state, ((k.PointA + k.PointB) * 0.5f).ToV(), normalA, -k.Penetration);
        }
    }

    /// <summary>The pair's contact state for this step, made on its first touch.</summary>
    private ContactPairState PairState(ColliderPair pair, Vector3 approachForA, Tracked? via = null)
    {
        // An arbiter remembers its pair's state while the state serves that pair.
        ContactPairState? state = null;
        if (via?.State is { } known && known.Generation == via.StateGeneration) state = known;
        else if (!_contactPairs.TryGetValue(pair, out state))
        {
            state = _spareStates.Count > 0 ? _spareStates.Pop() : new ContactPairState();
            state.Reset(approachForA);
            _contactPairs[pair] = state;
        }
        if (via is not null)
        {
            via.State = state;
            via.StateGeneration = state.Generation;
        }
        if (state.Step != _stepIndex)
        {
            state.Step = _stepIndex;
            state.ClearPoints();
            state.Awake = false;
        }
        return state;
    }

    private void DiffContacts()
    {
        _pairPoints.Clear();
        if (_checkLive)
        {
            _checkLive = false;
            foreach (var (arbiter, t) in _arbiters)
                if (!IsLive(arbiter, t)) _staleArbiters.Add(arbiter);
            foreach (var a in _staleArbiters) ForgetArbiter(a);
            _staleArbiters.Clear();
        }
        foreach (var (arbiter, approach) in _arbiters)
        {
            // Freed (its handle zeroed) or handed to another pair since: a step that threw half way
            // can leave such arbiters behind.
            if (arbiter.Handle.IsZero || arbiter.Handle.Data.Key.Key1 != approach.Key.Key1 || arbiter.Handle.Data.Key.Key2 != approach.Key.Key2)
            {
                _staleArbiters.Add(arbiter);
                continue;
            }
            if (approach.C1 is not { } c1 || approach.C2 is not { } c2) continue;
            ref var cd = ref arbiter.Handle.Data;
            if (!Listens(c1) && !Listens(c2)) continue;
            var pair = new ColliderPair(c1, c2);
            var flip = !ReferenceEquals(pair.A, c1);
            var b1 = arbiter.Body1;
            var b2 = arbiter.Body2;
            // CCD may open the arbiter steps before the touch and slow the pair down on the way:
            // the fastest approach seen since then is the impact speed.
            var rel = StepVelocity(b2) - StepVelocity(b1);
            if (rel.LengthSquared() > approach.Approach.LengthSquared()) approach.Approach = rel;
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
                    state = PairState(pair, flip ? -approach.Approach : approach.Approach, approach);
                    state.Awake |= IsAwake(b1) || IsAwake(b2);
                }
                // The normal points from body 1 towards body 2; A's view wants it from B towards A.
                var point = ((p1 + p2) * 0.5f).ToV();
                var normalA = flip ? n.ToV() : -n.ToV();
                _pairPoints.Add(state, point, normalA, -penetration);
            }
            // No point left in the arbiter: the contacts the step kept tell whether the pair touched.
            if (_contactRecorder.TryGet(cd.Key.Key1, cd.Key.Key2, out var kept))
            {
                kept.SeenStep = _stepIndex;
                if (state is null) TouchFromKept(pair, kept, flip ? -approach.Approach : approach.Approach);
            }
        }
        // Pairs whose arbiter Jitter2 closed within the step, though the step kept a touching contact.
        foreach (var (key, kept) in _contactRecorder.All)
        {
            if (kept.SeenStep == _stepIndex || kept.Count == 0) continue;
            if (!TryOwner(key.Item1, out var c1) || !TryOwner(key.Item2, out var c2)) continue;
            if (!Listens(c1) && !Listens(c2)) continue;
            var pair = new ColliderPair(c1, c2);
            var first = kept[0];
            var rel = StepVelocity(first.BodyB) - StepVelocity(first.BodyA);
            TouchFromKept(pair, kept, ReferenceEquals(first.A, pair.A) ? -rel : rel);
        }
        foreach (var a in _staleArbiters) ForgetArbiter(a);
        _staleArbiters.Clear();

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
                state.ClearPoints();
                QueueCollision(PhysicsEventKind.CollisionExit, pair, state, RelativeVelocity(a, b));
            }
        }
        foreach (var p in _pairScratch)
            if (_contactPairs.Remove(p, out var gone))
            {
                gone.Generation++;
                _spareStates.Push(gone);
            }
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
        // Only a side that something hears gets its view of the contact (a chute hears nothing of the balls on it).
        var n = state.PointCount;
        var forA = Listens(pair.A) ? View(pair.B, n, relBMinusA) : null;
        var forB = Listens(pair.B) ? View(pair.A, n, -relBMinusA) : null;
        var pointsA = forA is null ? default : forA.Points;
        var pointsB = forB is null ? default : forB.Points;
        var at = state.FirstPoint;
        for (var i = 0; i < n; i++)
        {
            ref readonly var q = ref _pairPoints[at];
            if (forA is not null) pointsA[i] = new ContactPoint(q.Point, q.Normal, q.Separation, pair.A, pair.B);
            if (forB is not null) pointsB[i] = new ContactPoint(q.Point, -q.Normal, q.Separation, pair.B, pair.A);
            at = q.Next;
        }
        Events.Add(new PhysicsEvent(kind, pair.A, pair.B, forA, forB));
    }

    private Collision View(Collider other, int count, Vector3 relativeVelocity)
    {
        var c = _spareViews.Count > 0 ? _spareViews.Pop() : new Collision();
        if (_viewPointsUsed + count > _viewPoints.Length)
        {
            // Views already queued keep the old buffer; the new one starts empty.
            _viewPoints = new ContactPoint[Math.Max(_viewPoints.Length * 2, count)];
            _viewPointsUsed = 0;
        }
        c.Reset(other, _viewPoints, _viewPointsUsed, count, relativeVelocity);
        _viewPointsUsed += count;
        return c;
    }

    /// <summary>
    /// Called once every queued view has come back: the buffer's points are cleared, so they keep
    /// no object alive, and filled again from the start.
    /// </summary>
    public void ViewsReturned()
    {
        if (Events.Count > 0) return;
        Array.Clear(_viewPoints, 0, _viewPointsUsed);
        _viewPointsUsed = 0;
    }

    /// <summary>A view handed to the calls comes back for the next ones.</summary>
    public void Recycle(Collision? view)
    {
        if (view is null) return;
        view.Release();
        _spareViews.Push(view);
    }

    /// <summary>Whether anything hears the collider's contacts: the receivers its calls go to, kept until components change.</summary>
    private static bool Listens(Collider c)
    {
        var receivers = c.CollisionReceivers;
        receivers.Refresh(c);
        return receivers.Own.Length > 0 || receivers.Body.Length > 0;
    }

    /// <summary>Touching state of one collider pair, kept between steps.</summary>
    private sealed class ContactPairState
    {
        /// <summary>Counts the pairs this state has served; an arbiter's remembered state is good while it matches.</summary>
        public int Generation;

        public Vector3 Approach { get; private set; }

        public long Step { get; set; } = -1;

        public bool Entered { get; set; }

        public bool Awake { get; set; }

        /// <summary>This step's points, A's view: a chain through the tracker's point buffer.</summary>
        public int FirstPoint = -1;

        public int LastPoint = -1;

        public int PointCount;

        public void ClearPoints()
        {
            FirstPoint = LastPoint = -1;
            PointCount = 0;
        }

        public void Reset(Vector3 approach)
        {
            Generation++;
            Approach = approach;
            Step = -1;
            Entered = false;
            Awake = false;
            ClearPoints();
        }
    }

    /// <summary>The touching pairs' points of one step, each pair's chained in the order they were found.</summary>
    private sealed class PairPoints
    {
        public struct Entry
        {
            public Vector3 Point;
            public Vector3 Normal;
            public float Separation;
            public int Next;
        }

        private Entry[] _entries = new Entry[256];
        private int _count;

        public ref readonly Entry this[int index] => ref _entries[index];

        public void Clear() => _count = 0;

        public void Add(ContactPairState state, Vector3 point, Vector3 normal, float separation)
        {
            if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
            var i = _count++;
            _entries[i] = new Entry { Point = point, Normal = normal, Separation = separation, Next = -1 };
            if (state.LastPoint >= 0) _entries[state.LastPoint].Next = i;
            else state.FirstPoint = i;
            state.LastPoint = i;
            state.PointCount++;
        }
    }
}
