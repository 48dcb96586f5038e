using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;

namespace Marbleway.App;

/// <summary>
/// `marbleway check-sound FILE [--silent]`: looks for the game's own clips in a recording of its
/// output (raw 32-bit float, little-endian, stereo, 44.1 kHz, as `parec --format=float32le`
/// writes it). The mixer copies a clip played at its own pitch sample for sample, only scaled, so
/// a stretch of the clip turns up in the recording as a near-perfect match wherever it played,
/// even under other sounds. With --silent the recording must hold nothing at all.
/// </summary>
public static class SoundCheck
{
    public const int Rate = 44100;

    /// <summary>
    /// A match this good is the clip. A clip that played scores about 1 where it stands out of
    /// the mix; a tonal clip that never played can reach about 0.45 against the music's notes.
    /// </summary>
    public const double Threshold = 0.7;

    // About 93 ms: long enough to be unmistakable, short enough to fit between two dropouts.
    private const int Window = 4096;

    private const float SilentPeak = 1e-4f;

    /// <summary>
    /// What a run must hold: each group passes when one of its clips is found. A clip is looked
    /// for at a few places along it, since a slow frame may leave a gap in the output anywhere.
    /// </summary>
    private static (string Group, (string Name, AudioClip Clip, float[] Offsets)[] Clips)[] Expected() =>
    [
        ("music", [("music", SoundBank.Music, Spread(0.25f, 2f, 8))]),
        ("rolling", [("wood_roll", SoundBank.WoodRoll, Spread(0f, 0.3f, 3)), ("metal_roll", SoundBank.MetalRoll, Spread(0f, 0.3f, 3))]),
        ("hit", [("wood_hit", SoundBank.WoodHit, [0f]), ("metal_hit", SoundBank.MetalHit, [0f]), ("domino_hit", SoundBank.DominoHit, [0f])]),
    ];

    /// <summary>Clips of blocks that the session does not hold: the check is trusted only while none of them is found.</summary>
    private static (string Name, AudioClip Clip, float[] Offsets)[] Absent() =>
        [("spooky", SoundBank.Spooky, Spread(0f, 0.3f, 2)), ("cannon", SoundBank.Cannon, [0f]), ("bumper", SoundBank.Bumper, [0f])];

    private static float[] Spread(float first, float step, int count) => Enumerable.Range(0, count).Select(i => first + i * step).ToArray();

    /// <summary>The best match of any of the clip's stretches.</summary>
    private static double Score(Recording detail, AudioClip clip, float[] offsets) =>
        offsets.Max(o => Match(detail, Detail(Reference(clip, o))));

    public static int Run(string[] args)
    {
        if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "--silent"))
        {
            Console.Error.WriteLine("usage: marbleway check-sound FILE [--silent]");
            return 2;
        }
        float[] mono;
        try
        {
            mono = ReadMono(File.ReadAllBytes(args[0]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"check-sound: {args[0]} cannot be read: {e.Message}");
            return 1;
        }
        var seconds = mono.Length / (double)Rate;
        var peak = 0f;
        foreach (var s in mono) peak = MathF.Max(peak, MathF.Abs(s));
        if (args.Length == 2)
        {
            if (peak > SilentPeak)
            {
                Console.Error.WriteLine($"check-sound: {args[0]} should be silent but peaks at {peak:0.0000}");
                return 1;
            }
            Console.WriteLine($"check-sound: {args[0]} is silent for {seconds:0.0} s");
            return 0;
        }
        if (mono.Length < Window)
        {
            Console.Error.WriteLine($"check-sound: {args[0]} holds {seconds:0.000} s, too short to hear anything in");
            return 1;
        }
        var detail = new Recording(Detail(mono));
        var failed = false;
        foreach (var (group, clips) in Expected())
        {
            var found = clips.Select(c => (c.Name, Score: Score(detail, c.Clip, c.Offsets))).ToList();
            var heard = found.Max(c => c.Score) >= Threshold;
            failed |= !heard;
            var scores = string.Join(", ", found.Select(c => $"{c.Name} {c.Score:0.00}"));
            Console.WriteLine($"check-sound: {group}: {(heard ? "heard" : "NOT heard")} ({scores})");
        }
        var absent = Absent().Select(c => (c.Name, Score: Score(detail, c.Clip, c.Offsets))).ToList();
        var falseMatch = absent.Max(c => c.Score) >= Threshold;
        failed |= falseMatch;
        Console.WriteLine($"check-sound: clips that never played: {(falseMatch ? "FOUND, the check cannot tell clips apart" : "not found")} " +
                          $"({string.Join(", ", absent.Select(c => $"{c.Name} {c.Score:0.00}"))})");
        Console.WriteLine($"check-sound: {seconds:0.0} s recorded, peak {peak:0.000}");
        return failed ? 1 : 0;
    }

    private static float[] ReadMono(byte[] raw)
    {
        var frames = raw.Length / 8;
        var mono = new float[frames];
        for (var i = 0; i < frames; i++)
            mono[i] = 0.5f * (BitConverter.ToSingle(raw, 8 * i) + BitConverter.ToSingle(raw, 8 * i + 4));
        return mono;
    }

    /// <summary>
    /// The second difference: it damps the low, tonal part that different clips share (a bass
    /// note of the music and the cannon's boom look alike) and keeps the fine detail that only
    /// an exact copy of a clip matches. A copy inside a mix stays a copy through it.
    /// </summary>
    internal static float[] Detail(float[] x)
    {
        var d = new float[Math.Max(0, x.Length - 2)];
        for (var i = 0; i < d.Length; i++) d[i] = x[i + 2] - 2f * x[i + 1] + x[i];
        return d;
    }

    /// <summary>A stretch of the clip, mono, from <paramref name="offset"/> seconds in.</summary>
    internal static float[] Reference(AudioClip clip, float offset)
    {
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        var start = Math.Min((int)(offset * clip.frequency), Math.Max(0, clip.samples - Window));
        var length = Math.Min(Window, clip.samples - start);
        var r = new float[length];
        for (var i = 0; i < length; i++)
        {
            var f = start + i;
            r[i] = clip.channels == 1 ? data[f] : 0.5f * (data[2 * f] + data[2 * f + 1]);
        }
        return r;
    }

    /// <summary>The recording cut into overlapping blocks, each already transformed, with its running energy.</summary>
    internal sealed class Recording
    {
        public const int Size = 4 * Window;

        public Recording(float[] samples)
        {
            Length = samples.Length;
            Prefix = new double[samples.Length + 1];
            for (var i = 0; i < samples.Length; i++) Prefix[i + 1] = Prefix[i] + samples[i] * (double)samples[i];
            for (var start = 0; start + Window <= samples.Length; start += Step)
            {
                var block = new Complex[Size];
                for (var i = 0; i < Size && start + i < samples.Length; i++) block[i] = samples[start + i];
                Fft(block, false);
                Blocks.Add(block);
            }
        }

        /// <summary>How far apart blocks start: each one yields the correlations of a whole window at this many lags.</summary>
        public const int Step = Size - Window + 1;

        public int Length { get; }

        public double[] Prefix { get; }

        public List<Complex[]> Blocks { get; } = new();
    }

    /// <summary>
    /// The best normalised correlation of <paramref name="reference"/> (at most a window long)
    /// with any stretch of the recording: 1 for a scaled copy, near 0 for unrelated noise.
    /// Computed block by block with FFTs (overlap-save).
    /// </summary>
    internal static double Match(Recording recording, float[] reference)
    {
        var m = reference.Length;
        var refEnergy = 0.0;
        foreach (var x in reference) refEnergy += x * (double)x;
        if (m == 0 || m > Window || refEnergy <= 0 || recording.Length < m) return 0;
        var size = Recording.Size;
        var kernel = new Complex[size];
        // Correlation is convolution with the reversed reference.
        for (var i = 0; i < m; i++) kernel[i] = reference[m - 1 - i];
        Fft(kernel, false);

        var best = 0.0;
        var product = new Complex[size];
        for (var b = 0; b < recording.Blocks.Count; b++)
        {
            var start = b * Recording.Step;
            var block = recording.Blocks[b];
            for (var i = 0; i < size; i++) product[i] = block[i] * kernel[i];
            Fft(product, true);
            // Output index m-1+k is the correlation at lag start+k.
            for (var k = 0; k < Recording.Step && start + k + m <= recording.Length; k++)
            {
                var energy = recording.Prefix[start + k + m] - recording.Prefix[start + k];
                // Below this the recording is silence: rounding noise, no match.
                if (energy < 1e-9 * m) continue;
                var score = product[m - 1 + k].Real / size / Math.Sqrt(energy * refEnergy);
                if (score > best) best = score;
            }
        }
        return best;
    }

    private static void Fft(Complex[] a, bool inverse)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            var w = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (var i = 0; i < n; i += len)
            {
                var z = Complex.One;
                for (var k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * z;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    z *= w;
                }
            }
        }
    }
}
