namespace Marbleway.Engine;

/// <summary>Keeps every sound a headless context starts, in order.</summary>
public sealed class RecordedAudioOutput : IAudioOutput
{
    private readonly List<PlayedSound> _played = new();

    public IReadOnlyList<PlayedSound> Played => _played;

    public void Started(PlayedSound sound) => _played.Add(sound);

    public void Clear() => _played.Clear();
}
