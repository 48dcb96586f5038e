namespace Marbleway.Engine;

/// <summary>
/// Named states, each a clip, started by name or by triggers. A trigger set with
/// <see cref="SetTrigger"/> is taken at this component's next Update and starts the state it
/// maps to; a state may name the state that follows when its clip ends.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, (AnimationState State, string? Next)> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggers = new(StringComparer.Ordinal);
    private readonly List<string> _pending = new();
    private AnimationState? _current;
    private bool _running;
    private int _plays;

    /// <summary>Multiplies the playback rate of every state.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>The state played when the component is enabled.</summary>
    public string? defaultState { get; set; }

    /// <summary>The current state's name (it stays after a Once clip has ended), or null.</summary>
    public string? currentStateName => _current?.name;

    /// <summary>The current state's playback, for its time and normalized time.</summary>
    public AnimationState? currentState => _current;

    /// <summary>True while the current state's clip is still running.</summary>
    public bool isPlaying => _running;

    public void AddState(string name, AnimationClip clip, string? next = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        _states[name] = (new AnimationState(name, clip), next);
    }

    /// <summary>Makes <paramref name="trigger"/> start <paramref name="state"/>.</summary>
    public void AddTrigger(string trigger, string state)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        _triggers[trigger] = state ?? throw new ArgumentNullException(nameof(state));
    }

    public void SetTrigger(string name)
    {
        if (!_pending.Contains(name)) _pending.Add(name);
    }

    public void ResetTrigger(string name) => _pending.Remove(name);

    public bool IsInState(string name) => _current?.name == name;

    /// <summary>Starts the named state at once, from the beginning.</summary>
    public void Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var entry))
        {
            Debug.LogWarning($"'{name}' has no animator state named '{stateName}'");
            return;
        }
        _plays++;
        _current = entry.State;
        _running = true;
        _current.Rewind();
        _current.Sample(gameObject);
    }

    internal override void EngineEnable()
    {
        if (defaultState is not null && _current is null) Play(defaultState);
    }

    protected internal override void Update()
    {
        // Triggers with no state to start stay set until one is mapped or they are reset.
        for (var i = 0; i < _pending.Count; i++)
        {
            if (!_triggers.TryGetValue(_pending[i], out var target)) continue;
            _pending.RemoveAt(i--);
            Play(target);
        }
        var state = _current;
        if (state is null || !_running) return;
        var plays = _plays;
        if (state.Advance(Time.deltaTime * speed, gameObject) || plays != _plays) return;
        _running = false;
        if (_states[state.name].Next is { } next) Play(next);
    }
}
