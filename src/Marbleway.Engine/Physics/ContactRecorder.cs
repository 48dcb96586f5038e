using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// Remembers the contacts the narrow phase kept during the current step. Jitter2 breaks a contact
/// whose points drift apart within the step — a marble rolling a few centimetres a step does —
/// so after the step its arbiter may hold no point although the marble never left the floor.
/// The narrow phase may call it from several threads at once.
/// </summary>
internal sealed class ContactRecorder(INarrowPhaseFilter inner) : INarrowPhaseFilter
{
    /// <summary>A kept contact: its points, and the normal from shape A towards shape B.</summary>
    internal readonly record struct Kept(RigidBody BodyA, RigidBody BodyB, Collider A, JVector PointA, JVector PointB,
        JVector Normal, float Penetration);

    private readonly Dictionary<(ulong, ulong), KeptList> _kept = new();
    private readonly Stack<KeptList> _spare = new();

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (!inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (shapeA is IColliderShape a && shapeB is IColliderShape)
            Record(shapeA.ShapeId, shapeB.ShapeId, new Kept(shapeA.RigidBody, shapeB.RigidBody, a.Owner, pointA, pointB, normal, penetration));
        return true;
    }

    /// <summary>A contact kept for the contact ids <paramref name="idA"/> &lt; <paramref name="idB"/>, A's side first.</summary>
    public void Record(ulong idA, ulong idB, in Kept kept)
    {
        lock (_kept) RecordAlone(idA, idB, kept);
    }

    /// <summary>As <see cref="Record"/>, from the stepping thread while no narrow phase runs.</summary>
    public void RecordAlone(ulong idA, ulong idB, in Kept kept)
    {
        var key = Key(idA, idB);
        if (!_kept.TryGetValue(key, out var list))
        {
            list = _spare.Count > 0 ? _spare.Pop() : new KeptList();
            _kept[key] = list;
        }
        list.Add(kept);
    }

    public bool TryGet(ulong shape1, ulong shape2, out KeptList kept) => _kept.TryGetValue(Key(shape1, shape2), out kept!);

    /// <summary>Every shape pair the step kept contacts for.</summary>
    public Dictionary<(ulong, ulong), KeptList> All => _kept;

    /// <summary>The contacts of one pair, and the step the tracker last saw the pair's arbiter in.</summary>
    internal sealed class KeptList : List<Kept>
    {
        public KeptList()
            : base(2)
        {
        }

        public long SeenStep { get; set; } = -1;
    }

    /// <summary>Forgets the last step's contacts; called as a step begins.</summary>
    public void Clear()
    {
        foreach (var list in _kept.Values)
        {
            list.Clear();
            _spare.Push(list);
        }
        _kept.Clear();
    }

    private static (ulong, ulong) Key(ulong x, ulong y) => x < y ? (x, y) : (y, x);
}
