/*
 * Checks which store a game's workshop backend works on. A backend created with a server address
 * reads and writes through that server, so two games with separate data folders meet in the same
 * records and files; one created without an address keeps its workshop in a database file inside
 * its own folder. The embedded tests use a fresh temporary folder, dispose the backend, clear the
 * SQLite pools and only then delete the folder. A last test opens a PostgreSQL store in a schema
 * of its own and drops it afterwards.
 */
using Marbleway.Game.workshop;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>Games on one machine share a server's workshop; a game without a server has its own.</summary>
public sealed class TwoGamesTests
{
    [Fact]
    public async Task Two_games_with_their_own_data_folders_see_each_others_records_and_files()
    {
        await using var w = await TestBackend.StartAsync(BackendKind.ServerSqlite);
        string dirA = Path.Combine(w.DataDir, "gameA"), dirB = Path.Combine(w.DataDir, "gameB");
        using var gameA = WorkshopBackend.Create(dirA, w.Url);
        using var gameB = WorkshopBackend.Create(dirB, w.Url);

        // Both records start with rating 1 and the later increment of 2 from the other game lifts
        // idA to 3. Ascending order by rating therefore gives idB before idA, which also proves
        // that the increment reached the shared record.
        Assert.True((await gameA.Database.Child("constructions_users/idA").SetRawJsonValueAsync("{\"name\":\"A's track\",\"rating\":1}")).Success);
        Assert.True((await gameA.Storage.Child("datas/idA/idA.sav").PutBytesAsync([10, 20, 30])).Success);
        Assert.True((await gameB.Database.Child("constructions_users/idB").SetRawJsonValueAsync("{\"name\":\"B's track\",\"rating\":1}")).Success);
        Assert.True((await gameB.Database.Child("constructions_users/idA/rating").IncrementAsync(2)).Success);

        var listA = (await gameA.Database.Child("constructions_users").OrderByChild("rating").GetValueAsync()).Snapshot!;
        Assert.Equal(["idB", "idA"], listA.Children.Select(c => c.Key));
        Assert.Equal("3", listA.Child("idA").Child("rating").Json);
        Assert.Equal([10, 20, 30], (await gameB.Storage.Child("datas/idA/idA.sav").GetBytesAsync(1048576)).Bytes);
        // Remote games keep nothing of the workshop in their data folders.
        Assert.False(File.Exists(Path.Combine(dirA, WorkshopBackend.EmbeddedFileName)));
    }

    [Fact]
    public async Task A_game_without_a_server_works_on_its_embedded_store_and_keeps_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-solo-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first backend before the second opens the same folder, so the
            // values read later must come from disk and not from a live object.
            using (var game = WorkshopBackend.Create(dir, null))
            {
                Assert.True((await game.CheckDependenciesAsync()).Success);
                Assert.True((await game.Database.Child("constructions_users/id1").SetRawJsonValueAsync("{\"rating\":1}")).Success);
                Assert.True((await game.Storage.Child("datas/id1/id1.jpg").PutBytesAsync([7])).Success);
            }
            // The literal name pins what is on disk: changing the constant to another name would
            // leave existing players' data behind, and this line would fail.
            Assert.True(File.Exists(Path.Combine(dir, "workshop.db")));
            using var again = WorkshopBackend.Create(dir, "");
            Assert.Equal("1", (await again.Database.Child("constructions_users/id1/rating").GetValueAsync()).Snapshot!.Json);
            Assert.Equal([7], (await again.Storage.Child("datas/id1/id1.jpg").GetBytesAsync(10)).Bytes);
        }
        finally
        {
            // Pooled connections keep the database file open after they are disposed, and Windows
            // refuses to delete an open file.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_damaged_embedded_file_gives_failures_and_is_left_as_it_was()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, WorkshopBackend.EmbeddedFileName);
        // An SQLite file begins with a fixed header text. A full 8192 bytes of '#' cannot match
        // it, so the engine answers that the file is not a database.
        byte[] junk = System.Text.Encoding.ASCII.GetBytes(new string('#', 8192));
        File.WriteAllBytes(file, junk);
        try
        {
            using var game = WorkshopBackend.Create(dir, null);
            var check = await game.CheckDependenciesAsync();
            Assert.False(check.Success);
            Assert.Contains("not a database", check.Error);
            Assert.False((await game.Database.Child("a").SetRawJsonValueAsync("1")).Success);
            // Compared after both the check and the attempted write, so neither may repair,
            // replace or truncate the damaged file.
            Assert.Equal(junk, File.ReadAllBytes(file));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [PostgresFact]
    public async Task PostgreSQL_is_configured_for_the_tests()
    {
        var (cs, drop) = await TestPostgres.CreateSchemaAsync();
        // The store is disposed at the end of this statement, before its schema is dropped.
        using (var store = await Marbleway.Workshop.Store.WorkshopStore.OpenPostgresAsync(cs))
            await store.CheckAsync();
        await drop();
    }
}
