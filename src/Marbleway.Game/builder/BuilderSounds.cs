/*
 * Builds each clip on the first read of its property and returns that same instance on later
 * reads, through one Lazy field per clip. Each recipe layers or joins synthesised sounds,
 * normalises the result and wraps it as a named clip.
 */
using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>The builder's three clips, synthesised once and shared by every builder scene.</summary>
public static class BuilderSounds
{
    private static readonly Lazy<AudioClip> Button = new(() =>
        AudioSynth.ToClip("button", AudioSynth.Normalize(AudioSynth.Concat(
            AudioSynth.Click(0.012f, 1800f, 0.7f),
            AudioSynth.Tone(1320f, 0.04f, Waveform.Sine, Envelope.Pluck(0.04f), 0.25f)), 0.5f)));

    private static readonly Lazy<AudioClip> Create = new(() =>
    {
        // A wooden knock: a low pluck with a short noisy attack.
        var knock = AudioSynth.Tone(220f, 0.16f, Waveform.Triangle, Envelope.Pluck(0.15f), 0.7f);
        AudioSynth.MixInto(knock, AudioSynth.LowPass(AudioSynth.Noise(0.03f, Envelope.Pluck(0.03f), 0.5f, 7), 2500f), 0f);
        AudioSynth.MixInto(knock, AudioSynth.Tone(440f, 0.1f, Waveform.Sine, Envelope.Pluck(0.08f), 0.25f), 0.01f);
        // The layers' nominal levels, 0.7, 0.5 and 0.25, sum to 1.45, so the finished mix is
        // normalised, not each layer.
        return AudioSynth.ToClip("create", AudioSynth.Normalize(knock, 0.7f));
    });

    private static readonly Lazy<AudioClip> StartGame = new(() =>
    {
        // A rising major arpeggio: the run begins.
        var notes = new[] { 60, 64, 67, 72 };
        // The last note starts at 3 * 0.09 = 0.27 and lasts 0.3, ending at 0.57, within 0.62;
        // recheck this when changing notes or spacing.
        var buffer = AudioSynth.Silence(0.62f);
        for (var i = 0; i < notes.Length; i++)
            AudioSynth.MixInto(buffer, AudioSynth.Tone(AudioSynth.NoteFrequency(notes[i]), 0.3f, Waveform.Triangle, Envelope.Pluck(0.28f), 0.5f), i * 0.09f);
        return AudioSynth.ToClip("start_game", AudioSynth.Normalize(buffer, 0.6f));
    });

    public static AudioClip ButtonClick => Button.Value;

    public static AudioClip BlockPlaced => Create.Value;

    public static AudioClip RunStarted => StartGame.Value;
}
