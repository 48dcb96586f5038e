using System.Collections;

namespace Marbleway.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle calls. Subclasses override only the calls
/// they need; the engine finds the overrides once per type, so empty calls cost nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Awoken && !Destroyed && gameObject.activeInHierarchy)
                EngineContext.Require().Scene.OnBehaviourEnabledChanged(this, value);
        }
    }

    public bool isActiveAndEnabled => _enabled && !Destroyed && gameObject.activeInHierarchy;

    internal override bool IsEnabledFlag => _enabled;

    internal bool Started { get; set; }

    /// <summary>Set while the behaviour is in the enabled set (between OnEnable and OnDisable).</summary>
    internal bool Live { get; set; }

    internal BehaviourCalls Calls
    {
        get => _calls;
        set
        {
            _calls = value;
            Interlocked.Increment(ref ComponentEpoch);
        }
    }

    private BehaviourCalls _calls;

    internal BehaviourCalls Listed { get; set; }

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnCollisionStay(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a routine; it runs at once up to its first wait and stops with this object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => EngineContext.Require().Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) EngineContext.Require().Routines.Stop(routine);
    }

    public void StopAllCoroutines() => EngineContext.Require().Routines.StopAll(this);
}
