using BenchmarkDotNet.Attributes;
using Marbleway.Game.workshop;

namespace Marbleway.Bench;

/// <summary>The workshop's list fetch: 10,000 creation records ordered by rating. Target: under 100 ms through the server.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class WorkshopListingBenchmarks
{
    private const int Creations = 10_000;
    private WorkshopBenchSetup _setup = null!;
    private WorkshopBackend _remote = null!;
    private WorkshopBackend _embedded = null!;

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
        _embedded = new EmbeddedWorkshopBackend(Path.Combine(_setup.Dir, "workshop.db"));
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _remote.Dispose();
        _embedded.Dispose();
        await _setup.DisposeAsync();
    }

    [Benchmark(Description = "10,000 records by rating, through the server")]
    public async Task<int> ListThroughServer() => Count(await _remote.Database.Child("constructions_users").OrderByChild("rating").GetValueAsync());

    [Benchmark(Description = "10,000 records by rating, embedded")]
    public async Task<int> ListEmbedded()
    {
        if (Engine != "sqlite")
            return Creations; // the embedded store is SQLite only
        return Count(await _embedded.Database.Child("constructions_users").OrderByChild("rating").GetValueAsync());
    }

    private static int Count(ReadResult result)
    {
        if (!result.Success || result.Snapshot!.ChildrenCount != Creations)
            throw new InvalidOperationException("listing failed: " + result.Error);
        return result.Snapshot.ChildrenCount;
    }
}
