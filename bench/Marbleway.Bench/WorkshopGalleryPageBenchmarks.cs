using BenchmarkDotNet.Attributes;

namespace Marbleway.Bench;

/// <summary>
/// The workshop's gallery page on 10,000 creations, to the first byte of the answer (the page is
/// written in one piece, so that is the whole page). Target: under 100 ms. Icons are not part of
/// it: the page only names them, for the browser to fetch lazily. The list is kept between writes,
/// so a page after a vote (the list read afresh from the store) is measured on its own.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class WorkshopGalleryPageBenchmarks
{
    private WorkshopBenchSetup _setup = null!;
    private HttpClient _http = null!;

    [ParamsSource(nameof(Engines))]
    public string Engine { get; set; } = "sqlite";

    public static IEnumerable<string> Engines() => WorkshopBenchSetup.Engines();

    [GlobalSetup]
    public async Task Setup()
    {
        _setup = await WorkshopBenchSetup.CreateAsync(Engine);
        await _setup.SeedCreationsAsync(WorkshopListingBenchmarks.Creations);
        await _setup.StartServerAsync();
        _http = new HttpClient { BaseAddress = new Uri(_setup.Server.BaseUrl) };
        string page = await _http.GetStringAsync("/");
        int lazy = page.Split("loading=\"lazy\"").Length - 1;
        if (lazy != 24)
            throw new InvalidOperationException($"the gallery page names {lazy} lazy icons, not 24");
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _http.Dispose();
        await _setup.DisposeAsync();
    }

    [Benchmark(Description = "gallery, newest first, first page")]
    public Task<int> Newest() => FirstByte("/");

    [Benchmark(Description = "gallery, top rated, page 200")]
    public Task<int> RatedDeep() => FirstByte("/?sort=rating&page=200");

    [Benchmark(Description = "gallery, search over titles and nicknames")]
    public Task<int> Search() => FirstByte("/?q=player4");

    [IterationSetup(Target = nameof(AfterAVote))]
    public void Vote()
    {
        using var response = _http.PostAsync("/db/constructions_users/c0000000000000000042/rating",
            new StringContent("{\"increment\":1}")).GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException("the vote answered " + (int)response.StatusCode);
    }

    [Benchmark(Description = "gallery, newest first, right after a vote (list read afresh)")]
    public Task<int> AfterAVote() => FirstByte("/");

    private async Task<int> FirstByte(string path)
    {
        using var response = await _http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        int first = body.ReadByte();
        if (!response.IsSuccessStatusCode || first < 0)
            throw new InvalidOperationException("the gallery answered " + (int)response.StatusCode);
        return first;
    }
}
