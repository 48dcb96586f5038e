/*
 * Checks how machines are published, listed, rated and downloaded through skyvault, with the
 * workshop store either embedded in a data folder or behind a loopback server. Tests seed and
 * inspect the store through a WorkshopBackend of their own: records lie under UserMechsNew/Names,
 * files under name/name.dat and name/name.jpg. The game itself is driven through its windows, and
 * Game must set the address and splash time before the first frame. Answers arrive from other
 * threads, so Until keeps running frames until a window or value shows the result. Each test
 * instance has one temporary folder, removed in Dispose.
 */
using System.Globalization;
using System.Text.Json;
using Marbleway.Engine;
using Marbleway.Game.files;
using Marbleway.Game.legacy;
using Marbleway.Game.Tests.workshop;
using Marbleway.Game.workshop;
using static Marbleway.Game.Tests.legacy.MachineHost;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.legacy;

/// <summary>Sharing machines on the embedded store in the data folder, and between two games on a server on loopback.</summary>
public sealed class MachineSharingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test case, so each one gets an empty store and save
    /// folder that no other test touches.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mw-share-" + Guid.NewGuid().ToString("N"));

    public MachineSharingTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed, which can
        // block deleting the folder on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // Deleting fails with an IOException while a file is still in use. That is swallowed,
            // because a leftover temporary folder should not fail a test.
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Looked up at each use, since a test may run several games one after another, each with its
    /// own skyvault.
    /// </summary>
    private static skyvault Vault => Object.FindObjectOfType<skyvault>()!;

    private static bool Shown(string path) => Gui(path).activeInHierarchy;

    private static T Sync<T>(Task<T> t) => WorkshopGame.Sync(t);

    /// <summary>Runs frames until the condition holds; answers from other threads take real time.</summary>
    private static void Until(GameHost host, Func<bool> condition, double seconds = 30)
    {
        // The limit is in real seconds, not frames, because headless frames can pass faster than
        // the store's threads answer. The condition runs once per frame, so it must be safe to
        // repeat.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("sharing did not answer in time");
            host.Step();
            Thread.Sleep(1);
        }
        // One more frame lets work that follows from the condition finish before the caller
        // asserts.
        host.Step();
    }

    /// <summary>The game on this test's data folder (or <paramref name="dir"/>), with a short splash, connected.</summary>
    private GameHost Game(string? url = null, string? dir = null, float splash = 0.05f)
    {
        // Start calls this after the scene is loaded but before its first frame, so skyvault
        // already has these values when it first runs. A null address selects the store embedded
        // in the data folder.
        var host = Start(dataDir: dir ?? _dir, beforeFirstFrame: () =>
        {
            Vault.workshop_url = url;
            Vault.splash_wait = splash;
        });
        Until(host, () => Vault.connected);
        // The sender label's text is taken half a second after the start.
        host.StepSeconds(0.6f);
        return host;
    }

    /// <summary>
    /// A null argument leaves its field out of the JSON altogether, which is how the tests make
    /// records without a date, rating or creator.
    /// </summary>
    private static string Record(string name, string? date, int? rating, string? creator)
    {
        var d = new Dictionary<string, object> { ["name"] = name };
        if (date is not null) d["data_creation"] = date;
        if (rating is { } r) d["rating"] = r;
        if (creator is not null) d["creator_name"] = creator;
        return JsonSerializer.Serialize(d);
    }

    /// <summary>
    /// A fixed UTC moment, so the seeded order does not depend on when the tests run; Packed(24) is
    /// 24 minutes after it.
    /// </summary>
    private static readonly DateTime Base = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private static string Packed(int minutes) => PackedDate.FromUtc(Base.AddMinutes(minutes)).ToString(CultureInfo.InvariantCulture);

    /// <summary>25 machines "m00".."m24", newer and better rated with the number; "m03" has a short date, "m07" no rating.</summary>
    private void Seed25()
    {
        // Disposed when the method returns, before a test starts its game on the same folder.
        using var b = WorkshopBackend.Create(_dir, null);
        var jpg = new Texture2D(50, 30).EncodeToJPG(30);
        for (var i = 0; i < 25; i++)
        {
            var n = $"m{i:00}";
            // The rating is the number plus 2, so "m20" has 22 and "m24" has 26, and no stored
            // rating is below 2. "m09" has no creator, which its card shows as "error".
            var json = Record(n, i == 3 ? "123" : Packed(i), i == 7 ? null : i + 2, i == 9 ? null : "p" + i);
            Assert.True(Sync(b.Database.Child("UserMechsNew/Names/" + n).SetRawJsonValueAsync(json)).Success);
            Assert.True(Sync(b.Storage.Child($"{n}/{n}.jpg").PutBytesAsync(jpg)).Success);
        }
    }

    /// <summary>
    /// Cards come in the order they hang under the list, so index 0 is the top one and ^1 the last
    /// on the page.
    /// </summary>
    private static GameObject[] Cards() =>
        Enumerable.Range(0, Gui("users_mechs/scroll/buttons").transform.childCount)
            .Select(i => Gui("users_mechs/scroll/buttons").transform.GetChild(i).gameObject).ToArray();

    private static string Child(GameObject card, string path) => card.transform.Find(path)!.GetComponent<Text>()!.text;

    private static string[] Names() => Cards().Select(c => Child(c, "name")).ToArray();

    private static void OpenShared(GameHost host)
    {
        Cons.state = "menu";
        Cons.OpenUsersMechs();
        // Both conditions are needed, as the cards should only be read once the window is open and
        // the loading splash has gone.
        Until(host, () => Shown("users_mechs") && !Shown("loading_splash"));
    }

    [Fact]
    public void Twenty_five_machines_page_by_ten_newest_first_or_best_first_with_short_dates_and_missing_ratings_last()
    {
        Seed25();
        using var host = Game();
        OpenShared(host);
        // Despite its name this is the number of machines, 25, not of pages. page_index is
        // likewise the offset of the first card, so it goes 0, 10, 20.
        Assert.Equal(25, Vault.max_page_index);
        // Newest first puts numbers 24 down to 15 on the first page.
        Assert.Equal(Enumerable.Range(15, 10).Reverse().Select(i => $"m{i:00}"), Names());
        Assert.False(Shown("users_mechs/left"));
        Assert.True(Shown("users_mechs/right"));
        var top = Cards()[0];
        Assert.Equal(("26", "Sender:p24"), (Child(top, "rait"), Child(top, "creator")));
        // The stored date is UTC, while the card shows it in local time and the current culture's
        // format.
        Assert.Equal(Base.AddMinutes(24).ToLocalTime().ToString(CultureInfo.CurrentCulture), Child(top, "img/data"));
        Assert.Equal(50, top.transform.Find("Image")!.GetComponent<Image>()!.texture!.width);

        ClickUi(host, "users_mechs/right");
        // The click has to raise the splash before ClickUi returns, since this wait ends as soon
        // as the splash is hidden.
        Until(host, () => !Shown("loading_splash"));
        Assert.Equal(10, Vault.page_index);
        Assert.True(Shown("users_mechs/left"));
        ClickUi(host, "users_mechs/right");
        Until(host, () => !Shown("loading_splash"));
        Assert.Equal(20, Vault.page_index);
        // The last page starts at 20 and holds the remaining five cards, so there is nothing
        // further to the right.
        Assert.False(Shown("users_mechs/right"));
        // The short date sorts as 1900, after every real one.
        Assert.Equal(["m04", "m02", "m01", "m00", "m03"], Names());
        var nine = Cards();
        ClickUi(host, "users_mechs/left");
        Until(host, () => !Shown("loading_splash"));
        Assert.Equal(10, Vault.page_index);
        Assert.Contains("m09", Names());
        Assert.Equal("error", Child(Cards().Single(c => Child(c, "name") == "m09"), "creator"));

        ClickUi(host, "users_mechs/Panel/by_rating");
        Until(host, () => !Shown("loading_splash"));
        // Changing the order goes back to the first page, although the list stood at offset 10.
        Assert.Equal(0, Vault.page_index);
        Assert.Equal("m24", Names()[0]);
        ClickUi(host, "users_mechs/right");
        Until(host, () => !Shown("loading_splash"));
        ClickUi(host, "users_mechs/right");
        Until(host, () => !Shown("loading_splash"));
        // Without a rating the record shows 0 and sorts as 0: last.
        Assert.Equal("m07", Names()[^1]);
        Assert.Equal("0", Child(Cards()[^1], "rait"));

        ClickUi(host, "users_mechs/Panel/close");
        Assert.Equal("constructor", Cons.state);
        Assert.False(Shown("users_mechs"));
        Assert.Empty(Cards());
        Assert.Contains("close_mechs", host.Log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void A_server_that_does_not_answer_shows_the_connection_error_which_closes_itself()
    {
        // Start is used directly because Game waits for a connection, which never comes here, and
        // would time out.
        using var host = Start(dataDir: _dir, beforeFirstFrame: () =>
        {
            Vault.workshop_url = "http://127.0.0.1:9";
            Vault.splash_wait = 0.05f;
        });
        Cons.state = "menu";
        Cons.OpenUsersMechs();
        Until(host, () => Shown("connect_error"));
        Assert.False(Shown("loading_splash"));
        Assert.False(Shown("users_mechs"));
        ClickUi(host, "connect_error/Panel/ok");
        Assert.False(Shown("connect_error"));
        // Closing must lead back to the builder even though the list itself never appeared.
        Cons.CloseUserMecs();
        Assert.Equal("constructor", Cons.state);
    }

    [Fact]
    public void A_vote_adds_one_to_the_stored_rating_even_when_others_voted_since_the_list_was_read_and_a_second_vote_that_day_is_refused()
    {
        Seed25();
        using var host = Game();
        OpenShared(host);
        // The card is read before the other vote, so it shows 22 while the store will already hold
        // 23.
        var card = Cards().Single(c => Child(c, "name") == "m20");
        Assert.Equal("22", Child(card, "rait"));
        // Another player votes after this list was read.
        using (var other = WorkshopBackend.Create(_dir, null))
            Assert.True(Sync(other.Database.Child("UserMechsNew/Names/m20/rating").IncrementAsync(1)).Success);
        Click(host, card.transform.Find("plus")!.GetComponent<RectTransform>()!.screenRect.center);
        // The vote is added to the stored 23, giving 24. Adding to the number on the card would
        // give 23 and lose the other player's vote.
        Until(host, () => Child(card, "rait") != "22");
        Assert.Equal("24", Child(card, "rait"));
        Assert.True(PlayerPrefs.HasKey("LastTime"));

        // The limit covers votes in either direction, so a minus after a plus is refused too. The
        // stored 24 read at the end shows that nothing was sent.
        Click(host, card.transform.Find("minus")!.GetComponent<RectTransform>()!.screenRect.center);
        host.Step();
        Assert.True(Shown("aready_rate"));
        Assert.Equal("already_mess", Vault.state);
        ClickUi(host, "aready_rate/Panel/ok");
        Assert.False(Shown("aready_rate"));
        Assert.Equal("main", Vault.state);
        using var reader = WorkshopBackend.Create(_dir, null);
        Assert.Equal("24", Sync(reader.Database.Child("UserMechsNew/Names/m20/rating").GetValueAsync()).Snapshot!.Json);
    }

    /// <summary>
    /// Today's date blocks a vote and yesterday's does not. Forty days ago always lies in an
    /// earlier month, so a change of month is covered as well.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    [InlineData(-40, true)]
    public void A_vote_is_allowed_again_on_a_later_day(int daysAgo, bool allowed)
    {
        using var host = Game();
        // Starting without a vote stores nothing, so a second start that day may still vote.
        Assert.False(PlayerPrefs.HasKey("LastTime"));
        Assert.True(Vault.can_rate);
        PlayerPrefs.SetString("LastTime", skyvault.PackUtc(DateTime.UtcNow.AddDays(daysAgo)).ToString(CultureInfo.InvariantCulture));
        // can_rate was set at the start, so it has to be worked out again from the date just
        // stored.
        Vault.CheckVoteLimit();
        Assert.Equal(allowed, Vault.can_rate);
    }

    /// <summary>Builds 50 parts, saves them under <paramref name="name"/> through the share button with the sender <paramref name="sender"/>.</summary>
    private static void Share(GameHost host, string name, string sender)
    {
        // Fifty is the smallest number of parts that may be shared, and all of them are this
        // player's own.
        MachineFilesTests.Fill(50);
        host.Step();
        ClickUi(host, "constructor/menu");
        ClickUi(host, "menu_window/Panel/share");
        Assert.True(Shown("sender_nick"));
        Gui("sender_nick/Panel/name").GetComponent<InputField>()!.text = sender;
        // The sender is asked for first, and confirming it opens the save window; saving there
        // starts the upload. The method returns without waiting for the outcome, since callers
        // expect success, a failed upload or a refused name.
        ClickUi(host, "sender_nick/Panel/send");
        Assert.True(Shown("save_gui"));
        Gui("save_gui/Panel/name").GetComponent<InputField>()!.text = name;
        ClickUi(host, "save_gui/Panel/save");
        host.Step(2);
    }

    [Fact]
    public void A_taken_name_gets_a_number_on_its_key_and_its_files_and_an_empty_sender_sends_as_constructor_and_a_number()
    {
        using (var b = WorkshopBackend.Create(_dir, null))
            Assert.True(Sync(b.Database.Child("UserMechsNew/Names/car").SetRawJsonValueAsync(Record("car", Packed(0), 5, "first"))).Success);
        using var host = Game();
        Share(host, "car", "");
        Until(host, () => Shown("sended"));
        // temp_name holds the name really used, for instance "car" followed by digits; the local
        // record and icon must have moved to it.
        var renamed = Vault.temp_name;
        Assert.Matches("^car[0-9]{1,6}$", renamed);
        Assert.Contains("NameAllready", host.Log.Entries.Select(e => e.Text));
        Assert.False(File.Exists(constructor.RecordPath("car")));
        Assert.True(File.Exists(constructor.RecordPath(renamed)));
        Assert.True(File.Exists(constructor.IconPath(renamed)));
        // The generated sender goes only into the published record. The player's own setting stays
        // empty.
        Assert.Equal("", PlayerPrefs.GetString("creator_name"));

        using var reader = WorkshopBackend.Create(_dir, null);
        var names = Sync(reader.Database.Child("UserMechsNew/Names").GetValueAsync()).Snapshot!;
        Assert.Equal(["car", renamed], names.Children.Select(c => c.Key).Order());
        using var doc = JsonDocument.Parse(names.Child(renamed).Json!);
        var r = doc.RootElement;
        Assert.Equal(renamed, r.GetProperty("name").GetString());
        // A new machine starts with a rating of 1, not 0.
        Assert.Equal(1, r.GetProperty("rating").GetInt32());
        Assert.Matches("^constructor[0-9]{1,6}$", r.GetProperty("creator_name").GetString()!);
        var date = r.GetProperty("data_creation").GetString()!;
        // A full packed date has 20 characters, unlike the short "123" in the seeded list.
        Assert.Equal(20, date.Length);
        // The published files must equal the local ones byte for byte; 1 << 20 is the most bytes
        // the read accepts.
        Assert.Equal(File.ReadAllBytes(constructor.RecordPath(renamed)), Sync(reader.Storage.Child($"{renamed}/{renamed}.dat").GetBytesAsync(1 << 20)).Bytes);
        Assert.Equal(File.ReadAllBytes(constructor.IconPath(renamed)), Sync(reader.Storage.Child($"{renamed}/{renamed}.jpg").GetBytesAsync(1 << 20)).Bytes);
    }

    [Fact]
    public void A_failed_upload_leaves_no_record_and_no_files_and_shows_the_connection_error()
    {
        // The longer splash leaves half a second to swap the file. Share runs two more frames
        // after saving, so a very short splash could let the upload begin first.
        using var host = Game(splash: 0.5f);
        Share(host, "heavy", "bob");
        // The machine grows past what storage takes while the splash stands.
        File.WriteAllBytes(constructor.RecordPath("heavy"), new byte[(1 << 20) + 1]);
        Until(host, () => Shown("connect_error"));
        Assert.False(Shown("sended"));
        Assert.Contains("SendError", host.Log.Entries.Select(e => e.Text));
        using var reader = WorkshopBackend.Create(_dir, null);
        // The clean-up may still be running when the error window appears, so the store is asked
        // repeatedly for up to ten seconds. The picture has to go as well as the record.
        Until(host, () => !Sync(reader.Database.Child("UserMechsNew/Names/heavy").GetValueAsync()).Snapshot!.Exists, 10);
        Until(host, () => !Sync(reader.Storage.Child("heavy/heavy.jpg").GetBytesAsync(1 << 20)).Success, 10);
    }

    [Fact]
    public void A_name_that_cannot_be_a_key_is_refused_in_the_save_window_before_anything_is_sent()
    {
        using var host = Game();
        // A dot is allowed in a local file name but not in a database key, so sharing refuses a
        // name that an ordinary save accepts.
        Share(host, "my.car", "bob");
        Assert.True(Shown("save_gui/Panel/error"));
        Assert.Contains("\"$\"", Gui("save_gui/Panel/error").GetComponent<Text>()!.text);
        Assert.Equal("save", Cons.state);
        Assert.False(File.Exists(constructor.RecordPath("my.car")));
        // Longer than the 0.05 second splash, so an upload started by mistake would have had time
        // to show.
        host.StepSeconds(0.3f);
        Assert.False(Shown("connect_error"));
        using var reader = WorkshopBackend.Create(_dir, null);
        Assert.False(Sync(reader.Database.Child("UserMechsNew/Names").GetValueAsync()).Snapshot!.Exists);
    }

    [Fact]
    public void Downloading_builds_the_machine_and_deletes_the_download_and_a_missing_machine_shows_the_load_error()
    {
        Seed25();
        using (var b = WorkshopBackend.Create(_dir, null))
        {
            // A minimal record whose arrays all have obj_count entries. Entry 0 is the root and
            // entry 1 a block whose foreign device_id can be recognised after the download.
            var m = new machine { obj_count = 2, object_tupe = ["root", "wood_block"], device_id = [null, "publisher"],
                obj_pos_x = [0f, 1f], obj_pos_y = [0.9f, 0.9f], obj_pos_z = [0f, 0f], obj_rot_x = [0f, 0f], obj_rot_y = [0f, 90f], obj_rot_z = [0f, 0f],
                chaild_of = [0, 0] };
            Assert.True(Sync(b.Storage.Child("m24/m24.dat").PutBytesAsync(SaveStream.Write(m))).Success);
        }
        using var host = Game();
        OpenShared(host);
        // Seed25 stores records and pictures but no .dat files, so "m23" is listed yet has no
        // machine to download.
        var card = Cards().Single(c => Child(c, "name") == "m23");
        Click(host, card.transform.Find("load")!.GetComponent<RectTransform>()!.screenRect.center);
        Until(host, () => Shown("mech_load_error"));
        // The list stays open after the failure, so another machine can be chosen from it.
        Assert.True(Shown("users_mechs"));
        ClickUi(host, "mech_load_error/Panel/ok");

        card = Cards().Single(c => Child(c, "name") == "m24");
        Click(host, card.transform.Find("load")!.GetComponent<RectTransform>()!.screenRect.center);
        // The record has two entries but only the block carries a menu_image; the root does not
        // count as a part.
        Until(host, () => Root.GetComponentsInChildren<menu_image>().Length == 1);
        Assert.False(Shown("users_mechs"));
        Assert.Equal("constructor", Cons.state);
        var part = Root.GetComponentsInChildren<menu_image>().Single();
        Assert.Equal(("wood_block", "publisher"), (part.name, part.device_id));
        Assert.False(File.Exists(constructor.RecordPath(constructor.DownloadName)));
    }

    [Fact]
    public async Task Two_games_on_one_server_share_vote_and_download_a_machine_and_the_first_finds_it_again_after_a_restart()
    {
        await using var server = await TestServer.StartAsync();
        // Separate folders keep the two games' saves apart, so the second can only get the machine
        // through the server.
        var dirA = Path.Combine(_dir, "a");
        var dirB = Path.Combine(_dir, "b");
        Directory.CreateDirectory(dirA);
        Directory.CreateDirectory(dirB);
        string publisher;
        using (var a = Game(server.Url, dirA))
        {
            Share(a, "big_car", "first_player");
            // Copied while the first game runs, because Cons finds the constructor of the current
            // game and would later return another one.
            publisher = Cons.device_id;
            Until(a, () => Shown("sended"));
            // The run's first step writes the autosave.
            Assert.True(Cons.SaveCar("temp"));
        }
        using (var b = Game(server.Url, dirB))
        {
            OpenShared(b);
            var card = Cards().Single();
            Assert.Equal(("big_car", "Sender:first_player", "1"), (Child(card, "name"), Child(card, "creator"), Child(card, "rait")));
            Assert.Equal(500, card.transform.Find("Image")!.GetComponent<Image>()!.texture!.width);
            Click(b, card.transform.Find("plus")!.GetComponent<RectTransform>()!.screenRect.center);
            Until(b, () => Child(card, "rait") == "2");
            Click(b, card.transform.Find("load")!.GetComponent<RectTransform>()!.screenRect.center);
            // The builder started with a bare root, so all 50 parts must come from the download.
            Until(b, () => Root.GetComponentsInChildren<menu_image>().Length == 50);
            // The parts keep the first game's device, so elsewhere the machine cannot be shared on again.
            Assert.All(Root.GetComponentsInChildren<menu_image>(), p => Assert.Equal(publisher, p.device_id));
        }
        // Start writes a bare autosave only when there is none, so the one saved in this folder is
        // kept and loaded.
        using (var again = Game(server.Url, dirA))
            Assert.Equal(50, Root.GetComponentsInChildren<menu_image>().Length);
        using var reader = server.Client();
        // The initial rating of 1 plus the second game's vote, read from the server once the games
        // are closed.
        Assert.Equal("2", Sync(reader.Database.Child("UserMechsNew/Names/big_car/rating").GetValueAsync()).Snapshot!.Json);
    }
}
