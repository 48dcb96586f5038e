/*
 * Measures how long the builder scene takes to show its first workshop page against a running
 * server with a large seeded store. Setup seeds rows and pictures, starts the server, loads the
 * scene headless and steps frames until the database connects. Before each iteration the page is
 * closed and emptied, then the benchmark opens it again and steps frames until it is filled. The
 * host, scene and server are shared by all iterations, and each wait has a wall-clock deadline.
 */
using BenchmarkDotNet.Attributes;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content;
using Marbleway.Game.workshop;
using Marbleway.Workshop.Store;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Bench;

/// <summary>
/// Opening the workshop in the builder on 10,000 creations through the server: from OpenWorkshop
/// to the first page painted with its ten pictures. Target: under 500 ms.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[MemoryDiagnoser]
public class WorkshopOpenBenchmarks
{
    private WorkshopBenchSetup _setup = null!;
    private GameHost _host = null!;
    private constructor_new _cons = null!;
    private database _db = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        _setup = await WorkshopBenchSetup.CreateAsync("sqlite");
        await _setup.SeedCreationsAsync(WorkshopListingBenchmarks.Creations);
        await SeedFirstPagePictures();
        await _setup.StartServerAsync();

        Debug.EchoToConsole = false;
        GameContent.Register();
        _host = GameHost.Headless(Path.Combine(_setup.Dir, "player"));
        PlayerPrefs.SetInt("WN1", 1);
        _host.LoadScene("builder");
        _db = Object.FindObjectOfType<database>()!;
        // Set before the first step, so the scene's first frame already has this server's address.
        _db.workshop_url = _setup.Server.BaseUrl;
        _host.Step();
        _cons = Object.FindObjectOfType<constructor_new>()!;
        // Connecting takes a varying number of frames. The check after the loop makes a timeout
        // fail the setup, so an unconnected workshop is never timed.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!_db.connected && DateTime.UtcNow < end) _host.Step();
        if (!_db.connected) throw new InvalidOperationException("the workshop did not connect");
    }

    // The list starts at the lowest ratings: those ten are the first page, and each has a real picture.
    private async Task SeedFirstPagePictures()
    {
        using var store = await WorkshopStore.OpenAsync(_setup.Database);
        WorkshopPath.TryParseDatabase(database.CreationsPath, out var list, out _);
        var first = (await store.ReadOrderedAsync(list, "rating")).Take(10);
        var picture = new Texture2D(database.IconWidth, database.IconHeight);
        for (var y = 0; y < picture.height; y++)
            for (var x = 0; x < picture.width; x++)
                picture.SetPixel(x, y, new Color(x / 500f, y / 300f, 0.5f));
        // Encoded once: the ten creations store the same bytes under different paths.
        var jpg = picture.EncodeToJPG(database.IconQuality);
        foreach (var child in first)
        {
            WorkshopPath.TryParseStorage($"datas/{child.Key}/{child.Key}.jpg", out var path, out _);
            await store.PutFileAsync(path, jpg);
        }
    }

    /// <summary>
    /// Runs untimed before each iteration. Rows left from the previous opening could satisfy the
    /// benchmark's count of ten before anything new arrived, and the extra step keeps a frame of
    /// clearing work out of the timing.
    /// </summary>
    [IterationSetup]
    public void Reset()
    {
        _host.Context.MakeCurrent();
        _cons.CloseBaseCreations();
        _cons.ClearCreationsList();
        _db.creationInfos_list.Clear();
        _host.Step();
    }

    [Benchmark(Description = "OpenWorkshop to the painted first page, 10,000 creations through the server")]
    public int OpenToFirstPage()
    {
        _host.Context.MakeCurrent();
        _cons.OpenWorkshop();
        var list = _cons.workshop_construction_list!.transform;
        var end = DateTime.UtcNow.AddSeconds(30);
        // Both conditions must hold: the waiting shade is hidden and at least ten rows exist.
        // Either one alone keeps the loop stepping.
        while (_cons.workshop_wait_shade!.activeSelf || list.childCount < 10)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the first page was not painted");
            _host.Step();
        }
        // The frame that draws the page.
        _host.Step();
        return list.childCount;
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        // The game goes first, so its client is gone before the server it talks to is taken down.
        _host.Dispose();
        await _setup.DisposeAsync();
    }
}
