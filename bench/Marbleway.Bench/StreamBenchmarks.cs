using System.Formats.Nrbf;
using BenchmarkDotNet.Attributes;
using Marbleway.Game.files;

namespace Marbleway.Bench;

/// <summary>
/// A 10,000-block track: writing it, reading it with the game's typed reader, and decoding the
/// same bytes with the platform's generic decoder (the baseline of the ratio).
/// Targets: the typed reader at least 3× faster than the decoder; writing under 1 ms per thousand blocks.
/// </summary>
[MemoryDiagnoser]
public class StreamBenchmarks
{
    construction track = null!;
    byte[] bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        track = MakeTrack(10_000);
        bytes = SaveStream.Write(track);
    }

    /// <summary>Blocks named after 40 templates, all placed by one player, every tenth a named ball.</summary>
    public static construction MakeTrack(int blocks)
    {
        var templates = Enumerable.Range(0, 40).Select(i => $"wood_chute_{i:00}").ToArray();
        var user = "kQ3v9XyZ0aBcDeFgHiJk";
        var c = new construction();
        for (var i = 0; i < blocks; i++)
        {
            c.blocks.Add(new ConstructionBlock
            {
                name = templates[i % templates.Length],
                user_id = user,
                trs = new TRS { xp = i * 0.5f, yp = i % 7, zp = -i * 0.25f, xa = 0, ya = 0.38268343f, za = 0, wa = 0.9238795f, xs = 1, ys = 1, zs = 1 },
                ball_name = i % 10 == 0 ? "Ball " + i : null,
                is_root = i == 0,
            });
        }
        return c;
    }

    [Benchmark(Description = "write 10,000 blocks")]
    public byte[] Write() => SaveStream.Write(track);

    [Benchmark(Baseline = true, Description = "NrbfDecoder.Decode")]
    public SerializationRecord Decode() => NrbfDecoder.Decode(new MemoryStream(bytes));

    [Benchmark(Description = "typed reader")]
    public construction Read() => SaveStream.ReadConstruction(bytes)!;
}
