/*
 * Plays whole games against a real workshop server, to show that what one player does reaches
 * another. The first test runs three games in turn: one publishes, a second votes, downloads and
 * runs the track, and a third reopens the first one's data folder to see the new rating. The
 * second test stops the server while a game is open, then votes, downloads and publishes, and
 * checks that each attempt ends in the error window with the player's track intact.
 */
using Marbleway.Engine;
using Marbleway.Game.files;
using Marbleway.Game.workshop;

namespace Marbleway.Game.Tests.workshop;

/// <summary>Games on one machine, each with its own data folder, sharing a workshop server on loopback.</summary>
public sealed class WorkshopServerGameTests
{
    [Fact]
    public async Task A_track_published_by_one_game_is_voted_downloaded_and_finished_by_another_and_its_rating_seen_after_a_restart()
    {
        await using var server = await TestServer.StartAsync();
        string id, publisher;
        // The folder is named here because the last game opens it again, which makes that game a
        // restart of the publisher with the same save.
        var dirA = Path.Combine(server.Dir, "gameA");
        using (var a = new WorkshopGame(url: server.Url, dataDir: dirA))
        {
            a.BuildFinishingTrack();
            a.BuildTrack(20 - a.Blocks);
            // Kept outside the using block, since the blocks downloaded by the second game are
            // compared with it after this game is gone.
            publisher = a.Cons.user_id;
            a.Cons.StartSendCreation();
            // The inputs are filled and the button is pressed, so the test covers the path from
            // the window's texts to the stored record.
            a.Cons.workshop_username_input!.text = "first_player";
            a.Cons.workshop_root!.transform.Find("send/window/title_input")!.gameObject.GetComponent<InputField>()!.text = "Twenty blocks";
            a.Cons.workshop_root.transform.Find("send/window/send")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
            a.Until(() => a.Shown(a.Cons.workshop_creation_sended_window));
            Assert.Equal("first_player", PlayerPrefs.GetString("WorkshopUserName"));
            // A separate client reads the server, so these checks do not rely on anything the
            // publishing game holds.
            using var reader = server.Client();
            var list = WorkshopGame.Sync(reader.Database.Child("constructions_users").GetValueAsync()).Snapshot!;
            id = list.Children.Single().Key;
            Assert.Equal(IdGenerator.Length, id.Length);
            var record = CreationJson.Read(id, list.Children.Single().Json)!;
            Assert.Equal(("Twenty blocks", "first_player", 1), (record.name, record.creator_name, record.rating));
            Assert.True(PackedDate.TryToUtc(record.date_creation, TimeZoneInfo.Utc, out var published));
            // The packed date is turned back into UTC and must lie within the last minute. The
            // lower bound of zero also rejects a date in the future.
            Assert.InRange(DateTime.UtcNow - published, TimeSpan.Zero, TimeSpan.FromMinutes(1));
            Assert.Equal("\"\"", list.Children.Single().Child("creation_id").Json);
            var jpg = WorkshopGame.Sync(reader.Storage.Child($"datas/{id}/{id}.jpg").GetBytesAsync(database.MaxDownloadBytes)).Bytes!;
            var picture = new Texture2D(2, 2);
            Assert.True(picture.LoadImage(jpg));
            Assert.Equal((500, 300), (picture.width, picture.height));
        }

        using (var b = new WorkshopGame(url: server.Url))
        {
            b.Open();
            var row = b.Rows.Single();
            Assert.Equal(("Twenty blocks", "first_player", "1"), (row.cons_name_text!.text, row.creator_name_text!.text, row.rating_text!.text));
            Assert.Equal(500, row.ico!.texture!.width);
            // The publication starts at 1, so one up vote shows 2.
            row.RatingChange(1);
            Assert.Equal("2", row.rating_text.text);
            row.DownloadCreation();
            b.Until(() => b.Host.Log.Lines.Contains("Finished downloading!"));
            Assert.False(b.Shown(b.Cons.workshop_root));
            // The count equals the publisher's twenty, so the download replaced the block a new
            // game starts with and did not add to it.
            Assert.Equal(20, b.Blocks);
            // Downloaded blocks keep their publisher's id, so on another device the track cannot be published again.
            Assert.All(b.Cons.root_obj!.GetComponentsInChildren<Marbleway.Game.builder.obj_info>().Where(i => !i.is_root),
                i => Assert.Equal(publisher, i.user_id));
            b.Cons.StartGame();
            // The run may take at most 60 * 30 = 1800 steps. If it falls short, the message tells
            // how many balls arrived.
            Assert.True(b.Host.StepUntil(() => b.Cons.temp_finish_balls.Count == 2, 60 * 30), $"{b.Cons.temp_finish_balls.Count} balls finished");
            Assert.Equal(["Wood", "Blue"], b.Cons.temp_finish_balls.Select(ball => ball.bname));
            // The downloaded track's best times are kept under its workshop id, outside the saves.
            Assert.Equal("workshop_" + id, b.Cons.best_track);
            Assert.True(File.Exists(b.Cons.BestTimesPath(b.Cons.best_track!)));
            Assert.Equal(Path.Combine(b.Host.DataDir, "zq_best", "workshop_" + id + ".best.json"), b.Cons.BestTimesPath(b.Cons.best_track!));
            b.Cons.StopGame();
        }

        using (var again = new WorkshopGame(url: server.Url, dataDir: dirA))
        {
            again.Open();
            // The 2 can come only from the server: this player published at 1, and the vote was
            // cast by the other game.
            Assert.Equal((id, "2"), (again.Rows.Single().button_data!.id, again.Rows.Single().rating_text!.text));
        }
    }

    [Fact]
    public async Task A_server_that_stops_answering_mid_session_shows_the_connection_error_and_loses_nothing()
    {
        // The host is stopped halfway through the test, so the server is not put in a using
        // statement; the finally block disposes of it whether or not the assertions hold.
        var server = await TestServer.StartAsync();
        var dir = server.Dir;
        using (var seed = server.Client())
            await Creations.AddMany(seed, 3);
        using var g = new WorkshopGame(url: server.Url);
        try
        {
            // 22 blocks and the one already there make 23, the number that must survive each
            // failure below.
            g.BuildTrack(22);
            g.Open();
            Assert.Equal(3, g.Rows.Length);
            // Waits until the host is really down, so the vote that follows cannot still reach it.
            WorkshopGame.Sync(server.Host.DisposeAsync().AsTask());

            var row = g.Rows.First(r => r.button_data!.id == "c01");
            row.RatingChange(1);
            g.Until(() => g.Shown(g.Cons.workshop_connection_error));
            // The vote that was not counted is taken back, so it can be cast again later.
            Assert.Equal(("1", 0), (row.rating_text!.text, row.button_data!.vote));
            Assert.DoesNotContain(g.Db.cs!.saved_data!.votes!, v => v.id == "c01");

            // The list was fetched before the server stopped, so it opens again from memory.
            // Closing also hides the error window, without which the next Until would pass at
            // once.
            g.Cons.CloseBaseCreations();
            g.Open();
            g.Rows.First().DownloadCreation();
            g.Until(() => g.Shown(g.Cons.workshop_connection_error));
            Assert.Equal(23, g.Blocks);

            g.Cons.CloseBaseCreations();
            g.Cons.StartSendCreation();
            g.Cons.SendCreation();
            g.Until(() => g.Shown(g.Cons.workshop_connection_error));
            // After the refused publication the track still has its 23 blocks, and the save file
            // is still on disk.
            Assert.Equal(23, g.Blocks);
            Assert.True(File.Exists(Path.Combine(g.DataDir, "data.dat")));
        }
        finally
        {
            WorkshopGame.Sync(server.DisposeAsync().AsTask());
        }
    }
}
