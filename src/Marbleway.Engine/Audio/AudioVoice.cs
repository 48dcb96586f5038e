namespace Marbleway.Engine;

/// <summary>One clip being mixed: where it is, how loud and how fast. Owned by a source.</summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioClip clip) => Clip = clip;

    public AudioClip Clip { get; }

    /// <summary>Read position in the clip's frames; fractional because of pitch.</summary>
    public double Position { get; set; }

    public float Gain { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Paused { get; set; }

    /// <summary>Set when the clip ran out or its source stopped it; the mixer then drops it.</summary>
    public bool Finished { get; set; }
}
