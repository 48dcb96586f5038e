/*
 * Fills a temporary SQLite database directly through WorkshopStore, then starts a server on the
 * same file, so that tests can compare what it serves with known tracks. InitializeAsync builds
 * each track with MakeStream and MakeIcon, keeps it in Tracks as the expected value and writes its
 * two files and its record. Server and Url can be used only once InitializeAsync has finished,
 * which xUnit awaits before the tests run. DisposeAsync stops the server and removes the folder.
 */
using Marbleway.Engine;
using Marbleway.Game.files;
using Marbleway.Game.workshop;
using Marbleway.Workshop.Store;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>
/// A workshop server on loopback holding 30 real tracks: streams written by the game's writer from
/// catalogue blocks, a JPEG picture each, records as the game publishes them. Ratings and dates are
/// all different, so either sort has one right order; three titles are Russian, Chinese and markup.
/// </summary>
public sealed class SeededWorkshop : IAsyncLifetime
{
    public const int Count = 30;
    public const string OperatorSecret = "web-operator-key-0123456789abcdef";
    public const string RussianTitle = "Горный Серпантин";
    public const string ChineseTitle = "长城滑道";
    public const string MarkupTitle = "<img src=x onerror=alert(1)>";

    private static readonly string[] Pieces = ["wood_straight", "wood_curve_left", "metal_rail", "wood_slope_gentle", "metal_curve_right"];

    private string _dir = "";

    public WorkshopServerHost Server { get; private set; } = null!;

    public string Url => Server.BaseUrl;

    public List<SeededTrack> Tracks { get; } = [];

    public async Task InitializeAsync()
    {
        _dir = Path.Combine(Path.GetTempPath(), "mw-web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        string db = "sqlite:" + Path.Combine(_dir, "server.db");
        using (var store = await WorkshopStore.OpenAsync(db))
        {
            var start = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
            for (int i = 0; i < Count; i++)
            {
                string id = "T" + i.ToString("D2") + "abcdefghijklmnopq";
                string title = i switch { 3 => RussianTitle, 7 => ChineseTitle, 11 => MarkupTitle, _ => "Track number " + i };
                // Multiplying by 7 or 11 modulo 30 permutes 0 to 29, since neither shares a factor
                // with 30: track 5 gets rating 35 % 30 = 5 and hour 55 % 30 = 25. A Count
                // divisible by 7 or 11 would bring equal ratings or dates.
                var track = new SeededTrack(id, title, i % 2 == 0 ? "builder" + i : "Оля" + i, Rating: i * 7 % Count,
                    PackedDate.FromUtc(start.AddHours(i * 11 % Count)), MakeStream(20 + i), MakeIcon(i), 20 + i);
                Tracks.Add(track);
                await Put(store, $"datas/{id}/{id}.sav", track.Stream);
                await Put(store, $"datas/{id}/{id}.jpg", track.Icon);
                var info = new CreationInfo { name = title, creator_name = track.Nick, rating = track.Rating, date_creation = track.Date };
                WorkshopPath.TryParseDatabase("constructions_users/" + id, out var path, out _);
                await store.WriteAsync([new TreeWrite(path, CreationJson.Write(info))]);
            }
        }
        // The store is closed by now, so the server opens a finished database. Port 0 lets the
        // system pick a free port, which is why Url comes from the running server.
        Server = await WorkshopServerHost.StartAsync(new WorkshopServerOptions
        {
            Database = db, Urls = "http://127.0.0.1:0", OperatorKey = OperatorSecret, Quiet = true,
        });
    }

    public async Task DisposeAsync()
    {
        // The server stops first, then the pooled SQLite connections are closed, because either
        // could still hold the database file open when the folder is deleted.
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public SeededTrack ByTitle(string title) => Tracks.Single(t => t.Title == title);

    private static async Task Put(WorkshopStore store, string path, byte[] bytes)
    {
        WorkshopPath.TryParseStorage(path, out var p, out _);
        await store.PutFileAsync(p, bytes);
    }

    /// <summary>A chain of catalogue blocks one unit apart, written by the game's stream writer.</summary>
    public static byte[] MakeStream(int blocks)
    {
        var c = new construction();
        for (int b = 0; b < blocks; b++)
        {
            // Blocks run in rows of seven, each 0.2 lower than the last: block 9 lies at x 2, z 1
            // and height 3.2. Only the first is the root.
            c.blocks.Add(new ConstructionBlock
            {
                name = Pieces[b % Pieces.Length], user_id = "seeder", is_root = b == 0,
                trs = new TRS { xp = b % 7, yp = 5 - b * 0.2f, zp = b / 7, wa = 1, xs = 1, ys = 1, zs = 1 },
            });
        }
        return SaveStream.Write(c);
    }

    /// <summary>A 500 × 300 JPEG picture of its own colour.</summary>
    public static byte[] MakeIcon(int i)
    {
        var texture = new Texture2D(500, 300);
        texture.Fill(new Color((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, (i * 53 % 255) / 255f, 1));
        return texture.EncodeToJPG(20);
    }
}
