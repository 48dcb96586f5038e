namespace Marbleway.Engine;

/// <summary>
/// Plays a clip, and one-shot clips over it. Its state (isPlaying, time) follows the frame
/// clock whether or not there is a device: a non-looping clip ends once its length, divided by
/// the pitch, has passed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<OneShot> _oneShots = new();
    private AudioSystem? _system;
    private AudioClip? _clip;
    private AudioVoice? _voice;
    private float _volume = 1f;
    private double _time;
    private bool _playing;
    private bool _paused;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>Loudness in [0, 1].</summary>
    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed; 2 plays an octave up in half the time. Zero or less holds the sound.</summary>
    public float pitch { get; set; } = 1f;

    public bool loop { get; set; }

    /// <summary>Plays the clip as soon as the source is enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>Silences the source while it keeps playing.</summary>
    public bool mute { get; set; }

    /// <summary>True while the clip or a one-shot plays and the source is not paused.</summary>
    public bool isPlaying => !_paused && (_playing || _oneShots.Count > 0);

    /// <summary>Position in the clip in seconds.</summary>
    public float time
    {
        get => (float)_time;
        set
        {
            _time = _clip is null ? 0 : Math.Clamp(value, 0f, _clip.length);
            if (_voice is not null) _voice.Position = _time * _clip!.frequency;
        }
    }

    /// <summary>Starts the clip from the beginning.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (!CanPlay()) return;
        StopMain();
        _playing = true;
        _paused = false;
        _time = 0;
        _voice = _system!.StartVoice(this, _clip, 1f, oneShot: false);
        Refresh();
    }

    /// <summary>Stops the clip and every one-shot, and rewinds.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var shot in _oneShots) shot.Voice.Finished = true;
        _oneShots.Clear();
        _paused = false;
    }

    public void Pause()
    {
        if (!isPlaying) return;
        _paused = true;
        Refresh();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        Refresh();
    }

    /// <summary>Plays a clip over whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay()) return;
        var scale = Math.Max(0f, volumeScale);
        _oneShots.Add(new OneShot(clip, scale, _system!.StartVoice(this, clip, scale, oneShot: true)));
        Refresh();
    }

    internal override void EngineEnable()
    {
        _system = EngineContext.Require().Audio;
        _system.Register(this);
        if (playOnAwake && _clip is not null) Play();
    }

    internal override void EngineDisable()
    {
        Stop();
        _system?.Unregister(this);
    }

    internal override void EngineDestroy() => EngineDisable();

    /// <summary>Moves the state on by one frame and hands volume and pitch to the voices.</summary>
    internal void Advance(float dt)
    {
        if (_paused) return;
        var rate = Math.Max(0f, pitch) * (double)dt;
        if (_playing && _clip is not null)
        {
            _time += rate;
            var length = _clip.length;
            if (_time >= length)
            {
                if (loop && length > 0) _time %= length;
                else StopMain();
            }
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            shot.Elapsed += rate;
            if (shot.Elapsed >= shot.Clip.length)
            {
                shot.Voice.Finished = true;
                _oneShots.RemoveAt(i);
            }
        }
        Refresh();
    }

    private bool CanPlay()
    {
        if (_system is not null && isActiveAndEnabled) return true;
        Debug.LogWarning($"cannot play a disabled audio source on '{name}'");
        return false;
    }

    private void StopMain()
    {
        if (_voice is not null) _voice.Finished = true;
        _voice = null;
        _playing = false;
        _time = 0;
    }

    private void Refresh()
    {
        var gain = mute ? 0f : _volume;
        if (_voice is not null)
        {
            _voice.Gain = gain;
            _voice.Pitch = pitch;
            _voice.Loop = loop;
            _voice.Paused = _paused;
        }
        foreach (var shot in _oneShots)
        {
            shot.Voice.Gain = gain * shot.VolumeScale;
            shot.Voice.Pitch = pitch;
            shot.Voice.Paused = _paused;
        }
    }

    private sealed class OneShot(AudioClip clip, float volumeScale, AudioVoice voice)
    {
        public AudioClip Clip { get; } = clip;

        public float VolumeScale { get; } = volumeScale;

        public AudioVoice Voice { get; } = voice;

        public double Elapsed { get; set; }
    }
}
