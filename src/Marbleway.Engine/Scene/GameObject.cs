/*
 * Holds an object's components and its own active flag, and answers look-ups and messages over
 * itself, its children or its parents. Construction attaches a transform and then registers with
 * the current context's scene, unless a detached scope is open or there is no context. Changes to
 * components and to the effective active state are passed on to that scene, which the object keeps
 * for life. Destruction is only a flag here: look-ups skip flagged components even while they are
 * still listed.
 */
namespace Marbleway.Engine;

/// <summary>A node of the scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : Object
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = "Untagged";

    /// <summary>
    /// A count rather than a flag, so scopes can nest: with two open, closing the inner one leaves
    /// 1 and new objects stay detached. Being per thread, it does not affect objects built on other
    /// threads.
    /// </summary>
    [ThreadStatic] private static int _detachedDepth;

    public GameObject(string name = "GameObject") : this(name, _detachedDepth > 0 ? null : EngineContext.Current?.Scene)
    {
    }

    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    private GameObject(string name, SceneRuntime? scene)
    {
        this.name = name;
        Scene = scene;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        // Comes last, so the scene receives an object that already has its name and an attached,
        // listed transform.
        scene?.Register(this);
    }

    /// <summary>
    /// While the returned scope is open, new objects on this thread belong to no scene: they never
    /// wake, are never found by look-ups and outlive every scene and context (prefab templates).
    /// </summary>
    internal static DetachedScope BuildDetached()
    {
        _detachedDepth++;
        return new DetachedScope();
    }

    internal readonly struct DetachedScope : IDisposable
    {
        /// <summary>
        /// Each call takes one off the count, so a scope must be disposed exactly once, on the
        /// thread that opened it.
        /// </summary>
        public void Dispose() => _detachedDepth--;
    }

    public Transform transform { get; }

    internal SceneRuntime? Scene { get; }

    internal bool DontDestroy { get; set; }

    internal Prefab? SourcePrefab { get; set; }

    /// <summary>Position in the scene's creation order, for FindObjectsOfType.</summary>
    internal long CreationIndex { get; set; }

    public string tag
    {
        get => _tag;
        // Null and empty both fall back to "Untagged", so the tag is never null or empty.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // One inactive ancestor is enough to make the object inactive. An object without a
            // scene never counts as active, whatever its flags say.
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return Scene is not null && !Destroyed;
        }
    }

    internal IReadOnlyList<Component> Components => _components;

    public GameObject gameObject => this;

    public bool CompareTag(string t) => _tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var wasActive = activeInHierarchy;
        _activeSelf = value;
        var isActive = activeInHierarchy;
        // Only a change in the effective state is reported. Under an inactive parent,
        // SetActive(true) leaves both readings false: the flag is stored and the scene hears
        // nothing of it.
        if (wasActive != isActive) Scene?.OnHierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already given the object its one.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponentInstance(Component component)
    {
        if (Destroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        // The order matters: the component must know its object and be listed before the scene is
        // told, so that code run from OnComponentAdded can use gameObject and find the component
        // by type.
        component.Attach(this);
        _components.Add(component);
        Interlocked.Increment(ref ComponentEpoch);
        Scene?.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        // Removal raises the same counter as adding does, so either kind of change shows in
        // ComponentEpoch.
        Interlocked.Increment(ref ComponentEpoch);
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in the order of adding wins. The transform is listed first, so asking
        // for Component itself gives the transform.
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null whenever the method
        // returns false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth first, self first, children in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive starting object ends the search at once, even if it holds a match itself,
        // unless inactive ones are included.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || activeInHierarchy) Collect(this, list, includeInactive);
        return list.ToArray();
    }

    private static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        foreach (var c in go._components)
            if (c is T t && !c.Destroyed) list.Add(t);
        // The child's own flag is enough here: the caller has checked the start object up to its
        // root, and each level down adds just one more flag. An inactive child cuts off its whole
        // branch.
        foreach (var child in go.transform.Children)
            if (includeInactive || child.gameObject._activeSelf) Collect(child.gameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and, unlike the search in children, pays no heed to
        // active flags on the way up.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls the method of that name on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? value = null)
    {
        if (!activeInHierarchy) return;
        // Works on a copy, since a called method may add or remove components. The Destroyed check
        // then skips those that an earlier call in this loop has destroyed.
        foreach (var c in _components.ToArray())
            if (!c.Destroyed) MessageCache.Invoke(c, methodName, value);
    }

    /// <summary>Calls the method on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null)
    {
        if (!activeInHierarchy) return;
        SendMessage(methodName, value);
        // Copied for the same reason as the components. Each child checks activeInHierarchy
        // afresh, so if a method called above switches this object off, the message goes no
        // further down.
        foreach (var child in transform.Children.ToArray())
            child.gameObject.BroadcastMessage(methodName, value);
    }

    /// <summary>
    /// The static look-ups throw when the thread has no context, whereas the constructor then just
    /// builds an object without a scene.
    /// </summary>
    public static GameObject? Find(string name) => EngineContext.Require().Scene.FindByName(name);

    public static GameObject? FindWithTag(string tag) => EngineContext.Require().Scene.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineContext.Require().Scene.FindAllWithTag(tag);

    internal void MarkDestroyed()
    {
        // Sets flags only, on this object and its own components, the transform included; children
        // are not touched and the list stays filled. From here on activeInHierarchy is false and
        // adding a component throws.
        Destroyed = true;
        foreach (var c in _components) c.Destroyed = true;
    }
}
