/*
 * Holds one Lazy per sound: the first read of a property runs its recipe, wraps the samples in an
 * AudioClip and keeps it, so later reads return the same shared instance. The cost of synthesis
 * falls on that first reader, so reading a property early avoids a pause in play. The hit and
 * effect builders make a base buffer, mix further layers into it in place and normalise at the
 * end. The two rolling loops are not normalised and keep the levels they are made with.
 */
using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>
/// Every clip the game plays, synthesised in code on first use and then shared. Wood sounds are
/// dull and low, metal ones bright and ringing, so a player hears which chute a ball is on.
/// </summary>
public static class SoundBank
{
    private const int Rate = AudioSynth.DefaultRate;
    /// <summary>
    /// Lazy in its default mode lets one thread build the clip while others wait. It also remembers
    /// an exception: a builder that throws once makes later reads throw again.
    /// </summary>
    private static readonly Lazy<AudioClip> _woodRoll = new(() => AudioSynth.ToClip("wood_roll", AudioSynth.FilteredNoiseLoop(1.2f, 60f, 420f, 0.35f, 11)));
    private static readonly Lazy<AudioClip> _metalRoll = new(() => AudioSynth.ToClip("metal_roll", MakeMetalRoll()));
    private static readonly Lazy<AudioClip> _woodHit = new(() => AudioSynth.ToClip("wood_hit", MakeWoodHit()));
    private static readonly Lazy<AudioClip> _metalHit = new(() => AudioSynth.ToClip("metal_hit", MakeMetalHit()));
    private static readonly Lazy<AudioClip> _dominoHit = new(() => AudioSynth.ToClip("domino_hit", MakeDominoHit()));
    private static readonly Lazy<AudioClip> _blockHit = new(() => AudioSynth.ToClip("block_hit", MakeBlockHit()));
    private static readonly Lazy<AudioClip> _bumper = new(() => AudioSynth.ToClip("bumper", MakeBumper()));
    private static readonly Lazy<AudioClip> _cannon = new(() => AudioSynth.ToClip("cannon", MakeCannon()));
    private static readonly Lazy<AudioClip> _button = new(() => AudioSynth.ToClip("button", AudioSynth.Normalize(AudioSynth.Concat(AudioSynth.Click(0.012f, 1800f, 0.7f), AudioSynth.Silence(0.01f)), 0.5f)));
    private static readonly Lazy<AudioClip> _create = new(() => AudioSynth.ToClip("create", MakeCreate()));
    private static readonly Lazy<AudioClip> _startGame = new(() => AudioSynth.ToClip("start_game", MakeStartGame()));
    private static readonly Lazy<AudioClip> _spooky = new(() => AudioSynth.ToClip("spooky", MakeSpooky()));
    private static readonly Lazy<AudioClip> _music = new(() => AudioSynth.ToClip("music", MakeMusic()));

    public static AudioClip WoodRoll => _woodRoll.Value;
    public static AudioClip MetalRoll => _metalRoll.Value;
    public static AudioClip WoodHit => _woodHit.Value;
    public static AudioClip MetalHit => _metalHit.Value;
    public static AudioClip DominoHit => _dominoHit.Value;

    /// <summary>A loose block knocking on the track.</summary>
    public static AudioClip BlockHit => _blockHit.Value;

    public static AudioClip Bumper => _bumper.Value;
    public static AudioClip Cannon => _cannon.Value;
    public static AudioClip Button => _button.Value;

    /// <summary>A block snapping into place.</summary>
    public static AudioClip Create => _create.Value;

    /// <summary>The run starts.</summary>
    public static AudioClip StartGameSound => _startGame.Value;

    /// <summary>The Halloween decoration's laugh.</summary>
    public static AudioClip Spooky => _spooky.Value;

    /// <summary>A calm loop for the builder's background; loop it.</summary>
    public static AudioClip Music => _music.Value;

    private static float[] MakeMetalRoll()
    {
        // A hiss with a faint ring: steel on steel.
        var hiss = AudioSynth.FilteredNoiseLoop(1.2f, 900f, 5200f, 0.22f, 23);
        var ring = AudioSynth.Tone(2093f, 1.2f, Waveform.Sine, Envelope.Flat, 0.03f);
        var n = Math.Min(hiss.Length, ring.Length);
        // The ring's level swings between 0.6 - 0.4 = 0.2 and 0.6 + 0.4 = 1.0 five times a second.
        // Over 1.2 s that is 6 whole swings, so the level at the end meets the level at the start
        // when the clip loops.
        for (var i = 0; i < n; i++) hiss[i] += ring[i] * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 5f * i / Rate));
        return hiss;
    }

    private static float[] MakeWoodHit()
    {
        // The 0.16 s body is the longest layer, so the shorter noise (0.05 s) and triangle tone
        // (0.08 s) both end inside it.
        var body = AudioSynth.Tone(210f, 0.16f, Waveform.Sine, Envelope.Pluck(0.14f), 0.6f);
        AudioSynth.MixInto(body, AudioSynth.LowPass(AudioSynth.Noise(0.05f, Envelope.Pluck(0.045f), 0.8f, 5), 1400f), 0f);
        AudioSynth.MixInto(body, AudioSynth.Tone(530f, 0.08f, Waveform.Triangle, Envelope.Pluck(0.07f), 0.15f), 0f);
        // Normalising comes last because each added layer can change the peak.
        return AudioSynth.Normalize(body, 0.8f);
    }

    private static float[] MakeMetalHit()
    {
        // The upper tones are not whole multiples of the lowest (2217 / 1318 is about 1.68), which
        // gives the clang of metal rather than a musical note.
        var ring = AudioSynth.Chord([1318f, 2217f, 3520f], 0.45f, Waveform.Sine, Envelope.Pluck(0.42f), 0.7f);
        AudioSynth.MixInto(ring, AudioSynth.HighPass(AudioSynth.Noise(0.02f, Envelope.Pluck(0.018f), 0.6f, 7), 2500f), 0f);
        return AudioSynth.Normalize(ring, 0.7f);
    }

    private static float[] MakeDominoHit()
    {
        // A short, hollow clack of two tiles.
        var clack = AudioSynth.Tone(880f, 0.06f, Waveform.Triangle, Envelope.Pluck(0.05f), 0.5f);
        AudioSynth.MixInto(clack, AudioSynth.HighPass(AudioSynth.Noise(0.03f, Envelope.Pluck(0.025f), 0.7f, 9), 900f), 0f);
        AudioSynth.MixInto(clack, AudioSynth.Tone(1240f, 0.04f, Waveform.Sine, Envelope.Pluck(0.035f), 0.3f), 0.004f);
        return AudioSynth.Normalize(clack, 0.8f);
    }

    private static float[] MakeBlockHit()
    {
        var thud = AudioSynth.Sweep(160f, 70f, 0.22f, Waveform.Sine, Envelope.Pluck(0.2f), 0.7f);
        AudioSynth.MixInto(thud, AudioSynth.LowPass(AudioSynth.Noise(0.06f, Envelope.Pluck(0.05f), 0.7f, 13), 900f), 0f);
        return AudioSynth.Normalize(thud, 0.8f);
    }

    private static float[] MakeBumper()
    {
        // A springy boing with a bell on top, as on a pinball table.
        var boing = AudioSynth.Sweep(320f, 620f, 0.25f, Waveform.Triangle, Envelope.Pluck(0.24f), 0.5f);
        AudioSynth.MixInto(boing, AudioSynth.Chord([1046f, 1568f], 0.35f, Waveform.Sine, Envelope.Pluck(0.33f), 0.35f), 0.01f);
        return AudioSynth.Normalize(boing, 0.8f);
    }

    private static float[] MakeCannon()
    {
        var boom = AudioSynth.Sweep(140f, 38f, 0.6f, Waveform.Sine, new Envelope(0.003f, 0.55f, 0f, 0f), 0.8f);
        // The layers start together and end at different times: a 0.04 s crack, 0.35 s of dull
        // noise and the 0.6 s low sweep, which is left to ring out alone.
        AudioSynth.MixInto(boom, AudioSynth.LowPass(AudioSynth.Noise(0.35f, new Envelope(0.002f, 0.33f, 0f, 0f), 0.9f, 17), 1800f), 0f);
        AudioSynth.MixInto(boom, AudioSynth.HighPass(AudioSynth.Noise(0.04f, Envelope.Pluck(0.035f), 0.5f, 19), 3000f), 0f);
        return AudioSynth.Normalize(boom, 0.9f);
    }

    private static float[] MakeCreate()
    {
        var snap = AudioSynth.Concat(AudioSynth.Click(0.01f, 1400f, 0.7f), AudioSynth.Silence(0.03f));
        AudioSynth.MixInto(snap, AudioSynth.Tone(660f, 0.08f, Waveform.Sine, Envelope.Pluck(0.07f), 0.25f), 0.012f);
        return AudioSynth.Normalize(snap, 0.6f);
    }

    private static float[] MakeStartGame()
    {
        // A rising major arpeggio: the track comes alive.
        var notes = new[] { 60, 64, 67, 72 };
        // The buffer has to hold the last note, which starts at 3 * 0.09 = 0.27 s and ends at 0.67
        // s, inside 0.75 s. More notes or a wider gap need a longer buffer.
        var buffer = AudioSynth.Silence(0.75f);
        for (var i = 0; i < notes.Length; i++)
            AudioSynth.MixInto(buffer, AudioSynth.Tone(AudioSynth.NoteFrequency(notes[i]), 0.4f, Waveform.Triangle, new Envelope(0.005f, 0.35f, 0f, 0.04f), 0.35f), i * 0.09f);
        return AudioSynth.Normalize(buffer, 0.6f);
    }

    private static float[] MakeSpooky()
    {
        var buffer = AudioSynth.Silence(1.4f);
        // Each sweep falls and starts lower than the one before: the first goes from 520 to 300,
        // the last from 400 to 210. The last ends at 0.84 + 0.3 = 1.14 s, inside the 1.4 s buffer.
        for (var i = 0; i < 4; i++)
            AudioSynth.MixInto(buffer, AudioSynth.Sweep(520f - i * 40f, 300f - i * 30f, 0.3f, Waveform.Sawtooth, new Envelope(0.02f, 0.25f, 0f, 0.03f), 0.25f), i * 0.28f);
        return AudioSynth.Normalize(AudioSynth.LowPass(buffer, 2200f), 0.6f);
    }

    /// <summary>
    /// Sixteen seconds in A minor pentatonic at 75 beats a minute: soft pad chords, a sparse
    /// plucked melody and a low pulse, built from a fixed seed so it is the same on every start.
    /// </summary>
    private static float[] MakeMusic()
    {
        // 60 / 75 = 0.8 s per beat, so 5 bars of 4 beats last 16 s.
        const float beat = 0.8f;
        const int bars = 5;
        var length = bars * 4 * beat;
        var buffer = AudioSynth.Silence(length);
        // One row per bar, so raising bars needs more rows here; the first note of each row also
        // gives the bass.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62], [57, 60, 64]];
        for (var bar = 0; bar < bars; bar++)
        {
            var at = bar * 4 * beat;
            var freqs = chords[bar].Select(AudioSynth.NoteFrequency).ToArray();
            AudioSynth.MixInto(buffer, AudioSynth.Chord(freqs, 4 * beat, Waveform.Sine, new Envelope(0.6f, 0.5f, 0.8f, 0.8f), 0.35f), at);
            // Twelve note numbers down is one octave: bar 0 plays 57 - 12 = 45 under its chord.
            AudioSynth.MixInto(buffer, AudioSynth.Tone(AudioSynth.NoteFrequency(chords[bar][0] - 12), 4 * beat, Waveform.Triangle, new Envelope(0.05f, 1.5f, 0.4f, 0.6f), 0.18f), at);
        }
        int[] scale = [69, 72, 74, 76, 79, 81];
        // The fixed seed and the order of calls decide the melody; one more draw from random in
        // the loop would change the notes after it.
        var random = new Random(42);
        // Eight steps a bar are half beats of 0.4 s, 40 in all. About 0.6 * 40 = 24 of them sound,
        // and step 3 falls at 3 * 0.8 / 2 = 1.2 s.
        for (var step = 0; step < bars * 8; step++)
        {
            if (random.NextDouble() < 0.4) continue;
            var note = scale[random.Next(scale.Length)];
            AudioSynth.MixInto(buffer, AudioSynth.Tone(AudioSynth.NoteFrequency(note), 0.9f, Waveform.Triangle, new Envelope(0.01f, 0.85f, 0f, 0.04f), 0.12f), step * beat / 2);
        }
        AudioSynth.LowPass(buffer, 3000f);
        // The tail of the last bar folds over the start, so the loop has no seam.
        return AudioSynth.Normalize(AudioSynth.Seamless(AudioSynth.Concat(buffer, AudioSynth.Silence(1f)), 1f), 0.45f);
    }
}
