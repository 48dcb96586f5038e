namespace Marbleway.Engine;

/// <summary>
/// Plays clips by name on its object, one at a time, sampling them each frame in Update.
/// Play always starts a clip from its beginning and applies its first pose at once.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private AnimationClip? _clip;
    private AnimationState? _current;
    private int _plays;

    /// <summary>The default clip, played by <see cref="Play()"/> and on enable; added under its name.</summary>
    public AnimationClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && !_states.ContainsKey(value.name)) AddClip(value, value.name);
        }
    }

    /// <summary>Plays the default clip when the component is enabled.</summary>
    public bool playAutomatically { get; set; } = true;

    public bool isPlaying => _current is not null;

    /// <summary>The state of the named clip, or null.</summary>
    public AnimationState? this[string name] => _states.GetValueOrDefault(name);

    public int GetClipCount() => _states.Count;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.name;
        if (_current?.name == name) _current = null;
        _states[name] = new AnimationState(name, clip);
    }

    public void RemoveClip(string name)
    {
        if (_current?.name == name) _current = null;
        _states.Remove(name);
    }

    public AnimationClip? GetClip(string name) => _states.GetValueOrDefault(name)?.clip;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => _clip is not null && Play(_clip.name);

    /// <summary>Plays the named clip from its start (its end when its speed is negative); false when there is no such clip.</summary>
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name, out var state))
        {
            Debug.LogWarning($"'{this.name}' has no animation clip named '{name}'");
            return false;
        }
        _plays++;
        _current = state;
        state.Rewind();
        state.Sample(gameObject);
        return true;
    }

    public bool IsPlaying(string name) => _current?.name == name;

    public void Stop() => _current = null;

    /// <summary>Applies the playing clip's pose at its current time, without moving time on.</summary>
    public void Sample() => _current?.Sample(gameObject);

    internal override void EngineEnable()
    {
        if (playAutomatically && _clip is not null && _current is null) Play();
    }

    protected internal override void Update()
    {
        var state = _current;
        if (state is null) return;
        var plays = _plays;
        // An event handler may have played another clip meanwhile; that one stays.
        if (!state.Advance(Time.deltaTime, gameObject) && plays == _plays) _current = null;
    }
}
