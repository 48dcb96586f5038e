using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Marbleway.Game.manipulation;
using Marbleway.Game.Tests.builder;
using Marbleway.Game.workshop;
using Marbleway.WorkshopServer;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.workshop;

/// <summary>A workshop server on a loopback port with its database in a temporary folder.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string Key = "workshop-test-operator-key";

    private TestServer(string dir, WorkshopServerHost host)
    {
        Dir = dir;
        Host = host;
    }

    public string Dir { get; }

    public WorkshopServerHost Host { get; }

    public string Url => Host.BaseUrl;

    public static async Task<TestServer> StartAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mw-wsgame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var host = await WorkshopServerHost.StartAsync(new WorkshopServerOptions
        {
            Database = "sqlite:" + Path.Combine(dir, "server.db"),
            Urls = "http://127.0.0.1:0",
            OperatorKey = Key,
            Quiet = true,
        });
        return new TestServer(dir, host);
    }

    /// <summary>A client of this server, as a tool or another game would have.</summary>
    public WorkshopBackend Client(string? key = null) => WorkshopBackend.Create(Dir, Url, key, TimeSpan.FromSeconds(10));

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The builder scene headless with its workshop pointed at a given store: the embedded one of its
/// data folder, a server, or a client handed over by the test.
/// </summary>
internal sealed class WorkshopGame : IDisposable
{
    private readonly bool _ownsDir;

    public WorkshopGame(string? url = null, WorkshopBackend? backend = null, string? key = null, string? dataDir = null,
        SystemLanguage language = SystemLanguage.English, float connectionWait = 120f, bool waitForCheck = true)
    {
        BuilderHost.EnsureContent();
        Debug.EchoToConsole = false;
        _ownsDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "mw-wsplayer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = GameHost.Headless(DataDir, language: language);
        PlayerPrefs.SetInt("WN1", 1);
        Host.LoadScene("builder");
        Db = Object.FindObjectOfType<database>()!;
        Db.workshop_url = url;
        Db.backend = backend;
        Db.operator_key = key;
        Db.connection_wait = connectionWait;
        Host.Step();
        Cons = Object.FindObjectOfType<constructor_new>()!;
        var rig = Object.FindObjectOfType<orbit_cam>()!;
        Host.StepUntil(() => Vector3.Distance(rig.transform.position, rig.cam_pos) < 1e-3f, 900);
        if (waitForCheck) Until(() => Db.connected || Db.unavailable);
    }

    public string DataDir { get; }

    public GameHost Host { get; }

    public database Db { get; }

    public constructor_new Cons { get; }

    /// <summary>Runs frames until the condition holds; answers from other threads take real time, so frames are paced.</summary>
    public void Until(Func<bool> condition, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the workshop did not answer in time");
            Host.Step();
            Thread.Sleep(1);
        }
        Host.Step();
    }

    public database_construction_button[] Rows =>
        Cons.workshop_construction_list!.GetComponentsInChildren<database_construction_button>();

    public bool Shown(GameObject? go) => go is not null && go.activeInHierarchy;

    /// <summary>Opens the list and waits for its first page (or for the error window).</summary>
    public void Open()
    {
        Cons.OpenWorkshop();
        Until(() => !Shown(Cons.workshop_wait_shade));
    }

    public void Next()
    {
        Cons.CreationsListNextPage();
        Until(() => !Shown(Cons.workshop_wait_shade));
    }

    public void Sort(string by)
    {
        Cons.SortDatabase(by);
        Until(() => !Shown(Cons.workshop_wait_shade));
    }

    /// <summary>A chain of catalogue chutes from the tower's exit, placed as the player places them.</summary>
    public void BuildTrack(int blocks, string? author = null)
    {
        string[] names = ["wood_straight", "wood_curve_right", "metal_rail", "wood_slope_gentle", "wood_curve_left", "metal_rail"];
        var at = Cons.root_obj!.GetComponentsInChildren<obj_info>().First(i => i.is_root).GetComponentsInChildren<anhor>()[0].transform;
        for (var i = 0; i < blocks; i++)
        {
            var template = BlockCatalogue.All.Single(p => p.name == names[i % names.Length]);
            var block = Cons.CreateObject(template, at.position, at.rotation, author ?? Cons.user_id, false, "");
            at = block.GetComponentsInChildren<anhor>()[0].transform;
        }
        Host.Step();
    }

    /// <summary>
    /// A short track that ends on the ground just before the scene's finish gate, with two named
    /// balls and one without a name at its top: the two named ones finish.
    /// </summary>
    public void BuildFinishingTrack()
    {
        Marbleway.Game.Tests.run.GateTrack.Build(Cons, ("ball_wood", "Wood", 0.9f), ("ball_glass", "Blue", 0.2f), ("ball_steel", "", 0.55f));
        Host.Step();
    }

    public int Blocks => Cons.root_obj!.transform.childCount;

    /// <summary>
    /// Waits for a store call on this thread: the engine's context belongs to the thread that made
    /// the game, and an await could resume the test on another.
    /// </summary>
    public static T Sync<T>(Task<T> task) => task.GetAwaiter().GetResult();

    public static void Sync(Task task) => task.GetAwaiter().GetResult();

    public void Dispose()
    {
        Host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (!_ownsDir) return;
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Creation records and pictures written straight into a store, as other players would have published them.</summary>
internal static class Creations
{
    public static readonly DateTime Published = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public static async Task Add(WorkshopBackend store, string id, int rating = 1, string? name = null, DateTime? at = null, bool icon = true)
    {
        var info = new CreationInfo
        {
            name = name ?? "Track " + id,
            creator_name = "nick_" + id,
            rating = rating,
            date_creation = PackedDate.FromUtc(at ?? Published),
        };
        Assert.True((await store.Database.Child("constructions_users/" + id).SetRawJsonValueAsync(CreationJson.Write(info))).Success);
        if (icon) Assert.True((await store.Storage.Child($"datas/{id}/{id}.jpg").PutBytesAsync(Picture(id))).Success);
    }

    public static async Task AddMany(WorkshopBackend store, int count)
    {
        for (var i = 0; i < count; i++) await Add(store, $"c{i:D2}", rating: i, at: Published.AddMinutes(i));
    }

    /// <summary>A small picture whose colour tells the creations apart.</summary>
    public static byte[] Picture(string id)
    {
        var t = new Texture2D(database.IconWidth, database.IconHeight);
        var h = (uint)id.GetHashCode();
        t.Fill(new Color((h & 255) / 255f, ((h >> 8) & 255) / 255f, ((h >> 16) & 255) / 255f));
        return t.EncodeToJPG(database.IconQuality);
    }
}
