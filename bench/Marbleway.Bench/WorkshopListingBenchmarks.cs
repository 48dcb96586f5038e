/*
 * Times the full rating-ordered listing as a remote client sees it, once for each engine that
 * WorkshopBenchSetup offers. The records are seeded before the server starts, and the client is
 * disposed before the setup that runs the server.
 */
using BenchmarkDotNet.Attributes;
using Marbleway.Game.workshop;

namespace Marbleway.Bench;

/// <summary>The workshop's list fetch: 10,000 creation records ordered by rating. Target: under 100 ms through the server.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class WorkshopListingBenchmarks
{
    /// <summary>
    /// Count compares against this number, so a benchmark that uses Count must seed exactly this
    /// many.
    /// </summary>
    internal const int Creations = 10_000;
    private WorkshopBenchSetup _setup = null!;
    private WorkshopBackend _remote = null!;

    [ParamsSource(nameof(Engines))]
    public string Engine { get; set; } = "sqlite";

    public static IEnumerable<string> Engines() => WorkshopBenchSetup.Engines();

    [GlobalSetup]
    public async Task Setup()
    {
        _setup = await WorkshopBenchSetup.CreateAsync(Engine);
        await _setup.SeedCreationsAsync(Creations);
        await _setup.StartServerAsync();
        _remote = WorkshopBackend.Create(_setup.Dir, _setup.Server.BaseUrl);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _remote.Dispose();
        await _setup.DisposeAsync();
    }

    [Benchmark(Description = "10,000 records by rating, through the server")]
    public async Task<int> ListThroughServer() => Count(await _remote.Database.Child("constructions_users").OrderByChild("rating").GetValueAsync());

    internal static int Count(ReadResult result)
    {
        // Success is tested first, so Snapshot is only read on a successful result; 9,999 children
        // would throw just as an error does.
        if (!result.Success || result.Snapshot!.ChildrenCount != Creations)
            throw new InvalidOperationException("listing failed: " + result.Error);
        return result.Snapshot.ChildrenCount;
    }
}
