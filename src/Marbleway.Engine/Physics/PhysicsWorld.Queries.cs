/*
 * Answers ray and sphere queries from Jitter2's dynamic tree. Each query rejects unusable input,
 * syncs the transforms, stores its layer mask and trigger choice in fields, and lets Accepts judge
 * the proxies by them. Raycast leaves the search for the nearest hit to the tree, while RaycastAll
 * and OverlapSphere gather rough candidates and then test each shape exactly. The filter fields
 * and scratch lists are shared, so two queries on one world must not run at once.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

// Ray casts and overlap tests against the colliders, after the bodies take up their transforms' poses.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<int> _overlapScratch = new();
    private int _queryMask;
    private bool _queryTriggers;
    /// <summary>
    /// Built once and kept: it reads the mask and trigger choice from the fields at call time, so
    /// one delegate serves every ray.
    /// </summary>
    private DynamicTree.RayCastFilterPre? _rayPre;

    private bool Accepts(IDynamicTreeProxy proxy, out Collider collider)
    {
        collider = null!;
        if (proxy is not IColliderShape s) return false;
        collider = s.Owner;
        if (!collider.Attached) return false;
        if (collider.isTrigger && !_queryTriggers) return false;
        // The mask holds one bit per layer: layer 3 tests bit 8, so a mask of 8 accepts that layer
        // alone.
        return (_queryMask & (1 << collider.gameObject.layer)) != 0;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool? hitTriggers = null)
    {
        hit = default;
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones.
        if (_disposed || direction.LengthSquared() < 1e-20f || !(maxDistance > 0f)) return false;
        SyncTransforms();
        // With a unit direction lambda is a world distance: a wall 5 units away gives 5 even if
        // the caller passed a vector of length 2.
        direction = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _queryTriggers = hitTriggers ?? queriesHitTriggers;
        _rayPre ??= p => Accepts(p, out _);
        var max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!World.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), max, _rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        // The filter discards the collider it finds, so Accepts runs again here to fetch the owner
        // of the winning proxy.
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
        direction = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _queryTriggers = queriesHitTriggers;
        _candidates.Clear();
        var o = origin.ToJ();
        var d = direction.ToJ();
        var sink = new CollectionSink<IDynamicTreeProxy>(_candidates);
        // The tree is given no length here, so hits beyond maxDistance are dropped in the loop.
        World.DynamicTree.Query(ref sink, o, d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var proxy in _candidates)
        {
            if (!Accepts(proxy, out var collider) || proxy is not IRayCastable shape) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda > maxDistance || lambda < 0f) continue;
            // A collider can own several shapes but is reported once, at its nearest hit:
            // distances 4 and then 2.5 leave 2.5.
            if (best.TryGetValue(collider, out var seen) && seen.distance <= lambda) continue;
            best[collider] = new RaycastHit { point = origin + direction * lambda, normal = SafeNormal(normal.ToV()), distance = lambda, collider = collider };
        }
        var hits = best.Values.ToArray();
        Array.Sort(hits, static (x, y) => x.distance.CompareTo(y.distance));
        return hits;
    }

    internal Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask)
    {
        // A radius of zero is allowed; negative and NaN radii give an empty result.
        if (_disposed || !(radius >= 0f)) return [];
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = queriesHitTriggers;
        _candidates.Clear();
        var c = centre.ToJ();
        // The box reaches past the sphere at its corners, so what it finds still needs the exact
        // tests below.
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        var sink = new CollectionSink<IDynamicTreeProxy>(_candidates);
        World.DynamicTree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var found = new List<Collider>();
        var seen = new HashSet<Collider>();
        foreach (var proxy in _candidates)
        {
            if (!Accepts(proxy, out var collider) || seen.Contains(collider)) continue;
            // A standing mesh runs its own overlap test; the scratch list only receives that
            // test's output and is not read here.
            if (proxy is StandingMesh standing)
            {
                _overlapScratch.Clear();
                if (!standing.Overlaps(c, radius, _overlapScratch)) continue;
                seen.Add(collider);
                found.Add(collider);
                continue;
            }
            if (proxy is not RigidBodyShape { RigidBody: { } body } shape) continue;
            var o = body.Orientation;
            var p = body.Position;
            if (!NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, o, c, p)) continue;
            seen.Add(collider);
            found.Add(collider);
        }
        return found.ToArray();
    }

    /// <summary>
    /// Normalising a vector of almost no length would give NaN or noise, so straight up stands in
    /// for it.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
}
