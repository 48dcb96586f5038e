/*
 * Times one rating-ordered read of the embedded SQLite store, with no HTTP in the path. Setup must
 * seed the records before the backend opens the same directory, and Cleanup closes the backend
 * before the setup it was opened on.
 */
using BenchmarkDotNet.Attributes;
using Marbleway.Game.workshop;

namespace Marbleway.Bench;

/// <summary>The list fetch of a game without a server: 10,000 creation records ordered by rating from its own SQLite file.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class WorkshopEmbeddedListingBenchmarks
{
    private WorkshopBenchSetup _setup = null!;
    private WorkshopBackend _embedded = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        _setup = await WorkshopBenchSetup.CreateAsync("sqlite");
        await _setup.SeedCreationsAsync(WorkshopListingBenchmarks.Creations);
        _embedded = WorkshopBackend.Create(_setup.Dir, null);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _embedded.Dispose();
        await _setup.DisposeAsync();
    }

    /// <summary>
    /// Count throws unless exactly 10,000 children came back, so a failed or short read is not
    /// timed as a fast one.
    /// </summary>
    [Benchmark(Description = "10,000 records by rating, embedded")]
    public async Task<int> ListEmbedded() =>
        WorkshopListingBenchmarks.Count(await _embedded.Database.Child("constructions_users").OrderByChild("rating").GetValueAsync());
}
