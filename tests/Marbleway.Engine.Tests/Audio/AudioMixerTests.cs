/*
 * Checks the mixer's output sample by sample, with no engine or audio device. Voices made from
 * short arrays are added to a mixer, and each Mix call renders the next frames into a fresh
 * buffer. Calls on one mixer continue where the last one stopped, which the pause test depends on.
 */
namespace Marbleway.Engine.Tests.Audio;

public class AudioMixerTests
{
    // Clips at the mixer's own rate, so pitch alone sets the resampling step.
    private const int Rate = 8000;

    private static AudioVoice Voice(float[] samples, float gain = 1f, float pitch = 1f, bool loop = false, int channels = 1) =>
        new(AudioClip.Create("c", samples, channels, Rate)) { Gain = gain, Pitch = pitch, Loop = loop };

    private static float[] Mix(AudioMixer mixer, int frames)
    {
        // A frame holds one sample per channel, so 2 stereo frames make 4 floats.
        var output = new float[frames * mixer.Channels];
        mixer.Mix(output);
        return output;
    }

    [Fact]
    public void Voices_add_up_scaled_by_their_gain_and_the_master_volume()
    {
        var mixer = new AudioMixer(Rate, 1);
        mixer.Add(Voice([0.2f, 0.4f, 0.6f, 0.8f], gain: 0.5f));
        mixer.Add(Voice([0.1f, -0.1f, 0.1f, -0.1f]));
        // The first sample is 0.2 x 0.5 + 0.1 = 0.2, the second 0.4 x 0.5 - 0.1 = 0.1.
        Assert.Equal([0.2f, 0.1f, 0.4f, 0.3f], Mix(mixer, 4), new FloatEq());

        var loud = new AudioMixer(Rate, 1) { MasterVolume = 0.5f };
        loud.Add(Voice([1f, 1f]));
        loud.Add(Voice([1f, 1f]));
        loud.Add(Voice([1f, 1f]));
        // 3 x 1 x 0.5 clips to full scale instead of wrapping.
        Assert.Equal([1f, 1f], Mix(loud, 2), new FloatEq());
    }

    [Fact]
    public void Pitch_resamples_by_interpolation()
    {
        var up = new AudioMixer(Rate, 1);
        up.Add(Voice([0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f], pitch: 2f));
        // A step of 2 reads samples 0, 2 and 4; the next position, 6, is past the end and gives
        // silence, and the finished voice is dropped from the mixer.
        Assert.Equal([0f, 0.2f, 0.4f, 0f], Mix(up, 4), new FloatEq());
        Assert.Empty(up.Voices);

        var down = new AudioMixer(Rate, 1);
        // A step of 0.5 falls between samples every other frame. Position 2.5 lies halfway between
        // the last sample, 0.4, and silence, which gives 0.2.
        down.Add(Voice([0f, 0.2f, 0.4f], pitch: 0.5f));
        // The step past the last sample fades towards silence rather than clicking off.
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.2f, 0f], Mix(down, 7), new FloatEq());

        // A clip at half the output rate is stretched the same way at pitch 1.
        var slow = new AudioMixer(2 * Rate, 1);
        slow.Add(new AudioVoice(AudioClip.Create("c", [0f, 0.2f, 0.4f], 1, Rate)));
        Assert.Equal([0f, 0.1f, 0.2f, 0.3f], Mix(slow, 4), new FloatEq());
    }

    [Fact]
    public void Looping_voices_wrap_and_others_end_in_silence()
    {
        var mixer = new AudioMixer(Rate, 1);
        var looped = Voice([0.1f, 0.2f, 0.3f], loop: true);
        var once = Voice([0.5f, 0.5f]);
        mixer.Add(looped);
        mixer.Add(once);
        // The first two frames hold both voices, 0.1 + 0.5 = 0.6 and 0.2 + 0.5 = 0.7; after that
        // only the loop is heard, starting again at the fourth frame.
        Assert.Equal([0.6f, 0.7f, 0.3f, 0.1f, 0.2f, 0.3f, 0.1f], Mix(mixer, 7), new FloatEq());
        Assert.True(once.Finished);
        Assert.Same(looped, Assert.Single(mixer.Voices));
    }

    [Fact]
    public void Mono_clips_feed_both_channels_and_stereo_clips_keep_their_sides()
    {
        var mixer = new AudioMixer(Rate, 2);
        mixer.Add(Voice([0.5f, 0.25f]));
        mixer.Add(Voice([0.1f, -0.1f, 0.2f, -0.2f], channels: 2));
        // The mono sample 0.5 goes to both sides: 0.5 + 0.1 = 0.6 on the left and 0.5 - 0.1 = 0.4
        // on the right.
        Assert.Equal([0.6f, 0.4f, 0.45f, 0.05f], Mix(mixer, 2), new FloatEq());

        var mono = new AudioMixer(Rate, 1);
        mono.Add(Voice([0.2f, 0.4f], channels: 2));
        // A mono output averages the two sides: (0.2 + 0.4) / 2 = 0.3.
        Assert.Equal([0.3f], Mix(mono, 1), new FloatEq());
    }

    [Fact]
    public void Paused_voices_hold_their_place()
    {
        var mixer = new AudioMixer(Rate, 1);
        var voice = Voice([0.1f, 0.2f, 0.3f]);
        mixer.Add(voice);
        // Uses up the first sample, so the voice is paused at 0.2 and must resume there.
        Mix(mixer, 1);
        voice.Paused = true;
        Assert.Equal([0f, 0f], Mix(mixer, 2), new FloatEq());
        voice.Paused = false;
        Assert.Equal([0.2f, 0.3f], Mix(mixer, 2), new FloatEq());
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-5f;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so
        /// one constant serves them all.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
