using BenchmarkDotNet.Attributes;

namespace Marbleway.Bench;

/// <summary>
/// One fixed step (20 ms of game time) of balls rolling on a mixed catalogue track, through the
/// engine (transform sync, contact bookkeeping, the balls' sound callbacks) and through a bare
/// Jitter2 copy of the same scene with the same settings. Each invocation puts every ball back
/// where it was 30 steps into the run and steps on from there, so every measured step has the
/// balls rolling; the figures are per step.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TrackStepBenchmarks
{
    private const int StepsPerInvoke = 25;

    private TrackScene? _scene;
    private RawJitterTrack? _raw;

    /// <summary>Balls × blocks.</summary>
    [ParamsSource(nameof(Cases))]
    public string Case { get; set; } = "100x200";

    public static IEnumerable<string> Cases => ["10x200", "100x50", "100x200", "100x800", "1000x200"];

    private (int Balls, int Blocks) Parsed
    {
        get
        {
            var parts = Case.Split('x');
            return (int.Parse(parts[0]), int.Parse(parts[1]));
        }
    }

    [GlobalSetup(Target = nameof(EngineStep))]
    public void SetupEngine()
    {
        var (balls, blocks) = Parsed;
        _scene = new TrackScene(blocks, balls);
    }

    [GlobalSetup(Target = nameof(RawJitterStep))]
    public void SetupRaw()
    {
        var (balls, blocks) = Parsed;
        _scene = new TrackScene(blocks, balls);
        _raw = new RawJitterTrack(_scene.Context.Physics.World);
    }

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public void EngineStep()
    {
        _scene!.Restore();
        for (var i = 0; i < StepsPerInvoke; i++) _scene.Step();
    }

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public void RawJitterStep()
    {
        _raw!.Restore();
        for (var i = 0; i < StepsPerInvoke; i++) _raw.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw?.Dispose();
        _scene?.Dispose();
        _raw = null;
        _scene = null;
    }
}
