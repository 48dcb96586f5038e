namespace Marbleway.Engine;

/// <summary>Base of everything that lives in a scene: game objects and their components.</summary>
public abstract class Object
{
    private string _name = "";

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True until the object is destroyed (after the deferred destruction ran).</summary>
    public bool IsAlive => !Destroyed;

    internal bool Destroyed
    {
        get => _destroyed;
        set
        {
            if (value && !_destroyed) Interlocked.Increment(ref ComponentEpoch);
            _destroyed = value;
        }
    }

    private bool _destroyed;

    /// <summary>
    /// Moves on whenever a component comes, goes or is destroyed anywhere, or a collider's body
    /// changes: what is worked out from an object's components stays good while it stays.
    /// </summary>
    internal static int ComponentEpoch;

    /// <summary>Set when Destroy was asked for; the object goes at the end of this frame.</summary>
    internal bool DestroyRequested { get; set; }

    public int GetInstanceID() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{_name} ({GetType().Name})";

    /// <summary>Destroys an object or component after LateUpdate of the current frame.</summary>
    public static void Destroy(Object? obj) => EngineContext.Require().Scene.Destroy(obj, immediate: false);

    /// <summary>Destroys at once; for tools and tests.</summary>
    public static void DestroyImmediate(Object? obj) => EngineContext.Require().Scene.Destroy(obj, immediate: true);

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.DontDestroy = true;
    }

    public static T? FindObjectOfType<T>() where T : class => EngineContext.Require().Scene.FindObjectOfType<T>(false);

    public static T? FindObjectOfType<T>(bool includeInactive) where T : class =>
        EngineContext.Require().Scene.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>() where T : class => EngineContext.Require().Scene.FindObjectsOfType<T>(false);

    public static T[] FindObjectsOfType<T>(bool includeInactive) where T : class =>
        EngineContext.Require().Scene.FindObjectsOfType<T>(includeInactive);

    public static GameObject Instantiate(Prefab prefab) => prefab.Instantiate(null, null, null);

    public static GameObject Instantiate(Prefab prefab, Transform? parent) => prefab.Instantiate(parent, null, null);

    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        prefab.Instantiate(parent, position, rotation);

    /// <summary>Copies an object that came from a prefab: the prefab is built again and the pose copied.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var prefab = original.SourcePrefab
            ?? throw new InvalidOperationException($"'{original.name}' was not made from a prefab and cannot be copied");
        var copy = prefab.Instantiate(parent, original.transform.position, original.transform.rotation);
        copy.name = original.name;
        copy.transform.localScale = original.transform.localScale;
        return copy;
    }

    /// <summary>Unity-style truth test: a destroyed object counts as missing.</summary>
    public static implicit operator bool(Object? obj) => obj is not null && !obj.Destroyed;
}
