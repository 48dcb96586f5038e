/*
 * Ties a component to the game object that holds it and passes look-ups, tags and messages on to
 * that object. GameObject calls Attach before it lists the component; until then gameObject, and
 * whatever reads through it, throws. The Engine hooks and IsEnabledFlag are defaults for
 * subclasses to override: here the hooks do nothing and the flag is true.
 */
namespace Marbleway.Engine;

/// <summary>A piece of behaviour or data attached to a game object.</summary>
public abstract class Component : Object
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform transform => gameObject.transform;

    public override string name
    {
        // Unlike tag, the name goes through the field, so an unattached component reads as an
        // empty name and ignores a new one instead of throwing.
        get => _gameObject?.name ?? "";
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>
    /// Behaviour.enabled tells the scene of a change only once this is set; before that it just
    /// stores the flag.
    /// </summary>
    internal bool Awoken { get; set; }

    /// <summary>Whether this component currently counts as enabled (Behaviour overrides).</summary>
    internal virtual bool IsEnabledFlag => true;

    internal void Attach(GameObject go) => _gameObject = go;

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public void SendMessage(string methodName, object? value = null) => gameObject.SendMessage(methodName, value);

    public void BroadcastMessage(string methodName, object? value = null) => gameObject.BroadcastMessage(methodName, value);

    // Engine-side hooks: engine components (colliders, renderers, UI) register here without
    // taking the virtual lifecycle methods that game code overrides.
    internal virtual void EngineAwake() { }

    internal virtual void EngineEnable() { }

    internal virtual void EngineDisable() { }

    internal virtual void EngineDestroy() { }

    internal virtual void EngineParentChanged() { }
}
