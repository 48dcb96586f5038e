/*
 * Measures rating increments sent through a running server, first from one client and then from
 * sixteen at once. Setup seeds 100 creations on the chosen engine, starts the server and creates
 * the clients that both benchmarks share. A vote that fails throws, so failed votes never count as
 * fast ones.
 */
using BenchmarkDotNet.Attributes;
using Marbleway.Game.workshop;

namespace Marbleway.Bench;

/// <summary>
/// Votes through the server: atomic increments of one creation's rating. The time reported is per
/// vote, so votes per second = 1 s / mean. Target: at least 1,000 votes a second on SQLite.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class WorkshopVoteBenchmarks
{
    /// <summary>
    /// BenchmarkDotNet divides the measured time by this number, so each benchmark must cast
    /// exactly this many votes. Players has to divide it evenly: 400 / 16 = 25 votes each.
    /// </summary>
    private const int VotesPerInvoke = 400;
    private const int Players = 16;
    private WorkshopBenchSetup _setup = null!;
    private List<WorkshopBackend> _players = null!;

    [ParamsSource(nameof(Engines))]
    public string Engine { get; set; } = "sqlite";

    public static IEnumerable<string> Engines() => WorkshopBenchSetup.Engines();

    [GlobalSetup]
    public async Task Setup()
    {
        _setup = await WorkshopBenchSetup.CreateAsync(Engine);
        await _setup.SeedCreationsAsync(100);
        await _setup.StartServerAsync();
        _players = Enumerable.Range(0, Players).Select(_ => WorkshopBackend.Create(_setup.Dir, _setup.Server.BaseUrl)).ToList();
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _players.ForEach(p => p.Dispose());
        await _setup.DisposeAsync();
    }

    [Benchmark(Description = "one player voting", OperationsPerInvoke = VotesPerInvoke)]
    public async Task OnePlayer()
    {
        var rating = _players[0].Database.Child("constructions_users/c0000000000000000007/rating");
        for (int i = 0; i < VotesPerInvoke; i++)
            Check(await rating.IncrementAsync(i % 2 == 0 ? 1 : -1));
    }

    [Benchmark(Description = "16 players voting at once", OperationsPerInvoke = VotesPerInvoke)]
    public async Task SixteenPlayers()
    {
        await Task.WhenAll(_players.Select(async (p, n) =>
        {
            // Sixteen players share four creations, so four clients increment each rating
            // concurrently; players 1, 5, 9 and 13 all use number 1. A player's 25 votes are
            // thirteen of +2 and twelve of -2, a net +2.
            var rating = p.Database.Child($"constructions_users/c{n % 4:D19}/rating");
            for (int i = 0; i < VotesPerInvoke / Players; i++)
                Check(await rating.IncrementAsync(i % 2 == 0 ? 2 : -2));
        }));
    }

    private static void Check(TransactionResult result)
    {
        if (!result.Success)
            throw new InvalidOperationException("vote failed: " + result.Error);
    }
}
