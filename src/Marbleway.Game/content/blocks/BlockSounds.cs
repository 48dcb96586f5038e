/*
 * Gives each effect a private Lazy field and a property that reads it, so a clip is synthesised on
 * the first read and later reads return that same AudioClip. Reading one clip builds no other, and
 * there is no set-up call to make first. Because callers share the instance, a change made to a
 * clip reaches everything that plays it.
 */
using Marbleway.Engine;

namespace Marbleway.Game.content.blocks;

/// <summary>The blocks' sound clips, made once from the engine's synthesiser and shared by every copy.</summary>
internal static class BlockSounds
{
    /// <summary>
    /// Seamless joins the end of the noise to its start, so a looping source plays no click at the
    /// wrap.
    /// </summary>
    private static readonly Lazy<AudioClip> WoodRollLazy = new(() =>
        AudioSynth.ToClip("wood_roll", AudioSynth.Seamless(AudioSynth.FilteredNoiseLoop(1.2f, 90f, 520f, 0.45f, seed: 3), 0.1f)));

    private static readonly Lazy<AudioClip> MetalRollLazy = new(() =>
        AudioSynth.ToClip("metal_roll", AudioSynth.Seamless(AudioSynth.FilteredNoiseLoop(1.2f, 700f, 2600f, 0.3f, seed: 5), 0.1f)));

    /// <summary>
    /// The 0.08 pluck is shorter than the 0.09 tone, so the sound fades before the clip ends.
    /// </summary>
    private static readonly Lazy<AudioClip> WoodHitLazy = new(() =>
        AudioSynth.ToClip("wood_hit", AudioSynth.Normalize(AudioSynth.Concat(AudioSynth.Tone(420f, 0.09f, Waveform.Triangle, Envelope.Pluck(0.08f), 0.6f)), 0.7f)));

    /// <summary>
    /// The upper tones are about 1.46 and 2.2 times the lowest, not whole multiples, which makes a
    /// clang instead of a clear note.
    /// </summary>
    private static readonly Lazy<AudioClip> MetalHitLazy = new(() =>
        AudioSynth.ToClip("metal_hit", AudioSynth.Normalize(AudioSynth.Chord([1870f, 2730f, 4110f], 0.35f, Waveform.Sine, Envelope.Pluck(0.33f), 0.5f), 0.6f)));

    private static readonly Lazy<AudioClip> DominoHitLazy = new(() =>
        AudioSynth.ToClip("domino_hit", AudioSynth.Click(0.012f, 1500f, 0.8f)));

    private static readonly Lazy<AudioClip> BumperLazy = new(() =>
        AudioSynth.ToClip("bumper", AudioSynth.Sweep(300f, 900f, 0.18f, Waveform.Square, Envelope.Pluck(0.17f), 0.35f)));

    private static readonly Lazy<AudioClip> CannonLazy = new(() =>
        AudioSynth.ToClip("cannon", AudioSynth.LowPass(AudioSynth.Noise(0.45f, Envelope.Pluck(0.42f), 0.9f, seed: 9), 900f)));

    private static readonly Lazy<AudioClip> SpookyLazy = new(() =>
        AudioSynth.ToClip("spooky", AudioSynth.Sweep(520f, 180f, 1.1f, Waveform.Triangle, new Envelope(0.05f, 0.3f, 0.6f, 0.4f), 0.4f)));

    public static AudioClip WoodRoll => WoodRollLazy.Value;

    public static AudioClip MetalRoll => MetalRollLazy.Value;

    public static AudioClip WoodHit => WoodHitLazy.Value;

    public static AudioClip MetalHit => MetalHitLazy.Value;

    public static AudioClip DominoHit => DominoHitLazy.Value;

    public static AudioClip Bumper => BumperLazy.Value;

    public static AudioClip Cannon => CannonLazy.Value;

    public static AudioClip Spooky => SpookyLazy.Value;
}
