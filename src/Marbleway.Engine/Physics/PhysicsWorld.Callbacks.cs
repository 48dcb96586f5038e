/*
 * Hands each queued trigger or collision event to the behaviours on the collider's own object,
 * then to those on its attached rigid body. DispatchCallbacks moves the tracker's events into
 * _dispatching and picks an overload by kind. The overload taking a collider refreshes its
 * receiver lists and checks who may still be called; the one taking an array makes the calls.
 * Collision views go back to the tracker only after every event has been delivered.
 */
namespace Marbleway.Engine;

// Contact and trigger calls: the events the contact tracker queued during the step, delivered
// to the behaviours of both objects after it.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Reused from one dispatch to the next and emptied at the end, so it keeps no hold on
    /// colliders between steps.
    /// </summary>
    private readonly List<PhysicsEvent> _dispatching = new();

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
                // The three collision kinds. Each side has its own view, and a null view means
                // that side gets no call.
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

    private static void DeliverTrigger(PhysicsEventKind kind, Collider self, Collider other)
    {
        // Tested per event, since an earlier call in this dispatch may have destroyed the
        // collider. Only self is tested: other may already be destroyed when it is passed on.
        if (self.Destroyed) return;
        var receivers = self.TriggerReceivers;
        receivers.Refresh(self);
        if (receivers.Own.Length > 0 && Hears(self.gameObject)) DeliverTrigger(kind, receivers.Own, other);
        // The attached body is looked up after the collider's own behaviours have run, because
        // they may have destroyed it or switched it off.
        if (receivers.Body.Length > 0 && self.attachedRigidbody is { Destroyed: false } rb && Hears(rb.gameObject)) DeliverTrigger(kind, receivers.Body, other);
    }

    private static void DeliverTrigger(PhysicsEventKind kind, Behaviour[] receivers, Collider other)
    {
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
                // A throwing behaviour is logged and passed over, so the remaining receivers get
                // their call and the views still get recycled.
                Debug.LogException(ex);
            }
        }
    }

    private static void DeliverCollision(PhysicsEventKind kind, Collider self, Collision collision)
    {
        if (self.Destroyed) return;
        var receivers = self.CollisionReceivers;
        receivers.Refresh(self);
        if (receivers.Own.Length > 0 && Hears(self.gameObject)) DeliverCollision(kind, receivers.Own, collision);
        if (receivers.Body.Length > 0 && self.attachedRigidbody is { Destroyed: false } rb && Hears(rb.gameObject)) DeliverCollision(kind, receivers.Body, collision);
    }

    private static void DeliverCollision(PhysicsEventKind kind, Behaviour[] receivers, Collision collision)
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

    /// <summary>
    /// An object switched off before its turn hears nothing, not even an exit.
    /// </summary>
    private static bool Hears(GameObject go) => !go.Destroyed && go.activeInHierarchy;
}
