namespace Marbleway.Engine;

/// <summary>
/// Moves every audio source on once a frame and, when there is a device, feeds the mix to it.
/// Headless contexts, machines without a sound card and failed device starts run silently with
/// the same source state.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    internal const int OutputRate = 44100;
    internal const int OutputChannels = 2;

    private readonly EngineContext _context;
    private readonly List<AudioSource> _sources = new();
    private RaylibAudioOutput? _output;

    internal AudioSystem(EngineContext context, EngineOptions options)
    {
        _context = context;
        Mixer = new AudioMixer(OutputRate, OutputChannels);
        Output = options.AudioOutput;
        // Headless never touches native code.
        if (!options.Headless) _output = RaylibAudioOutput.TryOpen(OutputRate, OutputChannels);
    }

    /// <summary>Told of every clip a source starts; null for nowhere.</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>True when sound reaches a device.</summary>
    public bool HasDevice => _output is not null;

    /// <summary>Master volume in [0, 1] (AudioListener.volume).</summary>
    public float masterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    internal AudioMixer Mixer { get; }

    internal IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        var voice = new AudioVoice(clip);
        Mixer.Add(voice);
        Output?.Started(new PlayedSound(source, clip, volumeScale, oneShot));
        return voice;
    }

    internal void Update()
    {
        // Unscaled: sound plays in real time even if the game slows its clock.
        var dt = _context.Time.unscaledDeltaTime;
        foreach (var source in _sources) source.Advance(dt);
        if (_output is not null) _output.Fill(Mixer);
        else Mixer.RemoveFinished();
    }

    public void Dispose()
    {
        _sources.Clear();
        _output?.Dispose();
        _output = null;
    }
}
