namespace Marbleway.Engine;

/// <summary>
/// Mixes voices into interleaved float output: each voice scaled by its gain, resampled by
/// linear interpolation for its pitch and the clip's rate, looped or ended. Pure managed code,
/// so it runs the same with or without a device.
/// </summary>
internal sealed class AudioMixer
{
    private readonly List<AudioVoice> _voices = new();

    public AudioMixer(int sampleRate, int channels)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<AudioVoice> Voices => _voices;

    public void Add(AudioVoice voice) => _voices.Add(voice);

    public void RemoveFinished() => _voices.RemoveAll(static v => v.Finished);

    /// <summary>Fills <paramref name="output"/> (whole frames of <see cref="Channels"/> samples) with the mix.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        foreach (var voice in _voices)
            if (!voice.Finished && !voice.Paused) Render(voice, output);
        RemoveFinished();
        var master = MasterVolume;
        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i] * master, -1f, 1f);
    }

    private void Render(AudioVoice voice, Span<float> output)
    {
        var clip = voice.Clip;
        var data = clip.Data;
        var frames = clip.samples;
        var step = voice.Pitch * clip.frequency / (double)SampleRate;
        if (frames == 0)
        {
            voice.Finished = true;
            return;
        }
        if (step <= 0) return;
        var gain = voice.Gain;
        var pos = voice.Position;
        var outFrames = output.Length / Channels;
        for (var f = 0; f < outFrames; f++)
        {
            if (pos >= frames)
            {
                if (!voice.Loop)
                {
                    voice.Finished = true;
                    break;
                }
                pos %= frames;
            }
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            // The sample after the last one is the first when looping, silence otherwise.
            var i1 = i0 + 1;
            var hasNext = i1 < frames || voice.Loop;
            if (i1 >= frames) i1 = 0;
            float left, right;
            if (clip.channels == 1)
            {
                left = Lerp(data[i0], hasNext ? data[i1] : 0f, frac);
                right = left;
            }
            else
            {
                left = Lerp(data[2 * i0], hasNext ? data[2 * i1] : 0f, frac);
                right = Lerp(data[2 * i0 + 1], hasNext ? data[2 * i1 + 1] : 0f, frac);
            }
            if (Channels == 2)
            {
                output[2 * f] += left * gain;
                output[2 * f + 1] += right * gain;
            }
            else
            {
                output[f] += (left + right) * 0.5f * gain;
            }
            pos += step;
        }
        voice.Position = pos;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
