/*
 * Drives the workshop screens of a game against a real store and checks what the player sees:
 * rows, page buttons, votes, publishing and error windows. Most tests seed the shared store
 * through Creations, build a game on it with Game(), call Open, and then read the rows or press
 * buttons by their transform path. Answers from a backend arrive while frames are stepped, so
 * tests wait for them with Until before they assert. Some tests put another backend behind the
 * game: one that holds the record back, an address with no workshop, a listener that stays silent,
 * or the game's own default. A second class measures the labels of a row in three languages.
 */
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.workshop;

namespace Marbleway.Game.Tests.workshop;

/// <summary>The workshop screens on the store embedded in the game.</summary>
public sealed class WorkshopScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives every case
    /// its own folder. Exact counts such as three rows or a single record depend on that.
    /// </summary>
    private readonly string _storeDir = Path.Combine(Path.GetTempPath(), "mw-wsstore-" + Guid.NewGuid().ToString("N"));
    private readonly WorkshopBackend _store;

    public WorkshopScreenTests()
    {
        _store = WorkshopBackend.Create(_storeDir, null);
    }

    /// <summary>
    /// The order matters: the store closes first, then the pools are cleared, because
    /// Microsoft.Data.Sqlite keeps pooled connections open on the file, and Windows refuses to
    /// delete an open file.
    /// </summary>
    public void Dispose()
    {
        _store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // An IOException here is swallowed, so a file that is still held leaves a folder in
            // the temp directory instead of failing the test.
            Directory.Delete(_storeDir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The game lists the same store that the test seeds, so creations are normally added before
    /// Open. The key stays null except where a test needs the operator's remove control.
    /// </summary>
    private WorkshopGame Game(string? key = null) => new(backend: _store, key: key);

    /// <summary>
    /// Eleven creations split into pages of 10 and 1. Ten fill one page exactly, the boundary at
    /// which a next button leading to an empty page would appear if the count were compared
    /// wrongly.
    /// </summary>
    [Theory]
    [InlineData(11, new[] { 10, 1 })]
    [InlineData(10, new[] { 10 })]
    public async Task Pages_hold_ten_rows_and_the_page_buttons_show_only_where_there_is_a_page(int count, int[] pages)
    {
        await Creations.AddMany(_store, count);
        using var g = Game();
        g.Open();
        for (var p = 0; p < pages.Length; p++)
        {
            // Open already shows the first page, so Next is pressed only before the later ones.
            if (p > 0) g.Next();
            Assert.Equal(pages[p], g.Rows.Length);
            // With 11 creations the first page shows next without previous, and the second shows
            // previous without next. With 10 neither button shows.
            Assert.Equal(p < pages.Length - 1, g.Shown(g.Cons.workshop_creations_next_button));
            Assert.Equal(p > 0, g.Shown(g.Cons.workshop_creations_prev_button));
        }
        // The list comes ordered by rating, lowest first: the last page holds the best.
        Assert.Equal($"Track c{count - 1:D2}", g.Rows[^1].button_data!.cons_name);
    }

    [Fact]
    public async Task Sorts_reorder_the_list_and_show_its_first_page_again()
    {
        // Ratings 1, 3, 3, 5 and dates of +3, +1, +2 and 0 days give a different sequence for each
        // order tested. B and C tie on rating, so the tie rule is covered too.
        await Creations.Add(_store, "A", rating: 1, at: Creations.Published.AddDays(3));
        await Creations.Add(_store, "B", rating: 3, at: Creations.Published.AddDays(1));
        await Creations.Add(_store, "C", rating: 3, at: Creations.Published.AddDays(2));
        await Creations.Add(_store, "D", rating: 5, at: Creations.Published);
        using var g = Game();
        g.Open();
        // Before any sort the list runs by rising rating, and the tie at 3 goes by key, B before
        // C.
        Assert.Equal("ABCD", string.Concat(g.Rows.Select(r => r.button_data!.id)));
        g.Sort("rating");
        // Sorting by "rating" puts the highest first and turns the tie round as well, so C comes
        // before B.
        Assert.Equal("DCBA", string.Concat(g.Rows.Select(r => r.button_data!.id)));
        g.Sort("data");
        // Sorting by "data" puts the newest first: A at +3 days, C at +2, B at +1, D at 0.
        Assert.Equal("ACBD", string.Concat(g.Rows.Select(r => r.button_data!.id)));
    }

    [Fact]
    public async Task A_row_shows_its_creation_with_the_picture_and_a_missing_picture_shows_the_placeholder()
    {
        await Creations.Add(_store, "withIcon", rating: 4, name: "Big loop");
        await Creations.Add(_store, "noIcon", rating: 2, icon: false);
        using var g = Game();
        g.Open();
        var rows = g.Rows.ToDictionary(r => r.button_data!.id);
        var row = rows["withIcon"];
        Assert.Equal("Big loop", row.cons_name_text!.text);
        Assert.Equal("nick_withIcon", row.creator_name_text!.text);
        Assert.Equal("4", row.rating_text!.text);
        Assert.Equal((database.IconWidth, database.IconHeight), (row.ico!.texture!.width, row.ico.texture.height));
        // A row left on the placeholder must not pass, so the loaded texture is also checked to be
        // a different object from the shared no_ico_sprite.
        Assert.NotSame(g.Db.no_ico_sprite, row.ico.texture);
        Assert.Same(g.Db.no_ico_sprite, rows["noIcon"].ico!.texture);
        // The game was built without a key, so the remove control of the row stays inactive.
        Assert.False(row.transform.Find("remove")!.gameObject.activeSelf);
    }

    [Fact]
    public async Task The_list_is_fetched_once_a_run_and_a_second_opening_shows_it_as_it_was_left()
    {
        await Creations.AddMany(_store, 3);
        using var g = Game();
        g.Open();
        g.Sort("rating");
        g.Cons.CloseBaseCreations();
        Assert.Equal(ConstructorState.building, g.Cons.state);
        // Rating 99 would put "late" at the top of the highest-first order if the list were
        // fetched again. The unchanged c02, c01, c00 and the cached count of 3 show that the
        // second Open reused both the list and its sort. Sync finishes the write before the list
        // is reopened.
        WorkshopGame.Sync(Creations.Add(_store, "late", rating: 99));
        g.Open();
        Assert.True(g.Shown(g.Cons.workshop_constructions_root));
        Assert.Equal(["c02", "c01", "c00"], g.Rows.Select(r => r.button_data!.id));
        Assert.Equal(3, g.Db.creationInfos_list.Count);
    }

    [Fact]
    public void An_empty_workshop_says_so_instead_of_asking_for_a_first_picture()
    {
        using var g = Game();
        g.Open();
        Assert.True(g.Shown(g.Cons.workshop_constructions_root));
        Assert.Empty(g.Rows);
        Assert.True(g.Shown(g.Cons.workshop_constructions_root!.transform.Find("empty")!.gameObject));
        // The negated "or" demands that both page buttons are hidden, not just one of them.
        Assert.False(g.Shown(g.Cons.workshop_creations_next_button) || g.Shown(g.Cons.workshop_creations_prev_button));
    }

    [Fact]
    public async Task A_creation_published_in_the_future_gets_no_row()
    {
        await Creations.AddMany(_store, 3);
        // Two hours is far more than the test can take, so the date is still ahead when the list
        // is painted. The store then holds four records while the screen shows three.
        await Creations.Add(_store, "ahead", rating: 1, at: DateTime.UtcNow.AddHours(2));
        using var g = Game();
        g.Open();
        Assert.Equal(3, g.Rows.Length);
        Assert.DoesNotContain(g.Rows, r => r.button_data!.id == "ahead");
    }

    [Fact]
    public async Task The_date_follows_the_viewers_zone_and_culture()
    {
        await Creations.Add(_store, "ny", at: new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The culture belongs to the running thread, which other tests may use later, so the old
        // value is kept and put back in the finally block even when an assertion fails.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("ru-RU");
        try
        {
            using var g = Game();
            // The zone is set before Open, so the rows are painted with it. Midnight UTC becomes
            // 03:00 on the same day at UTC+3.
            g.Db.time_zone = TimeZoneInfo.CreateCustomTimeZone("test+3", TimeSpan.FromHours(3), "UTC+3", "UTC+3");
            g.Open();
            var shown = g.Rows.Single().date_creation_text!.text;
            Assert.Equal(new DateTime(2020, 1, 1, 3, 0, 0).ToString("G", System.Globalization.CultureInfo.GetCultureInfo("ru-RU")), shown);
            // The expected text above comes from the same kind of formatting call, so this fixed
            // prefix checks the dotted, zero-padded date independently.
            Assert.StartsWith("01.01.2020 ", shown);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public async Task Voting_twice_the_same_way_counts_once_and_turning_a_vote_moves_the_rating_by_two()
    {
        await Creations.Add(_store, "v", rating: 5);
        using var g = Game();
        g.Open();
        var row = g.Rows.Single();
        var plus = row.transform.Find("rating/+")!.gameObject.GetComponent<Button>()!;
        var minus = row.transform.Find("rating/-")!.gameObject.GetComponent<Button>()!;

        // The first press moves the rating from 5 to 6. The second finds the same vote already
        // cast and changes nothing, so the row shows 6 and not 7.
        plus.onClick.Invoke();
        plus.onClick.Invoke();
        Assert.Equal(("6", 1), (row.rating_text!.text, row.button_data!.vote));
        Assert.Equal((database_construction_button.VoteUp, database_construction_button.VoteNone), (row.pluse_button!.color, row.minuse_button!.color));
        // The row changes at once, while the store is updated by a request. The stored rating must
        // catch up before the vote is turned.
        g.Until(() => Rating("v") == 6);

        minus.onClick.Invoke();
        // Turning an up vote into a down vote moves the rating by -2, from 6 to 4. The row's vote
        // field holds that step here, while the saved vote checked below is -1.
        Assert.Equal(("4", -2), (row.rating_text.text, row.button_data.vote));
        Assert.Equal((database_construction_button.VoteNone, database_construction_button.VoteDown), (row.pluse_button.color, row.minuse_button.color));
        g.Until(() => Rating("v") == 4);
        Assert.Equal(-1, g.Db.cs!.saved_data!.votes!.Single(v => v.id == "v").vote);
        // The save is read again from disk, which shows that the vote was written and is not
        // merely held in memory.
        var stored = SaveStreamStore(g.DataDir);
        Assert.Equal(-1, stored.votes!.Single(v => v.id == "v").vote);
    }

    [Fact]
    public async Task A_stored_vote_colours_the_row_when_the_list_is_painted()
    {
        await Creations.Add(_store, "up", rating: 2);
        await Creations.Add(_store, "down", rating: 3);
        using var g = Game();
        // The votes go straight into the save before Open, without a button press, so the colours
        // can come only from painting the list.
        g.Db.cs!.SetVote(new Vote { id = "up", vote = 1 });
        g.Db.cs.SetVote(new Vote { id = "down", vote = -1 });
        g.Open();
        var rows = g.Rows.ToDictionary(r => r.button_data!.id);
        Assert.Equal(database_construction_button.VoteUp, rows["up"].pluse_button!.color);
        Assert.Equal(database_construction_button.VoteDown, rows["down"].minuse_button!.color);
    }

    /// <summary>
    /// 19 and 20 are the two sides of the limit: one object short shows the send_ban_blocks window,
    /// the exact number shows the send window.
    /// </summary>
    [Theory]
    [InlineData(19, "send_ban_blocks")]
    [InlineData(20, "send")]
    public void Publishing_needs_twenty_objects_under_the_root(int objects, string window)
    {
        using var g = Game();
        // BuildTrack adds to what is there, and a new game already holds a block, so only the
        // difference is built. To reach 19 it adds 18.
        g.BuildTrack(objects - g.Blocks);
        Assert.Equal(objects, g.Blocks);
        g.Cons.StartSendCreation();
        g.Host.Step();
        // All three windows are compared with the expected name, so a second window open at the
        // same time fails the test too.
        foreach (var name in new[] { "send_ban", "send_ban_blocks", "send" })
            Assert.Equal(name == window, g.Shown(g.Cons.workshop_root!.transform.Find(name)!.gameObject));
    }

    [Fact]
    public void A_track_holding_another_players_block_is_refused_whatever_its_size()
    {
        using var g = Game();
        // Thirty blocks are well over the limit of twenty, so the refusal can come only from the
        // one block with another author.
        g.BuildTrack(30);
        g.BuildTrack(1, author: "someone_else_0000000");
        g.Cons.StartSendCreation();
        Assert.True(g.Shown(g.Cons.workshop_send_ban_window));
        Assert.False(g.Shown(g.Cons.workshop_send_window));
        g.Cons.workshop_send_ban_window!.transform.Find("window/ok")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(ConstructorState.building, g.Cons.state);
        Assert.True(g.Shown(g.Cons.constructor_gui));
    }

    [Fact]
    public void The_publish_window_offers_the_last_nickname_but_not_the_last_title()
    {
        using var g = Game();
        g.BuildTrack(25);
        // StartSendCreation must pick this nickname up, so it is stored before the window opens.
        // The title typed on the next line plays the leftover of an earlier publication.
        PlayerPrefs.SetString("WorkshopUserName", "marble_fan");
        g.Cons.workshop_root!.transform.Find("send/window/title_input")!.gameObject.GetComponent<InputField>()!.text = "old title";
        g.Cons.StartSendCreation();
        Assert.Equal("marble_fan", g.Cons.workshop_username_input!.text);
        // The input and the value the constructor keeps beside it are checked separately, for the
        // nickname and for the title, so that what the player sees matches what is held.
        Assert.Equal("marble_fan", g.Cons.workshop_user_name);
        Assert.Equal("", g.Cons.workshop_root.transform.Find("send/window/title_input")!.gameObject.GetComponent<InputField>()!.text);
        Assert.Equal("", g.Cons.workshop_creation_name);
    }

    [Fact]
    public void The_wait_shade_can_be_closed_and_the_builder_comes_back()
    {
        // The wait lasts 0.5 s and no frame is stepped before the close button is pressed, so the
        // shade is closed while the wait is still pending. The one second stepped afterwards
        // carries the game past its end.
        using var g = new WorkshopGame(url: "http://127.0.0.1:9", connectionWait: 0.5f);
        g.Cons.OpenWorkshop();
        g.Cons.workshop_wait_shade!.transform.Find("window/close")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(ConstructorState.building, g.Cons.state);
        Assert.False(g.Shown(g.Cons.workshop_root));
        // The wait that ends later does not pull the player back into the workshop.
        g.Host.StepSeconds(1f);
        Assert.False(g.Shown(g.Cons.workshop_root));
    }

    [Fact]
    public void A_workshop_that_takes_the_connection_and_never_answers_ends_in_the_connection_error_after_the_wait()
    {
        // Port 0 lets the system choose a free port. The listener never accepts, yet the system
        // completes the TCP handshake for it, so a client connects and then gets no reply.
        var hole = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        hole.Start();
        var port = ((System.Net.IPEndPoint)hole.LocalEndpoint).Port;
        // Five minutes is far beyond the game's wait of 2 s, so the error seen below has to come
        // from that wait and not from the client giving up.
        using var silent = new RemoteWorkshopBackend(new Uri($"http://127.0.0.1:{port}"), null, TimeSpan.FromMinutes(5));
        try
        {
            // A check against this listener would get no answer, so the test does not wait for one
            // when it builds the game.
            using var g = new WorkshopGame(backend: silent, connectionWait: 2f, waitForCheck: false);
            g.Cons.OpenWorkshop();
            g.Host.StepSeconds(1f);
            Assert.True(g.Shown(g.Cons.workshop_wait_shade));
            // One second is inside the 2 s wait and the shade must still show. Another 1.1 s makes
            // 2.1 s, just past it, and the error must have replaced the shade.
            g.Host.StepSeconds(1.1f);
            Assert.True(g.Shown(g.Cons.workshop_connection_error));
            Assert.False(g.Shown(g.Cons.workshop_wait_shade));
        }
        finally
        {
            hole.Stop();
        }
    }

    [Fact]
    public void With_the_workshop_unavailable_opening_publishing_voting_and_downloading_show_the_connection_error()
    {
        using var g = new WorkshopGame(url: "http://127.0.0.1:9");
        Assert.True(g.Db.unavailable);
        g.Cons.OpenWorkshop();
        Assert.True(g.Shown(g.Cons.workshop_connection_error));
        // Closing hides the current error window. Otherwise the next Until would be satisfied at
        // once by the old error and prove nothing about the next operation.
        g.Cons.CloseBaseCreations();

        g.BuildTrack(25);
        g.Cons.StartSendCreation();
        g.Cons.SendCreation();
        g.Until(() => g.Shown(g.Cons.workshop_connection_error));
        g.Cons.CloseBaseCreations();

        g.Cons.DownloadConstruction("nothing");
        g.Until(() => g.Shown(g.Cons.workshop_connection_error));
        // The 25 blocks built plus the one a new game holds make 26. The failed download must
        // leave the player's own track standing.
        Assert.Equal(26, g.Blocks);
    }

    [Fact]
    public async Task The_remove_control_shows_only_with_the_operators_key_and_removes_record_and_files()
    {
        await Creations.AddMany(_store, 2);
        using var g = Game(key: "operator");
        g.Open();
        var row = g.Rows.First(r => r.button_data!.id == "c00");
        var remove = row.transform.Find("remove")!.gameObject;
        Assert.True(remove.activeSelf);
        remove.GetComponent<Button>()!.onClick.Invoke();
        // The record and the files go by two requests that end in either order.
        g.Until(() => g.Host.Log.Lines.Contains("File deleted successfully.")
                      && !WorkshopGame.Sync(_store.Database.Child("constructions_users/c00").GetValueAsync()).Snapshot!.Exists);
        Assert.Single(g.Rows);
        Assert.False(WorkshopGame.Sync(_store.Storage.Child("datas/c00/c00.jpg").GetBytesAsync(database.MaxDownloadBytes)).Success);
        // The game's fetched list must lose the creation along with the row, since later openings
        // are painted from that list and not from the store.
        Assert.Single(g.Db.creationInfos_list);
    }

    /// <summary>Publishes a 20-block track and waits until its stream and picture are stored, the record still held.</summary>
    private static void PublishUntilTheFilesAreUp(WorkshopGame g, HeldRecordBackend held, string title)
    {
        // Tops the track up to exactly twenty blocks, the least with which the send window opens.
        g.BuildTrack(20 - g.Blocks);
        g.Cons.StartSendCreation();
        // The names are set after StartSendCreation because opening the window empties the title
        // and puts the last nickname back.
        g.Cons.SetUserName("solo");
        g.Cons.SetCreationName(title);
        g.Cons.SendCreation();
        g.Until(() => held.FilesStored == 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_published_notice_waits_for_the_record_as_well_as_the_files(bool stored)
    {
        // Declared before the game, so it is disposed after it: using variables are released in
        // reverse order.
        using var held = new HeldRecordBackend(_store);
        using var g = new WorkshopGame(backend: held);
        PublishUntilTheFilesAreUp(g, held, "Late record");
        // A notice that must not appear gives nothing to wait for, so thirty frames are stepped to
        // let a premature one show itself.
        for (var i = 0; i < 30; i++)
            g.Host.Step();
        Assert.False(g.Shown(g.Cons.workshop_creation_sended_window));

        // True lets the held record through to the store, which must bring the notice. False makes
        // it fail, and the connection error must come instead although both files are stored.
        held.Release(stored);
        if (stored)
        {
            g.Until(() => g.Shown(g.Cons.workshop_creation_sended_window));
            var record = Assert.Single((await _store.Database.Child(database.CreationsPath).GetValueAsync()).Snapshot!.Children);
            Assert.Contains("Late record", record.Json);
        }
        else
        {
            g.Until(() => g.Shown(g.Cons.workshop_connection_error));
            // The extra frames catch a notice that would follow the error late, on the strength of
            // the stored files alone.
            for (var i = 0; i < 30; i++)
                g.Host.Step();
            Assert.False(g.Shown(g.Cons.workshop_creation_sended_window));
        }
    }

    [Fact]
    public void A_published_notice_that_arrives_during_a_run_shows_when_the_run_ends()
    {
        using var held = new HeldRecordBackend(_store);
        using var g = new WorkshopGame(backend: held);
        PublishUntilTheFilesAreUp(g, held, "Run first");
        // The run starts while the record is still held, so the answer is certain to arrive during
        // it.
        g.Cons.StartGame();
        held.Release(true);
        // Waiting for the stored record and then stepping on lets the game receive its answer.
        // Without that, the hidden notice could just mean that the answer was still on its way.
        g.Until(() => held.RecordsStored == 1);
        for (var i = 0; i < 30; i++)
            g.Host.Step();
        Assert.False(g.Shown(g.Cons.workshop_creation_sended_window));
        g.Cons.StopGame();
        Assert.True(g.Shown(g.Cons.workshop_creation_sended_window));
    }

    [Fact]
    public void By_default_the_workshop_button_opens_the_embedded_workshop_where_a_published_track_is_listed_after_a_restart()
    {
        // Both games below use this one folder, which is what makes the second a restart of the
        // first.
        var dir = Path.Combine(Path.GetTempPath(), "mw-wsdefault-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new WorkshopGame(dataDir: dir))
            {
                Assert.True(g.Db.connected);
                var tool = g.Cons.constructor_gui!.transform.Find("building/tools/workshop")!.gameObject;
                Assert.True(tool.GetComponent<Button>()!.IsInteractable());
                // A button without a CanvasGroup counts as fully opaque, so either arrangement
                // passes as long as it is not dimmed.
                Assert.Equal(1f, tool.GetComponent<CanvasGroup>()?.alpha ?? 1f);
                tool.GetComponent<Button>()!.onClick.Invoke();
                Assert.True(g.Shown(g.Cons.workshop_menu));
                g.BuildTrack(20 - g.Blocks);
                g.Cons.workshop_menu!.transform.Find("window/publish")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
                g.Cons.SetUserName("solo");
                g.Cons.SetCreationName("At home");
                g.Cons.SendCreation();
                g.Until(() => g.Shown(g.Cons.workshop_creation_sended_window));
            }
            Assert.True(File.Exists(Path.Combine(dir, WorkshopBackend.EmbeddedFileName)));
            // The first game is disposed by now, so the row must come from the file in the folder.
            // Its rating of 1 is what a new publication starts with.
            using (var again = new WorkshopGame(dataDir: dir))
            {
                again.Open();
                var row = again.Rows.Single();
                Assert.Equal(("At home", "solo", "1"), (row.cons_name_text!.text, row.creator_name_text!.text, row.rating_text!.text));
            }
        }
        finally
        {
            // The pools are cleared first for the same reason as in Dispose. Here a file still
            // held does fail the test, as nothing catches the exception.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Escape_closes_the_topmost_workshop_window_and_then_the_list()
    {
        await Creations.AddMany(_store, 1);
        using var g = Game();
        g.Open();
        // Puts the error window over the open list. One Escape then hides the whole workshop root
        // and returns to building. The second half does the same with the list alone.
        g.Cons.ConnectionError();
        g.Host.Input.PressKey(KeyCode.Escape);
        g.Host.Input.ReleaseKey(KeyCode.Escape);
        g.Host.StepInput();
        Assert.False(g.Shown(g.Cons.workshop_root));
        Assert.Equal(ConstructorState.building, g.Cons.state);

        g.Open();
        g.Host.Input.PressKey(KeyCode.Escape);
        g.Host.Input.ReleaseKey(KeyCode.Escape);
        g.Host.StepInput();
        Assert.False(g.Shown(g.Cons.workshop_root));
    }

    [Fact]
    public async Task A_sort_while_icons_are_on_their_way_gives_every_row_its_own_picture()
    {
        // Dates fall as ratings rise, so the two orders oppose each other: by rating the first
        // page is p11 to p02, by date p00 to p09. The pages share p02 to p09 at mostly different
        // rows, so a late icon placed by row number would land on the wrong creation.
        for (var i = 0; i < 12; i++) await Creations.Add(_store, $"p{i:D2}", rating: i, at: Creations.Published.AddMinutes(-i));
        using var g = Game();
        g.Open();
        // Two sorts in one frame: answers for the first page of the first sort are still coming.
        g.Cons.SortDatabase("rating");
        g.Cons.SortDatabase("data");
        g.Until(() => !g.Shown(g.Cons.workshop_wait_shade) && g.Rows.Length == 10);
        // A few more frames give answers belonging to the first sort the chance to arrive and do
        // damage.
        g.Host.Step(3);
        Assert.Equal(10, g.Rows.Length);
        foreach (var row in g.Rows)
        {
            // The expected picture is made from the row's own id. LoadImage replaces the 2 by 2
            // size with that of the decoded image.
            var want = new Texture2D(2, 2);
            want.LoadImage(Creations.Picture(row.button_data!.id));
            // One pixel stands for the picture. The differences in red, green and blue together
            // must stay below 0.05, and the row's id names the failure.
            var (got, expected) = (row.ico!.texture!.GetPixel(250, 150), want.GetPixel(250, 150));
            Assert.True(MathF.Abs(got.r - expected.r) + MathF.Abs(got.g - expected.g) + MathF.Abs(got.b - expected.b) < 0.05f, row.button_data.id);
        }
    }

    /// <summary>
    /// Reads the store directly, past the list the game has cached. It blocks until the answer is
    /// there and throws if the rating does not exist.
    /// </summary>
    private int Rating(string id) =>
        int.Parse(_store.Database.Child($"constructions_users/{id}/rating").GetValueAsync().Result.Snapshot!.Json!);

    private static GameDataSave SaveStreamStore(string dir) =>
        Marbleway.Game.files.SaveStream.ReadStore(File.ReadAllBytes(Path.Combine(dir, "data.dat")))!;
}

/// <summary>The texts of a workshop row, which the builder's own check never sees until a row is made.</summary>
public sealed class WorkshopRowTextTests
{
    /// <summary>
    /// Text width depends on the language, so the same two labels are measured in each of three.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Russian)]
    [InlineData(SystemLanguage.Chinese)]
    public void The_play_and_remove_labels_fit_their_buttons(SystemLanguage language)
    {
        // The operator key makes the remove button active, so its label is laid out like the
        // other. No workshop needs to answer, because the row is instantiated by hand.
        using var g = new WorkshopGame(url: "http://127.0.0.1:9", key: "operator", language: language);
        // Both roots must be active for the row under them to be active when the frame is stepped
        // and its labels are measured.
        g.Cons.workshop_root!.SetActive(true);
        g.Cons.workshop_constructions_root!.SetActive(true);
        var row = Marbleway.Engine.Object.Instantiate(g.Cons.workshop_creation_load_button!, g.Cons.workshop_construction_list!.transform);
        g.Host.Step();
        var labels = row.GetComponentsInChildren<Marbleway.Game.localisation.get_my_text_new>(true).Select(t => t.GetComponent<Text>()!).ToList();
        // The fixed count keeps the loop below from passing on an empty list, and makes whoever
        // adds a label to the row look here.
        Assert.Equal(2, labels.Count);
        foreach (var t in labels)
            Assert.True(t.preferredWidth <= t.rectTransform.rect.width + 0.5f, $"'{t.text}' needs {t.preferredWidth:0} in {t.rectTransform.rect.width:0}");
        Assert.True(row.transform.Find("remove")!.gameObject.activeSelf);
    }
}
