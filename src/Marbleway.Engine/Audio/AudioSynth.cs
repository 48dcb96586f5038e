namespace Marbleway.Engine;

/// <summary>
/// Building blocks for clips made in code: mono float buffers at a sample rate, combined with
/// <see cref="MixInto"/> and <see cref="Concat"/>, then turned into a clip with <see cref="ToClip"/>.
/// Noise takes a seed, so the same call always gives the same sound.
/// </summary>
public static class AudioSynth
{
    public const int DefaultRate = 44100;

    /// <summary>The frequency of a MIDI note number (69 is A4, 440 Hz; 60 is middle C).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    public static float[] Silence(float duration, int rate = DefaultRate) => new float[Frames(duration, rate)];

    /// <summary>A steady tone shaped by an envelope.</summary>
    public static float[] Tone(float frequency, float duration, Waveform wave, Envelope envelope, float amplitude = 0.5f, int rate = DefaultRate) =>
        Sweep(frequency, frequency, duration, wave, envelope, amplitude, rate);

    /// <summary>A tone whose pitch glides exponentially from one frequency to another (shots, whooshes, chirps).</summary>
    public static float[] Sweep(float fromHz, float toHz, float duration, Waveform wave, Envelope envelope, float amplitude = 0.5f, int rate = DefaultRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fromHz);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(toHz);
        var buffer = new float[Frames(duration, rate)];
        double phase = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / rate;
            buffer[i] = amplitude * envelope.LevelAt(t, duration) * Wave(wave, phase);
            var hz = fromHz * Math.Pow(toHz / fromHz, duration > 0 ? t / duration : 0);
            phase = (phase + hz / rate) % 1.0;
        }
        return buffer;
    }

    /// <summary>Several tones sounded together, scaled so the sum keeps the given amplitude.</summary>
    public static float[] Chord(float[] frequencies, float duration, Waveform wave, Envelope envelope, float amplitude = 0.5f, int rate = DefaultRate)
    {
        ArgumentNullException.ThrowIfNull(frequencies);
        var buffer = Silence(duration, rate);
        foreach (var f in frequencies)
            MixInto(buffer, Tone(f, duration, wave, envelope, amplitude / Math.Max(1, frequencies.Length), rate), 0f, 1f, rate);
        return buffer;
    }

    /// <summary>A burst of white noise (hits, impacts, the attack of a thud).</summary>
    public static float[] Noise(float duration, Envelope envelope, float amplitude = 0.5f, int seed = 1, int rate = DefaultRate)
    {
        var random = new Random(seed);
        var buffer = new float[Frames(duration, rate)];
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] = amplitude * envelope.LevelAt((float)i / rate, duration) * (float)(random.NextDouble() * 2 - 1);
        return buffer;
    }

    /// <summary>A short, bright tick: a sine burst that dies away exponentially (buttons, block snaps).</summary>
    public static float[] Click(float duration = 0.006f, float frequency = 2500f, float amplitude = 0.8f, int rate = DefaultRate)
    {
        var buffer = new float[Frames(duration, rate)];
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (float)i / rate;
            buffer[i] = amplitude * MathF.Exp(-t * 5f / duration) * MathF.Sin(2 * MathF.PI * frequency * t);
        }
        return buffer;
    }

    /// <summary>
    /// Band-limited noise that loops without a seam: the rolling of a marble. Played looped, its
    /// source's pitch and volume follow the marble's speed.
    /// </summary>
    public static float[] FilteredNoiseLoop(float duration, float lowHz, float highHz, float amplitude = 0.5f, int seed = 1, int rate = DefaultRate)
    {
        var fade = Math.Min(0.05f, duration / 4);
        var raw = Noise(duration + fade, new Envelope(0, 0, 1, 0), 1f, seed, rate);
        HighPass(raw, lowHz, rate);
        LowPass(raw, highHz, rate);
        // Filtering leaves the first samples settling; the crossfade hides them under the tail.
        return Normalize(Seamless(raw, fade, rate), amplitude);
    }

    /// <summary>One-pole low-pass filter, in place; returns the same buffer.</summary>
    public static float[] LowPass(float[] buffer, float cutoffHz, int rate = DefaultRate)
    {
        var a = 1f - MathF.Exp(-2 * MathF.PI * cutoffHz / rate);
        var y = 0f;
        for (var i = 0; i < buffer.Length; i++) buffer[i] = y += a * (buffer[i] - y);
        return buffer;
    }

    /// <summary>One-pole high-pass filter, in place; returns the same buffer.</summary>
    public static float[] HighPass(float[] buffer, float cutoffHz, int rate = DefaultRate)
    {
        var a = 1f - MathF.Exp(-2 * MathF.PI * cutoffHz / rate);
        var low = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] -= low;
        }
        return buffer;
    }

    /// <summary>
    /// Folds the last <paramref name="crossfade"/> seconds over the start, so the result loops
    /// without a click; it is shorter than the input by the crossfade.
    /// </summary>
    public static float[] Seamless(float[] buffer, float crossfade, int rate = DefaultRate)
    {
        var fade = Math.Min(Frames(crossfade, rate), buffer.Length / 2);
        var result = new float[buffer.Length - fade];
        Array.Copy(buffer, result, result.Length);
        for (var i = 0; i < fade; i++)
        {
            var w = (float)i / fade;
            result[i] = buffer[i] * w + buffer[result.Length + i] * (1 - w);
        }
        return result;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> at a time, scaled; what overhangs is cut.</summary>
    public static void MixInto(float[] target, float[] source, float atSeconds, float gain = 1f, int rate = DefaultRate)
    {
        var start = Frames(atSeconds, rate);
        var n = Math.Min(source.Length, target.Length - start);
        for (var i = 0; i < n; i++) target[start + i] += source[i] * gain;
    }

    /// <summary>The buffers one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var result = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(result, at);
            at += p.Length;
        }
        return result;
    }

    /// <summary>Scales the buffer in place so its loudest sample is <paramref name="peak"/>; returns it.</summary>
    public static float[] Normalize(float[] buffer, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max > 0)
        {
            var k = peak / max;
            for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
        }
        return buffer;
    }

    public static AudioClip ToClip(string name, float[] mono, int rate = DefaultRate) => AudioClip.Create(name, mono, 1, rate);

    private static int Frames(float seconds, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        return (int)MathF.Round(seconds * rate);
    }

    private static float Wave(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => MathF.Sin((float)(2 * Math.PI * phase)),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        _ => (float)(2 * phase - 1),
    };
}
