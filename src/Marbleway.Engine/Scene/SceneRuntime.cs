/*
 * Keeps the scene's objects in creation order and drives their components from Awake to OnDestroy.
 * A new component goes through Activate, at once or when the defer scope closes, and Enable then
 * puts behaviours on the pending-start and update lists. The update lists skip a behaviour until
 * RunStarts has marked it started, so starts must run before the updates that should include it.
 * Disabling and destroying only mark entries; the lists are compacted later, which lets game
 * callbacks change the scene while it is being walked. Exceptions from behaviour callbacks are
 * logged, so one failing behaviour does not stop the rest.
 */
namespace Marbleway.Engine;

/// <summary>
/// Owns the objects of the running scene and the lifecycle: activation, the update lists, the
/// pending starts and the deferred destruction.
/// </summary>
public sealed class SceneRuntime
{
    private readonly EngineContext _context;
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly UpdateList _update = new(BehaviourCalls.Update);
    private readonly UpdateList _lateUpdate = new(BehaviourCalls.LateUpdate);
    private readonly UpdateList _fixedUpdate = new(BehaviourCalls.FixedUpdate);
    private readonly List<Object> _destroyQueue = new();
    /// <summary>
    /// Components waiting for the outermost defer scope to close; null when no scope has been
    /// opened since the last one closed.
    /// </summary>
    private List<Component>? _deferredAwake;
    private int _deferDepth;
    private long _nextCreationIndex;
    /// <summary>
    /// Destroyed objects still held in _objects. Every removal from that list must reset this, or
    /// ObjectCount goes wrong.
    /// </summary>
    private int _deadObjects;

    internal SceneRuntime(EngineContext context) => _context = context;

    /// <summary>Number of live objects; for tests and benchmarks.</summary>
    public int ObjectCount => _objects.Count - _deadObjects;

    internal void Register(GameObject go)
    {
        go.CreationIndex = _nextCreationIndex++;
        _objects.Add(go);
    }

    // ---- activation ----------------------------------------------------------------------

    /// <summary>While open, Awake and OnEnable of new components wait until the scope closes.</summary>
    internal void BeginDeferAwake()
    {
        _deferDepth++;
        _deferredAwake ??= new List<Component>();
    }

    internal void EndDeferAwake()
    {
        // Scopes nest, as when a prefab's build function instantiates another prefab; only the
        // outermost close wakes the components.
        if (--_deferDepth > 0 || _deferredAwake is null) return;
        var list = _deferredAwake;
        // Detached before the loop because an Awake may instantiate a prefab, which opens a new
        // scope and needs its own list.
        _deferredAwake = null;
        // Components on inactive objects are dropped here; SetSubtreeActive wakes them when their
        // object first becomes active.
        foreach (var c in list)
            if (!c.Destroyed && !c.Awoken && c.gameObject.activeInHierarchy) Activate(c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (_deferDepth > 0)
        {
            _deferredAwake!.Add(c);
            return;
        }
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    /// <summary>
    /// Runs Awake the first time only, then enables the component if its flag is set. Callers check
    /// that the object is active in the hierarchy.
    /// </summary>
    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            // Set before any callback, so activation re-entered from Awake cannot run Awake twice.
            c.Awoken = true;
            c.EngineAwake();
            if (c is Behaviour b)
            {
                // Must precede Awake and Enable, since Enable reads these bits to choose the
                // update lists.
                b.Calls = BehaviourCallsCache.For(b.GetType());
                Guard(b, static x => x.Awake());
            }
            // Awake may have destroyed the component or switched its object off; OnEnable must not
            // follow then.
            if (c.Destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.IsEnabledFlag) Enable(c);
    }

    private void Enable(Component c)
    {
        if (c is Behaviour b)
        {
            // Makes a repeated enable harmless, for example when Awake has already enabled the
            // behaviour and Activate then reaches its own Enable call.
            if (b.Live) return;
            b.Live = true;
            if (!b.Started) _pendingStart.Add(b);
            if ((b.Calls & BehaviourCalls.Update) != 0) _update.Add(b);
            if ((b.Calls & BehaviourCalls.LateUpdate) != 0) _lateUpdate.Add(b);
            if ((b.Calls & BehaviourCalls.FixedUpdate) != 0) _fixedUpdate.Add(b);
            // Engine-side state comes up before OnEnable and, in Disable, goes down after
            // OnDisable, so game code runs with it in place both times.
            c.EngineEnable();
            Guard(b, static x => x.OnEnable());
        }
        else
        {
            c.EngineEnable();
        }
    }

    private void Disable(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.Live) return;
            b.Live = false;
            // Sets a flag on all three lists without checking membership; each drops its dead
            // entries after its next run.
            _update.MarkDead();
            _lateUpdate.MarkDead();
            _fixedUpdate.MarkDead();
            Guard(b, static x => x.OnDisable());
            c.EngineDisable();
        }
        else if (c.Awoken)
        {
            // Without a Live flag to check, this can reach a component that is already disabled,
            // as when an inactive object is destroyed.
            c.EngineDisable();
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b, bool enabled)
    {
        if (enabled) Enable(b);
        else Disable(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active) => SetSubtreeActive(go, active);

    internal void OnParentChanged(GameObject go, bool wasActive, bool isActive)
    {
        // Only this object's own components are told about the new parent; descendants are visited
        // only if the active state changed.
        foreach (var c in go.Components) c.EngineParentChanged();
        if (wasActive != isActive) SetSubtreeActive(go, isActive);
    }

    private void SetSubtreeActive(GameObject go, bool active)
    {
        // The object that changed may itself have just been switched off; its inactive children were off already.
        if (go.Destroyed) return;
        // Iterates over a copy, since the callbacks may add or remove components.
        foreach (var c in go.Components.ToArray())
        {
            if (c.Destroyed) continue;
            if (active)
            {
                // These are already on the deferred list and will wake when the scope closes.
                if (_deferDepth > 0 && !c.Awoken) continue;
                Activate(c);
            }
            else
            {
                Disable(c);
                // Routines stop when the object goes inactive or is destroyed; Disable alone
                // leaves them running.
                if (c is Behaviour b) _context.Routines.StopAll(b);
            }
        }
        // A child switched off by itself stays off along with its whole branch, whatever its
        // parent does.
        foreach (var child in go.transform.Children.ToArray())
            if (child.gameObject.activeSelf) SetSubtreeActive(child.gameObject, active);
    }

    // ---- frame phases --------------------------------------------------------------------

    internal void RunStarts()
    {
        // A Start may enable more behaviours; they start in the same pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            // An entry can be stale: a behaviour disabled before its start is dropped here and
            // queued again by Enable, and one toggled off and on may be listed twice.
            if (b.Started || !b.Live || b.Destroyed) continue;
            // Set even for behaviours without a Start, because the update lists skip anything not
            // started. Being set before the call, it also holds if Start throws.
            b.Started = true;
            if ((b.Calls & BehaviourCalls.Start) != 0) Guard(b, static x => x.Start());
        }
        _pendingStart.Clear();
    }

    internal void RunUpdate() => _update.Run(static b => b.Update());

    internal void RunLateUpdate() => _lateUpdate.Run(static b => b.LateUpdate());

    internal void RunFixedUpdate() => _fixedUpdate.Run(static b => b.FixedUpdate());

    // ---- destruction ---------------------------------------------------------------------

    internal void Destroy(Object? obj, bool immediate)
    {
        if (obj is null || obj.Destroyed) return;
        if (obj is Transform) throw new InvalidOperationException("destroy the game object, not its transform");
        if (immediate)
        {
            DestroyNow(obj);
            return;
        }
        // Repeated requests in a frame queue the object once.
        if (obj.DestroyRequested) return;
        obj.DestroyRequested = true;
        _destroyQueue.Add(obj);
    }

    internal void RunDestroyQueue()
    {
        // The index loop picks up objects that an OnDestroy adds to the queue, so they go in the
        // same pass.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        // Compacts only when enough is dead to pay for the sweep: 300 dead of 500 triggers it, 300
        // of 1000 does not.
        if (_deadObjects > 256 && _deadObjects > _objects.Count / 2)
        {
            _objects.RemoveAll(static o => o.Destroyed);
            _deadObjects = 0;
        }
    }

    private void DestroyNow(Object obj)
    {
        // A queued child may already have gone with its parent.
        if (obj.Destroyed) return;
        if (obj is GameObject go)
        {
            var all = new List<GameObject>();
            CollectSubtree(go, all);
            // The whole subtree is disabled before the first OnDestroy, so no OnDestroy runs while
            // a sibling or child is still waiting for its OnDisable.
            foreach (var g in all)
                foreach (var c in g.Components.ToArray())
                    if (c.Awoken) Disable(c);
            foreach (var g in all)
            {
                foreach (var c in g.Components.ToArray())
                {
                    if (c is Behaviour b)
                    {
                        _context.Routines.StopAll(b);
                        // A behaviour that never had Awake gets no OnDestroy either.
                        if (b.Awoken) Guard(b, static x => x.OnDestroy());
                    }
                    if (c.Awoken) c.EngineDestroy();
                }
            }
            // Only the top of the subtree is unlinked from its parent; the objects below it go as
            // a unit.
            go.transform.parent?.Children.Remove(go.transform);
            foreach (var g in all)
            {
                g.MarkDestroyed();
                _deadObjects++;
            }
        }
        else if (obj is Component c)
        {
            if (c.Awoken) Disable(c);
            if (c is Behaviour b)
            {
                _context.Routines.StopAll(b);
                if (b.Awoken) Guard(b, static x => x.OnDestroy());
            }
            if (c.Awoken) c.EngineDestroy();
            c.Destroyed = true;
            c.gameObject.RemoveComponent(c);
        }
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.transform.Children) CollectSubtree(child.gameObject, into);
    }

    /// <summary>Destroys every root object not kept across loads; used by scene loading.</summary>
    internal void UnloadScene()
    {
        // Loops over a snapshot because OnDestroy may register new objects. Only roots are
        // destroyed directly, as each takes its children along.
        foreach (var go in _objects.ToArray())
            if (!go.Destroyed && go.transform.parent is null && !go.DontDestroy) DestroyNow(go);
        _objects.RemoveAll(static o => o.Destroyed);
        _deadObjects = 0;
        _destroyQueue.Clear();
    }

    /// <summary>Destroys everything, kept objects included; used when the context ends.</summary>
    internal void DestroyAll()
    {
        foreach (var go in _objects.ToArray())
            if (!go.Destroyed && go.transform.parent is null) DestroyNow(go);
        _objects.Clear();
        _deadObjects = 0;
    }

    // ---- look-ups ------------------------------------------------------------------------

    /// <summary>Objects in creation order (destroyed ones skipped).</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        // Indexing rather than foreach lets the caller create objects while enumerating; those are
        // returned too.
        for (var i = 0; i < _objects.Count; i++)
            if (!_objects[i].Destroyed) yield return _objects[i];
    }

    public IEnumerable<GameObject> RootObjects()
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.Destroyed && go.transform.parent is null) yield return go;
        }
    }

    /// <summary>
    /// Returns the first match by object creation order, then component order. T may be an
    /// interface, and a disabled component on an active object still counts.
    /// </summary>
    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.Destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.Destroyed) return t;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        for (var i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.Destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.Destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Sees only objects active in the hierarchy; of several with the same name, the earliest
    /// created wins.
    /// </summary>
    internal GameObject? FindByName(string name)
    {
        foreach (var go in _objects)
            if (!go.Destroyed && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (!go.Destroyed && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (!go.Destroyed && go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    /// <summary>Runs a game call; an exception is logged and the frame goes on.</summary>
    internal static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>A list of behaviours that tolerates changes while it runs.</summary>
    private sealed class UpdateList(BehaviourCalls bit)
    {
        private readonly List<Behaviour> _items = new();
        private bool _hasDead;

        public void Add(Behaviour b)
        {
            // A behaviour disabled and enabled again before compaction is still listed.
            if ((b.Listed & bit) != 0) return;
            b.Listed |= bit;
            _items.Add(b);
        }

        public void MarkDead() => _hasDead = true;

        public void Run(Action<Behaviour> call)
        {
            // The count is fixed up front, so behaviours added during the pass wait for the next
            // one. Nothing is removed until the loop ends, which keeps the indices valid.
            var count = _items.Count;
            for (var i = 0; i < count; i++)
            {
                var b = _items[i];
                // Checked at each call, so a behaviour disabled or destroyed earlier in this pass
                // is skipped.
                if (!b.Live || !b.Started) continue;
                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
            if (_hasDead)
            {
                _items.RemoveAll(b =>
                {
                    if (b.Live) return false;
                    // Clearing the bit lets Add list the behaviour again. One enabled again before
                    // this point keeps its old place in the order.
                    b.Listed &= ~bit;
                    return true;
                });
                _hasDead = false;
            }
        }
    }
}
