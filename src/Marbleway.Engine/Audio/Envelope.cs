namespace Marbleway.Engine;

/// <summary>
/// An attack-decay-sustain-release envelope in seconds; sustain is a level in [0, 1]. The
/// release starts at the end of the sound, so it is part of the sound's duration.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>Full level throughout, with 2 ms ramps so the ends do not click.</summary>
    public static Envelope Flat => new(0.002f, 0f, 1f, 0.002f);

    /// <summary>A struck sound: instant attack and a decay to silence.</summary>
    public static Envelope Pluck(float decay) => new(0.001f, decay, 0f, 0f);

    /// <summary>The level at <paramref name="t"/> seconds into a sound lasting <paramref name="duration"/>.</summary>
    public float LevelAt(float t, float duration)
    {
        if (t < 0 || t > duration) return 0f;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * ((t - attack) / decay);
        else level = sustain;
        var untilEnd = duration - t;
        if (release > 0 && untilEnd < release) level *= untilEnd / release;
        return level;
    }
}
