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

    private void DeliverCollision(PhysicsEventKind kind, Collider self, Collision collision)
    {
        var receivers = ReceiversOf(self, BehaviourCalls.Collision);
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
        Return(receivers);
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
