/*
 * Counts the joints between each pair of bodies, and Filter rejects a pair while its count is
 * above zero, so every Add needs its own Remove unless Forget drops the body's pairs.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Marbleway.Engine;

/// <summary>Bodies joined by a joint do not collide with each other.</summary>
internal sealed class JointPairFilter : IBroadPhaseFilter
{
    private readonly Dictionary<(ulong, ulong), int> _pairs = new();

    public bool IsEmpty => _pairs.Count == 0;

    public void Add(RigidBody a, RigidBody b)
    {
        var key = Key(a, b);
        _pairs[key] = _pairs.GetValueOrDefault(key) + 1;
    }

    public void Remove(RigidBody a, RigidBody b)
    {
        var key = Key(a, b);
        // The pair may already be gone through Forget, so a late Remove does nothing.
        if (!_pairs.TryGetValue(key, out var n)) return;
        if (n <= 1) _pairs.Remove(key);
        else _pairs[key] = n - 1;
    }

    public void Forget(RigidBody body)
    {
        foreach (var key in _pairs.Keys.ToArray())
            if (key.Item1 == body.RigidBodyId || key.Item2 == body.RigidBodyId) _pairs.Remove(key);
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Proxies that are not shapes on a body, such as DeferredTriangles, pass.
        if (proxyA is not RigidBodyShape { RigidBody: { } a } || proxyB is not RigidBodyShape { RigidBody: { } b }) return true;
        return !_pairs.ContainsKey(Key(a, b));
    }

    /// <summary>
    /// Lower id first, so bodies 7 and 3 give (3, 7) in either order.
    /// </summary>
    private static (ulong, ulong) Key(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
}
