namespace Marbleway.Engine;

/// <summary>
/// The behaviours that hear one kind of call of a collider, on its object and on its body's,
/// worked out again only once components have changed somewhere. A call that changes them gets
/// new arrays, so the ones being walked stay as they are.
/// </summary>
internal sealed class ColliderReceivers(BehaviourCalls call)
{
    private int _epoch = -1;

    public Behaviour[] Own { get; private set; } = [];

    public Behaviour[] Body { get; private set; } = [];

    public void Refresh(Collider c)
    {
        var epoch = Volatile.Read(ref Object.ComponentEpoch);
        if (_epoch == epoch) return;
        _epoch = epoch;
        Own = Of(c.gameObject);
        var rb = c.attachedRigidbody;
        Body = rb is not null && rb.gameObject != c.gameObject ? Of(rb.gameObject) : [];
    }

    /// <summary>The object's behaviours that take these calls and have woken; disabled ones hear them too.</summary>
    private Behaviour[] Of(GameObject go)
    {
        var list = go.Components;
        var n = 0;
        for (var i = 0; i < list.Count; i++)
            if (Hears(list[i])) n++;
        if (n == 0) return [];
        var found = new Behaviour[n];
        n = 0;
        for (var i = 0; i < list.Count; i++)
            if (Hears(list[i])) found[n++] = (Behaviour)list[i];
        return found;
    }

    private bool Hears(Component c) => c is Behaviour b && (b.Calls & call) != 0 && b.Awoken && !b.Destroyed;
}
