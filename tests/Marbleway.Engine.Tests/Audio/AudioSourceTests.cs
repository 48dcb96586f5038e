/*
 * Follows an audio source through simulated time in a headless engine: its position, end, pausing,
 * one-shots, activation and the mixer voices behind it. Each test opens a host before it creates a
 * source, since the source works with the current host. NewSource configures the source before
 * activating it, and playback advances only through engine.Step, mostly in frames of 0.05 s.
 */
namespace Marbleway.Engine.Tests.Audio;

public class AudioSourceTests
{
    private const float Dt = 0.05f;

    /// <summary>
    /// 22050 samples at 44100 per second make 0.5 s, or 10 frames of Dt at pitch 1.
    /// </summary>
    private static AudioClip HalfSecond() => AudioClip.Create("half", new float[22050], 1, 44100);

    private static AudioSource NewSource(AudioClip? clip, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        // Inactive until the clip and playOnAwake are set, because activation is the moment that
        // reads them.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.playOnAwake = playOnAwake;
        go.SetActive(true);
        return source;
    }

    /// <summary>
    /// The clip lasts 10 frames at pitch 1, 5 at pitch 2 and 20 at pitch 0.5. The cases stay one
    /// frame to either side of the end, so float rounding cannot decide them.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 9, true)]
    [InlineData(1f, false, 11, false)]
    [InlineData(2f, false, 4, true)]
    [InlineData(2f, false, 6, false)]
    [InlineData(0.5f, false, 19, true)]
    [InlineData(0.5f, false, 21, false)]
    [InlineData(1f, true, 41, true)]
    public void A_clip_plays_for_its_length_divided_by_the_pitch(float pitch, bool loop, int frames, bool playing)
    {
        using var engine = GameHost.Headless();
        var source = NewSource(HalfSecond());
        source.pitch = pitch;
        source.loop = loop;
        Assert.False(source.isPlaying);
        source.Play();
        Assert.True(source.isPlaying);
        engine.Step(frames, Dt);
        Assert.Equal(playing, source.isPlaying);
        // A source that reaches its end goes back to 0. The looping case runs at pitch 1, so its
        // position is the elapsed time modulo the length: 2.05 s gives 0.05.
        if (!playing) Assert.Equal(0f, source.time);
        if (loop) Assert.Equal((frames * Dt) % 0.5f, source.time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_stop_rewinds()
    {
        using var engine = GameHost.Headless();
        var source = NewSource(HalfSecond());
        source.Play();
        engine.Step(4, Dt);
        source.Pause();
        Assert.False(source.isPlaying);
        // A pause of 1 s, twice the clip's length, must not move the position from the 0.2 s
        // reached in 4 frames.
        engine.Step(20, Dt);
        Assert.Equal(0.2f, source.time, 3);
        source.UnPause();
        Assert.True(source.isPlaying);
        engine.Step(2, Dt);
        Assert.Equal(0.3f, source.time, 3);
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        // Play always starts over.
        source.Play();
        engine.Step(2, Dt);
        source.Play();
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void One_shots_keep_the_source_playing_until_they_end_and_leave_the_clip_alone()
    {
        using var engine = GameHost.Headless();
        var source = NewSource(clip: null);
        var shot = AudioClip.Create("tick", new float[4410], 1, 44100); // 0.1 s
        source.PlayOneShot(shot, 0.5f);
        source.PlayOneShot(HalfSecond());
        Assert.True(source.isPlaying);
        Assert.Null(source.clip);
        // After 0.2 s the 0.1 s shot has ended and only the half-second one has a voice left.
        // Eight more frames make 0.6 s, past the end of both.
        engine.Step(4, Dt);
        Assert.True(source.isPlaying);
        Assert.Single(engine.Context.Audio.Mixer.Voices);
        engine.Step(8, Dt);
        Assert.False(source.isPlaying);
        Assert.Empty(engine.Context.Audio.Mixer.Voices);

        source.PlayOneShot(HalfSecond());
        // Stop ends one-shots too, not only the source's own clip.
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Throws<ArgumentNullException>(() => source.PlayOneShot(null!));
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_activates_and_disabling_stops()
    {
        using var engine = GameHost.Headless();
        var source = NewSource(HalfSecond(), playOnAwake: true);
        Assert.True(source.isPlaying);
        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        // A stopped voice may stay in the mixer's list for now, so the check is that none is
        // unfinished rather than that the list is empty.
        Assert.DoesNotContain(engine.Context.Audio.Mixer.Voices, v => !v.Finished);
        source.Play(); // inactive: refused with a warning
        Assert.False(source.isPlaying);
        Assert.Contains(engine.Context.Log.Entries, e => e.Type == LogType.Warning);
        // playOnAwake applies on every activation, so the source starts again.
        source.gameObject.SetActive(true);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_host_hears_the_clips_its_own_sources_start_and_none_it_refused()
    {
        using var other = GameHost.Headless();
        using var host = GameHost.Headless();
        // Two hosts are alive at once; making this one current decides which of them the source
        // belongs to and which records its sounds.
        host.Context.MakeCurrent();
        var source = NewSource(HalfSecond());
        var tick = AudioClip.Create("tick", new float[4410], 1, 44100);
        source.Play();
        source.PlayOneShot(tick, 0.5f);
        source.gameObject.SetActive(false);
        source.PlayOneShot(tick); // refused: the source is inactive

        // The last two values are the volume and whether it was a one-shot. The call made while
        // inactive must add no entry.
        Assert.Equal(
            [new PlayedSound(source, source.clip!, 1f, false), new PlayedSound(source, tick, 0.5f, true)],
            host.Sounds.Played);
        Assert.Empty(other.Sounds.Played);
    }

    [Fact]
    public void Volume_mute_and_pitch_reach_the_mixer_voice()
    {
        using var engine = GameHost.Headless();
        // Voices exist in the mixer even without a device, which is what lets the test read their
        // settings.
        Assert.False(engine.Context.Audio.HasDevice);
        var source = NewSource(HalfSecond());
        // A volume above 1 is clamped to 1.
        source.volume = 3f;
        Assert.Equal(1f, source.volume);
        source.volume = 0.25f;
        source.pitch = 1.5f;
        source.loop = true;
        source.Play();
        var voice = Assert.Single(engine.Context.Audio.Mixer.Voices);
        Assert.Equal((0.25f, 1.5f, true), (voice.Gain, voice.Pitch, voice.Loop));
        source.mute = true;
        // Muting is checked after a step: the voice's gain drops to 0, but the source goes on
        // playing in silence.
        engine.Step();
        Assert.Equal(0f, voice.Gain);
        Assert.True(source.isPlaying);
    }
}
