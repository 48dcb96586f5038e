/*
 * Holds every kind of workshop backend to one contract by running the same tests on each.
 * TestBackend starts the kind a test is given and hands out an ordinary client and an operator
 * client; update, removal and deletion go through the operator here. The tests cover records,
 * their order by rating, files, and many clients writing at once. Failures are expected to come
 * back as results with an error text, so each call is checked through Success and not by catching
 * exceptions.
 */
using System.Text.Json;
using Marbleway.Game.workshop;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>The operations the game relies on, the same through the embedded client and through the server.</summary>
public sealed class BackendContractTests
{
    /// <summary>
    /// In this raw string only doubled braces insert a value; single ones are part of the JSON. The
    /// name is inserted without escaping, so it must not contain quotes or backslashes.
    /// </summary>
    private static string Record(string name, int rating) =>
        $$"""{"name":"{{name}}","date_creation":-8586044698000000000,"creator_name":"nick","rating":{{rating}},"creation_id":""}""";

    [Theory]
    [MemberData(nameof(TestBackend.Kinds), MemberType = typeof(TestBackend))]
    [PostgresData]
    public async Task Records_are_written_read_updated_and_removed(BackendKind kind)
    {
        await using var w = await TestBackend.StartAsync(kind);
        var users = w.Client.Database.Child("constructions_users");

        Assert.True((await users.Child("id1").SetRawJsonValueAsync(Record("Loop", 1))).Success);
        var read = await users.Child("id1").GetValueAsync();
        Assert.True(read.Success, read.Error);
        using (var doc = JsonDocument.Parse(read.Snapshot!.Json!))
        {
            Assert.Equal("Loop", doc.RootElement.GetProperty("name").GetString());
            // GetInt64 throws unless the number comes back as a plain integer, so a backend that
            // returned it in exponent form would fail here.
            Assert.Equal(-8586044698000000000, doc.RootElement.GetProperty("date_creation").GetInt64());
            Assert.Equal("", doc.RootElement.GetProperty("creation_id").GetString());
        }
        Assert.Equal("1", read.Snapshot.Child("rating").Json);

        // A path may end at a single value. The snapshot then holds that value's JSON, and its key
        // is the last part of the path.
        var plain = await users.Child("id1/rating").GetValueAsync();
        Assert.Equal("1", plain.Snapshot!.Json);
        Assert.Equal("rating", plain.Snapshot.Key);

        // The values are raw JSON, so a string carries its own quotes. An update merges: name is
        // replaced, extra is added, and creator_name, which is not mentioned, must stay.
        var update = await w.Operator.Database.Child("constructions_users/id1")
            .UpdateChildrenAsync(new Dictionary<string, string> { ["name"] = "\"Spiral\"", ["extra"] = "{\"a\":true}" });
        Assert.True(update.Success, update.Error);
        var after = (await users.Child("id1").GetValueAsync()).Snapshot!;
        Assert.Equal("\"Spiral\"", after.Child("name").Json);
        Assert.Equal("\"nick\"", after.Child("creator_name").Json);
        Assert.Equal("{\"a\":true}", after.Child("extra").Json);

        var removed = await w.Operator.Database.Child("constructions_users/id1").RemoveValueAsync();
        Assert.True(removed.Success, removed.Error);
        var gone = await users.Child("id1").GetValueAsync();
        // Reading something that is not there succeeds with a snapshot that does not exist, so
        // absence can be told from failure.
        Assert.True(gone.Success);
        Assert.False(gone.Snapshot!.Exists);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Kinds), MemberType = typeof(TestBackend))]
    [PostgresData]
    public async Task Children_ordered_by_rating_ascending_with_equal_ratings_by_key(BackendKind kind)
    {
        await using var w = await TestBackend.StartAsync(kind);
        var users = w.Client.Database.Child("constructions_users");
        // Written out of order; "Ca" and "C" share a prefix, "Bb" and "B2" tie on 3.
        foreach (var (key, rating) in new[] { ("D", 5), ("Bb", 3), ("A", 1), ("B2", 3), ("Ca", -2), ("C", -2), ("E", 12) })
            Assert.True((await users.Child(key).SetRawJsonValueAsync(Record(key, rating))).Success);
        // A record without a rating sorts before every number, even -2.
        Assert.True((await users.Child("norating").SetRawJsonValueAsync("{\"name\":\"x\"}")).Success);
        // Its stored paths sort before those of "norating" ('-' comes before '/'), its key after.
        Assert.True((await users.Child("norating-2").SetRawJsonValueAsync("{\"name\":\"y\"}")).Success);
        // A bare number has no children and so no rating either. It joins the two records above,
        // and the three are ordered by key.
        Assert.True((await users.Child("s").SetRawJsonValueAsync("5")).Success);
        // A third rating of 3, written after the other two, must still come first of them: B1, B2,
        // Bb. The nested object also carries a key with a space and a letter outside ASCII.
        Assert.True((await users.Child("B1").SetRawJsonValueAsync("{\"rating\":3,\"deep\":{\"x\":1,\"y z\":\"é\"}}")).Success);
        // A quote and a backslash in the keys must survive both the stored path and the list's
        // JSON. The rating of 60 puts this record last, where it is looked up below.
        Assert.True((await users.Child("Q\"\\").SetRawJsonValueAsync("{\"rating\":60,\"k\\\"\":1}")).Success);

        var read = await users.OrderByChild("rating").GetValueAsync();
        Assert.True(read.Success, read.Error);
        // Ratings compare as numbers: 12 comes after 5, whereas as text it would come before 3.
        // The ties at -2 give C, Ca.
        string[] expected = ["norating", "norating-2", "s", "C", "Ca", "A", "B1", "B2", "Bb", "D", "E", "Q\"\\"];
        Assert.Equal(expected, read.Snapshot!.Children.Select(c => c.Key));
        Assert.Equal("12", read.Snapshot.Child("E").Child("rating").Json);
        Assert.Equal("5", read.Snapshot.Child("s").Json);
        Assert.Equal("{\"x\":1,\"y z\":\"é\"}", read.Snapshot.Child("B1").Child("deep").Json);
        Assert.Equal("1", read.Snapshot.Children[^1].Child("k\"").Json);

        // The snapshot's own JSON keeps the same order.
        using var doc = JsonDocument.Parse(read.Snapshot.Json!);
        // EnumerateObject follows the order of the text, so this compares the order as written in
        // the JSON and not only that of the Children list.
        Assert.Equal(expected, doc.RootElement.EnumerateObject().Select(p => p.Name));

        // A path with nothing under it gives an empty list and not an error.
        var none = await w.Client.Database.Child("nothing_here").OrderByChild("rating").GetValueAsync();
        Assert.True(none.Success);
        Assert.Empty(none.Snapshot!.Children);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Kinds), MemberType = typeof(TestBackend))]
    [PostgresData]
    public async Task Lists_asked_at_the_same_time_each_hold_every_write_acknowledged_before_they_were_asked(BackendKind kind)
    {
        await using var w = await TestBackend.StartAsync(kind);
        var users = w.Client.Database.Child("constructions_users");
        // These records give each list something to read, so that later writes and reads can
        // overlap it.
        for (int i = 0; i < 200; i++)
            Assert.True((await users.Child($"seed{i:D3}").SetRawJsonValueAsync(Record("s", i))).Success);
        // Each list is asked right after one more record is acknowledged, while the earlier lists are still being read.
        var lists = new List<(int Written, Task<ReadResult> List)>();
        for (int i = 0; i < 30; i++)
        {
            Assert.True((await users.Child($"new{i:D2}").SetRawJsonValueAsync(Record("n", 1000 + i))).Success);
            // The task is stored without being awaited, so several lists can be in progress at
            // once. The number beside it marks the last record acknowledged before the list was
            // asked.
            lists.Add((i, users.OrderByChild("rating").GetValueAsync()));
        }
        foreach (var (written, list) in lists)
        {
            var read = await list;
            Assert.True(read.Success, read.Error);
            var keys = read.Snapshot!.Children.Select(c => c.Key).ToHashSet();
            // The list asked after record 2 must hold new00, new01 and new02. Later records may be
            // in it or not, depending on timing, so they are not checked.
            Assert.All(Enumerable.Range(0, written + 1), i => Assert.Contains($"new{i:D2}", keys));
        }
    }

    [Theory]
    [MemberData(nameof(TestBackend.Kinds), MemberType = typeof(TestBackend))]
    [PostgresData]
    public async Task Files_are_uploaded_downloaded_within_a_limit_and_deleted_by_folder(BackendKind kind)
    {
        await using var w = await TestBackend.StartAsync(kind);
        var datas = w.Client.Storage.Child("datas");
        // The cast keeps the low byte, and as 7 is odd the pattern runs through all 256 values
        // before repeating. Bytes that would break a text encoding are therefore included.
        byte[] sav = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        Assert.True((await datas.Child("id1/id1.sav").PutBytesAsync(sav)).Success);
        Assert.True((await datas.Child("id1/id1.jpg").PutBytesAsync([1, 2, 3])).Success);
        Assert.True((await datas.Child("id10/id10.jpg").PutBytesAsync([4])).Success);

        var down = await datas.Child("id1/id1.sav").GetBytesAsync(1048576);
        Assert.True(down.Success, down.Error);
        Assert.Equal(sav, down.Bytes);
        // The limit is one byte below the size, 299,999 against 300,000. The download must fail as
        // a whole and not return a shortened file.
        var tooBig = await datas.Child("id1/id1.sav").GetBytesAsync(sav.Length - 1);
        Assert.False(tooBig.Success);
        Assert.Contains("limit", tooBig.Error);
        // Unlike a missing record, a missing file is a failure.
        Assert.False((await datas.Child("id2/id2.jpg").GetBytesAsync(1048576)).Success);

        // One call on the folder path must remove both files under it, the stream and the picture.
        var deleted = await w.Operator.Storage.Child("datas/id1").DeleteAsync();
        Assert.True(deleted.Success, deleted.Error);
        Assert.False((await datas.Child("id1/id1.sav").GetBytesAsync(1048576)).Success);
        Assert.False((await datas.Child("id1/id1.jpg").GetBytesAsync(1048576)).Success);
        // A folder whose name merely starts the same stays.
        Assert.Equal([4], (await datas.Child("id10/id10.jpg").GetBytesAsync(10)).Bytes);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Kinds), MemberType = typeof(TestBackend))]
    [PostgresData]
    public async Task Thousand_concurrent_increments_from_fifty_clients_all_count(BackendKind kind)
    {
        await using var w = await TestBackend.StartAsync(kind);
        var rating = w.Client.Database.Child("constructions_users/id1/rating");
        Assert.True((await w.Client.Database.Child("constructions_users/id1").SetRawJsonValueAsync(Record("x", 1))).Success);

        // Each of the 50 clients sends 20 increments, ten of +2 and ten of -1, for a net +10. That
        // makes 500 in all, and with the starting rating of 1 the result must be 501. One lost
        // increment changes the sum.
        var clients = Enumerable.Range(0, 50).Select(_ => w.NewClient()).ToList();
        var results = await Task.WhenAll(clients.SelectMany(c => Enumerable.Range(0, 20).Select(i =>
            c.Database.Child("constructions_users/id1/rating").IncrementAsync(i % 2 == 0 ? 2 : -1))));

        Assert.All(results, r => Assert.True(r.Success, r.Error));
        Assert.Equal("501", (await rating.GetValueAsync()).Snapshot!.Json);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Kinds), MemberType = typeof(TestBackend))]
    [PostgresData]
    public async Task Contending_transactions_lose_no_update(BackendKind kind)
    {
        await using var w = await TestBackend.StartAsync(kind);
        var clients = Enumerable.Range(0, 10).Select(_ => w.NewClient()).ToList();
        // Each client runs its transactions one after another, as a player's votes would.
        var results = await Task.WhenAll(clients.Select(async c =>
        {
            var list = new List<TransactionResult>();
            // Nothing is stored under id2 at first, so the first transaction gets null and counts
            // from 0. The new value depends only on the argument, so the function is also right if
            // it is run again on a newer value.
            for (int i = 0; i < 10; i++)
                list.Add(await c.Database.Child("constructions_users/id2/rating").RunTransactionAsync(current => (long.Parse(current ?? "0") + 1).ToString()));
            return list;
        }));

        Assert.All(results.SelectMany(r => r), r => Assert.True(r.Success, r.Error));
        // Ten clients with ten transactions each add 1 a hundred times. Two that read the same
        // value and both wrote would leave less than 100.
        Assert.Equal("100", (await w.Client.Database.Child("constructions_users/id2/rating").GetValueAsync()).Snapshot!.Json);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Kinds), MemberType = typeof(TestBackend))]
    [PostgresData]
    public async Task Results_arrive_on_worker_threads_and_bad_input_fails_with_a_reason(BackendKind kind)
    {
        await using var w = await TestBackend.StartAsync(kind);
        // -1 is not the id of any thread, and the null below fails Assert.True, so a continuation
        // that never ran cannot pass.
        int callerThread = -1;
        bool? completedOnPool = null;
        int completionThread = -1;
        // A thread of its own is not a pool thread, which lets the test tell the caller apart from
        // the worker that delivers the result.
        var caller = new Thread(() =>
        {
            callerThread = Environment.CurrentManagedThreadId;
            w.Client.Database.Child("a/b").GetValueAsync().ContinueWith(_ =>
            {
                completedOnPool = Thread.CurrentThread.IsThreadPoolThread;
                // ExecuteSynchronously runs the continuation on the thread that completes the
                // task, so these values show where the result arrived. A call that had already
                // finished on the caller's thread would run it there and fail the test.
                completionThread = Environment.CurrentManagedThreadId;
            }, TaskContinuationOptions.ExecuteSynchronously).Wait();
        });
        caller.Start();
        // Join waits for the thread to end, so the variables it and the continuation wrote can be
        // read without a lock.
        caller.Join();
        Assert.True(completedOnPool);
        Assert.NotEqual(callerThread, completionThread);

        // Malformed JSON must come back as a failed result with a text, not as an exception out of
        // the await.
        var badJson = await w.Client.Database.Child("x").SetRawJsonValueAsync("{not json");
        Assert.False(badJson.Success);
        Assert.False(string.IsNullOrEmpty(badJson.Error));
        var badPath = await w.Client.Database.Child("a.b").GetValueAsync();
        Assert.False(badPath.Success);
        // A dot is not allowed in a path, and the error must name the character.
        Assert.Contains("'.'", badPath.Error);
        // A function that returns null gives the transaction up, which is reported as a failure.
        var aborted = await w.Client.Database.Child("t").RunTransactionAsync(_ => null);
        Assert.False(aborted.Success);
        // After the failures above the same client must still find its backend in order.
        Assert.True((await w.Client.CheckDependenciesAsync()).Success);
    }
}
