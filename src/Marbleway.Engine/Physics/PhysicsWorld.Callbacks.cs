namespace Marbleway.Engine;

// Contact and trigger calls: the events the contact tracker queued during the step, delivered
// to the behaviours of both objects after it.
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsEvent> _dispatching = new();
    private readonly List<Behaviour> _receivers = new();
    private readonly Stack<List<Behaviour>> _receiverLists = new();

    internal void DispatchCallbacks()
    {
        var queued = _contacts.Events;
        if (queued.Count == 0) return;
        // Calls may destroy objects or start new contacts; they see this step's list only.
        _dispatching.Clear();
        _dispatching.AddRange(queued);
        queued.Clear();
        foreach (var e in _dispatching)
        {
            switch (e.Kind)
            {
                case PhysicsEventKind.TriggerEnter:
                case PhysicsEventKind.TriggerExit:
                    DeliverTrigger(e.Kind, e.A, e.B);
                    DeliverTrigger(e.Kind, e.B, e.A);
                    break;
                default:
                    if (e.ForA is not null) DeliverCollision(e.Kind, e.A, e.ForA);
                    if (e.ForB is not null) DeliverCollision(e.Kind, e.B, e.ForB);
                    break;
            }
        }
        // The views are only valid during their calls; the next step reuses them.
        foreach (var e in _dispatching)
        {
            _contacts.Recycle(e.ForA);
            _contacts.Recycle(e.ForB);
        }
        _dispatching.Clear();
        _contacts.ViewsReturned();
    }

    private void DeliverTrigger(PhysicsEventKind kind, Collider self, Collider other)
    {
        var receivers = ReceiversOf(self, BehaviourCalls.Trigger);
        foreach (var b in receivers)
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
        Return(receivers);
    }

    private static void DeliverCollision(PhysicsEventKind kind, Collider self, Collision collision)
    {
        if (self.Destroyed) return;
        // The receivers are worked out again only once components have changed somewhere; a
        // call that changes them gets new arrays, so the ones being walked here stay as they are.
        var epoch = Volatile.Read(ref Object.ComponentEpoch);
        if (self.ReceiversEpoch != epoch)
        {
            self.ReceiversEpoch = epoch;
            self.OwnReceivers = Receivers(self.gameObject, BehaviourCalls.Collision);
            var rb = self.attachedRigidbody;
            self.BodyReceivers = rb is not null && rb.gameObject != self.gameObject ? Receivers(rb.gameObject, BehaviourCalls.Collision) : [];
        }
        var own = self.OwnReceivers;
        var body = self.BodyReceivers;
        if (own.Length > 0 && Hears(self.gameObject)) Deliver(kind, own, collision);
        if (body.Length > 0 && self.attachedRigidbody is { Destroyed: false } b && Hears(b.gameObject)) Deliver(kind, body, collision);
    }

    private static bool Hears(GameObject go) => !go.Destroyed && go.activeInHierarchy;

    private static void Deliver(PhysicsEventKind kind, Behaviour[] receivers, Collision collision)
    {
        foreach (var b in receivers)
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

    /// <summary>The object's behaviours that take these calls and have woken; disabled ones hear them too.</summary>
    private static Behaviour[] Receivers(GameObject go, BehaviourCalls call)
    {
        var list = go.Components;
        var n = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && (b.Calls & call) != 0 && b.Awoken && !b.Destroyed) n++;
        if (n == 0) return [];
        var found = new Behaviour[n];
        n = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && (b.Calls & call) != 0 && b.Awoken && !b.Destroyed) found[n++] = b;
        return found;
    }

    /// <summary>Behaviours on the collider's object and on its rigid body's object; disabled ones hear it too.</summary>
    private List<Behaviour> ReceiversOf(Collider c, BehaviourCalls call)
    {
        _receivers.Clear();
        if (c.Destroyed) return _receivers;
        Collect(c.gameObject, call);
        var rb = c.attachedRigidbody;
        if (rb is not null && rb.gameObject != c.gameObject && !rb.Destroyed) Collect(rb.gameObject, call);
        // A call may reach this method again (a contact made from a callback); it gets a list of its own.
        if (_receivers.Count == 0) return _receivers;
        var list = _receiverLists.Count > 0 ? _receiverLists.Pop() : new List<Behaviour>(2);
        list.AddRange(_receivers);
        return list;
    }

    private void Return(List<Behaviour> receivers)
    {
        if (ReferenceEquals(receivers, _receivers)) return;
        receivers.Clear();
        _receiverLists.Push(receivers);
    }

    private void Collect(GameObject go, BehaviourCalls call)
    {
        if (go.Destroyed || !go.activeInHierarchy) return;
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && (b.Calls & call) != 0 && b.Awoken && !b.Destroyed) _receivers.Add(b);
    }
}
