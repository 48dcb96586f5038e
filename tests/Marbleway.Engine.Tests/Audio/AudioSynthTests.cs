/*
 * Checks the audio synthesis helpers by doing arithmetic on the sample arrays they return, without
 * playing a sound. An envelope is probed at chosen times, a sine tone is measured by counting its
 * cycles, and looped noise is compared across seeds and across its own wrap point. The tests share
 * no state.
 */
namespace Marbleway.Engine.Tests.Audio;

public class AudioSynthTests
{
    /// <summary>
    /// The note lasts 1 s, so the release begins at 0.9; at 0.95 half of the sustain level is left,
    /// 0.5 * 0.5 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.00f, 0f)]
    [InlineData(0.05f, 0.5f)]   // half-way up the attack
    [InlineData(0.15f, 0.75f)]  // half-way down the decay to 0.5
    [InlineData(0.50f, 0.5f)]   // sustain
    [InlineData(0.95f, 0.25f)]  // half-way through the release
    [InlineData(1.00f, 0f)]
    [InlineData(1.50f, 0f)]
    public void Envelope_levels_follow_attack_decay_sustain_release(float t, float level) =>
        Assert.Equal(level, new Envelope(0.1f, 0.1f, 0.5f, 0.1f).LevelAt(t, 1f), 4);

    [Fact]
    public void A_tone_has_its_pitch_length_and_amplitude()
    {
        const int rate = 8000;
        var tone = AudioSynth.Tone(440f, 0.5f, Waveform.Sine, Envelope.Flat, 0.5f, rate);
        Assert.Equal(4000, tone.Length);
        // A sine rises through zero once per cycle: 440 Hz for 0.5 s gives 220, with one either
        // way for the cut at the ends.
        var risingZeroCrossings = Enumerable.Range(1, tone.Length - 1).Count(i => tone[i - 1] < 0 && tone[i] >= 0);
        Assert.InRange(risingZeroCrossings, 219, 221);
        Assert.InRange(tone.Max(), 0.49f, 0.5f);

        var clip = AudioSynth.ToClip("a4", tone, rate);
        Assert.Equal((1, rate, 0.5f), (clip.channels, clip.frequency, clip.length));
    }

    [Fact]
    public void The_rolling_loop_is_seamless_and_the_same_for_the_same_seed()
    {
        var loop = AudioSynth.FilteredNoiseLoop(1f, 80f, 900f, 0.6f, seed: 7);
        Assert.Equal(loop, AudioSynth.FilteredNoiseLoop(1f, 80f, 900f, 0.6f, seed: 7));
        Assert.NotEqual(loop, AudioSynth.FilteredNoiseLoop(1f, 80f, 900f, 0.6f, seed: 8));
        Assert.Equal(0.6f, loop.Max(Math.Abs), 4);
        // The jump from the last sample back to the first is no larger than an ordinary step.
        var steps = Enumerable.Range(1, loop.Length - 1).Select(i => Math.Abs(loop[i] - loop[i - 1])).ToArray();
        var seam = Math.Abs(loop[0] - loop[^1]);
        Assert.True(seam <= steps.Max(), $"seam {seam} vs largest step {steps.Max()}");
    }

    [Fact]
    public void Chords_and_mixing_stay_within_the_asked_amplitude()
    {
        var chord = AudioSynth.Chord([AudioSynth.NoteFrequency(60), AudioSynth.NoteFrequency(64), AudioSynth.NoteFrequency(67)], 0.3f, Waveform.Triangle, Envelope.Pluck(0.3f), 0.6f);
        Assert.True(chord.Max(Math.Abs) <= 0.6f + 1e-4f);
        Assert.Equal(440f, AudioSynth.NoteFrequency(69), 3);
        Assert.Equal(261.626f, AudioSynth.NoteFrequency(60), 2);

        var song = AudioSynth.Silence(1f, 1000);
        // The mix starts at sample 0.999 * 1000 = 999, the last one, so the second input sample
        // has no place to go.
        AudioSynth.MixInto(song, [0.5f, 0.5f], 0.999f, 1f, 1000);
        Assert.Equal(0.5f, song[999]); // the overhanging sample is cut, not written past the end
        var click = AudioSynth.Click();
        // The click has to fade to about 5% of its peak, or it would end on an audible step.
        Assert.True(Math.Abs(click[^1]) < 0.05f * click.Max(Math.Abs) + 1e-3f);
    }
}
