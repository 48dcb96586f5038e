/*
 * Checks the server's refusal rules against a SQLite-backed instance started by TestBackend. xUnit
 * creates a new object for each test case and awaits InitializeAsync first, so a case starts with
 * an empty database and can reuse keys such as id1. Requests take two routes: Send and RawHttp
 * control the exact target and body and see the status code, while the clients from TestBackend go
 * through the game's backend classes and see success or an error text. Limits are tested from both
 * sides, and several refusals are followed by a read showing that nothing was stored.
 */
using System.Text;
using Marbleway.Game.workshop;
using Marbleway.Workshop.Store;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>What the server refuses: bad paths, large bodies, and destructive writes without the operator key.</summary>
public sealed class ServerSafetyTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs; a field initialiser could not await the
    /// server's start.
    /// </summary>
    private TestBackend _w = null!;
    private const string Bearer = "Bearer " + TestBackend.OperatorSecret;

    public async Task InitializeAsync() => _w = await TestBackend.StartAsync(BackendKind.ServerSqlite);

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>
    /// Leaving out auth sends the request without the operator key, as a player would.
    /// </summary>
    private Task<(int Status, string Body)> Send(string method, string target, string? body = null, string? auth = null) =>
        RawHttp.SendAsync(_w.Url!, method, target, body is null ? null : Encoding.UTF8.GetBytes(body), authorization: auth);

    /// <summary>
    /// Each row holds a request target and a fragment the error text must contain, so a path
    /// refused for the wrong reason fails too. The escaped rows show that the rules apply after
    /// decoding: %2E%2E counts as '..' and %2F as a slash inside a key. The é row has only 385
    /// characters but 770 bytes in UTF-8, so a limit counted in characters would let it through.
    /// </summary>
    public static TheoryData<string, string> BadPaths => new()
    {
        { "/db/a//b", "empty segment" },
        { "/db/a/./b", "'.' and '..'" },
        { "/db/a/../b", "'.' and '..'" },
        { "/db/a/%2E%2E/b", "'.' and '..'" },
        { "/db/a%2Fb", "'/'" },
        { "/db/a%01b", "control character" },
        { "/db/a%7Fb", "control character" },
        { "/db/a.b", "'.'" },
        { "/db/a$b", "'$'" },
        { "/db/a%23b", "'#'" },
        { "/db/a%5Bb", "'['" },
        { "/db/a%5Db", "']'" },
        { "/db/" + string.Join('/', Enumerable.Repeat("d", 32)), "deeper than 31" },
        { "/db/" + new string('k', 769), "longer than 768 bytes" },
        { "/db/" + string.Concat(Enumerable.Repeat("%C3%A9", 385)), "longer than 768 bytes" },
        { "/files/datas/x/x.tar.gz", "one extension" },
        { "/files/datas/x/.sav", "one extension" },
        { "/files/datas/x/x.", "one extension" },
        { "/files/datas/x.y/x.sav", "'.'" },
        { "/files/datas/../x.sav", "'.' and '..'" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public async Task Bad_paths_are_refused_for_every_method(string target, string reason)
    {
        foreach (string method in new[] { "GET", "PUT", "DELETE" })
        {
            // The operator key and a valid JSON body leave the path as the only ground for
            // refusal.
            var (status, body) = await Send(method, target, method == "PUT" ? "1" : null, Bearer);
            Assert.Equal(400, status);
            Assert.Contains(reason, body);
        }
    }

    [Fact]
    public async Task Paths_at_the_limits_are_accepted()
    {
        // Exactly 31 segments, one fewer than the refused row in BadPaths.
        string deepest = "/db/" + string.Join('/', Enumerable.Repeat("d", 31));
        Assert.Equal(200, (await Send("PUT", deepest, "1")).Status);
        Assert.Equal(200, (await Send("PUT", "/db/" + new string('k', 768), "1")).Status);
        Assert.Equal(200, (await Send("PUT", "/files/datas/x/x.sav", "1")).Status);
        // Keys inside a body follow the same rules, depth included.
        Assert.Equal(400, (await Send("PUT", "/db/r", "{\"a.b\":1}")).Status);
        Assert.Equal(400, (await Send("PUT", "/db/r", "{\"a\":{\"b$\":1}}")).Status);
        // The body alone is 31 keys deep, which would be allowed at the root; written under r it
        // reaches depth 32.
        string nested = string.Concat(Enumerable.Repeat("{\"n\":", 31)) + "1" + new string('}', 31);
        Assert.Equal(400, (await Send("PUT", "/db/r", nested)).Status);
        Assert.Equal(400, (await Send("PUT", "/db/r", "[1,2]")).Status);
        foreach (var (method, body) in new[] { ("PUT", "{nope"), ("PATCH", "{nope"), ("PATCH", "3"), ("POST", "{nope"), ("POST", "{\"increment\":\"1\"}") })
            Assert.Equal(400, (await Send(method, "/db/r", body)).Status);
        // The stored number is the largest Int64, so adding 1 would overflow. The increment
        // carries the operator key, which rules out a missing permission as the cause of the 400.
        Assert.Equal(200, (await Send("PUT", "/db/n", long.MaxValue.ToString())).Status);
        Assert.Equal(400, (await Send("POST", "/db/n", "{\"increment\":1}", Bearer)).Status);
    }

    [Fact]
    public async Task Text_from_a_request_never_becomes_sql()
    {
        // The key avoids the characters that paths forbid, so it gets past path checking and
        // reaches the database as data. Escaping keeps it a single segment.
        string key = "x'); DELETE FROM ws_nodes; --";
        string target = "/db/users/" + Uri.EscapeDataString(key);
        Assert.Equal(200, (await Send("PUT", "/db/users/other", "{\"v\":1}")).Status);
        Assert.Equal(200, (await Send("PUT", target, "{\"name\":\"'; DROP TABLE ws_files; --\"}")).Status);
        // A quote in orderBy must be taken as part of a field name. Both records coming back shows
        // that ws_nodes survived, and the file upload at the end does the same for ws_files.
        var (status, body) = await Send("GET", "/db/users?orderBy=" + Uri.EscapeDataString("v' OR '1'='1"));
        Assert.Equal(200, status);
        Assert.Contains(key, body);
        Assert.Contains("\"other\"", body);
        Assert.Equal(200, (await Send("PUT", "/files/datas/x/x.sav", "a")).Status);
    }

    /// <summary>
    /// Every size is one byte over its limit. With a plain body the length is declared up front;
    /// with a chunked one the server learns it only while reading, so both ways need a row.
    /// </summary>
    public static TheoryData<string, int, bool> OversizedBodies => new()
    {
        { "/db/big", WorkshopLimits.MaxJsonBytes + 1, false },
        { "/db/big", WorkshopLimits.MaxJsonBytes + 1, true },
        { "/files/big/big.bin", WorkshopLimits.MaxFileBytes + 1, false },
        { "/files/big/big.bin", WorkshopLimits.MaxFileBytes + 1, true },
    };

    [Theory]
    [MemberData(nameof(OversizedBodies))]
    public async Task Bodies_over_the_limit_are_refused_with_413(string target, int size, bool chunked)
    {
        // A JSON string that is just too long, or bytes just over a mebibyte.
        byte[] body = target.StartsWith("/db", StringComparison.Ordinal)
            ? Encoding.UTF8.GetBytes("\"" + new string('x', size - 2) + "\"")
            : new byte[size];
        var (status, _) = await RawHttp.SendAsync(_w.Url!, "PUT", target, body, chunked);
        Assert.Equal(413, status);
        // A run of x here would mean that part of the refused JSON string had been stored.
        var (_, stored) = await Send("GET", target);
        Assert.DoesNotContain("xxxx", stored);
    }

    [Fact]
    public async Task Bodies_at_the_limit_are_accepted()
    {
        Assert.True((await _w.Client.Storage.Child("f/f.bin").PutBytesAsync(new byte[WorkshopLimits.MaxFileBytes])).Success);
        Assert.Equal(WorkshopLimits.MaxFileBytes, (await _w.Client.Storage.Child("f/f.bin").GetBytesAsync(WorkshopLimits.MaxFileBytes)).Bytes!.Length);
        // The two quotes count towards the limit, hence the 2 taken off.
        string json = "\"" + new string('x', WorkshopLimits.MaxJsonBytes - 2) + "\"";
        Assert.True((await _w.Client.Database.Child("j").SetRawJsonValueAsync(json)).Success);
    }

    [Fact]
    public async Task Anyone_creates_but_only_the_operator_overwrites_or_removes()
    {
        var player = _w.Client;
        // A wrong key must give no more rights than having none, so the loop below runs the same
        // attempts for both clients.
        var stranger = _w.NewClient("not-the-key");
        var op = _w.Operator;
        var record = player.Database.Child("constructions_users/id1");

        Assert.True((await record.SetRawJsonValueAsync("{\"name\":\"a\",\"rating\":1}")).Success);
        foreach (var client in new[] { player, stranger })
        {
            // These calls cover the ways to change an existing record: replacing it, writing one
            // field, merging fields, removing it and removing its parent. Checking only the
            // record's own path would miss the last.
            Assert.Contains("operator key", (await client.Database.Child("constructions_users/id1").SetRawJsonValueAsync("{\"name\":\"b\"}")).Error);
            Assert.False((await client.Database.Child("constructions_users/id1/name").SetRawJsonValueAsync("\"b\"")).Success);
            Assert.False((await client.Database.Child("constructions_users/id1").UpdateChildrenAsync(new Dictionary<string, string> { ["name"] = "\"b\"" })).Success);
            Assert.False((await client.Database.Child("constructions_users/id1").RemoveValueAsync()).Success);
            Assert.False((await client.Database.Child("constructions_users").RemoveValueAsync()).Success);
            // Writing below a plain value would replace it.
            Assert.False((await client.Database.Child("constructions_users/id1/rating/x").SetRawJsonValueAsync("1")).Success);
        }
        // The first name is still there after both clients' attempts, and then the operator's
        // write to the same field succeeds.
        Assert.Equal("\"a\"", (await record.Child("name").GetValueAsync()).Snapshot!.Json);
        Assert.True((await op.Database.Child("constructions_users/id1/name").SetRawJsonValueAsync("\"b\"")).Success);

        // Files follow the same rule: the first upload creates, a second one needs the key, and
        // the stored byte stays 1 until the operator replaces it.
        Assert.True((await player.Storage.Child("datas/id1/id1.sav").PutBytesAsync([1])).Success);
        Assert.False((await player.Storage.Child("datas/id1/id1.sav").PutBytesAsync([2])).Success);
        Assert.False((await stranger.Storage.Child("datas/id1").DeleteAsync()).Success);
        Assert.Equal([1], (await player.Storage.Child("datas/id1/id1.sav").GetBytesAsync(10)).Bytes);
        Assert.True((await op.Storage.Child("datas/id1/id1.sav").PutBytesAsync([2])).Success);
        Assert.True((await op.Storage.Child("datas/id1").DeleteAsync()).Success);
        Assert.True((await op.Database.Child("constructions_users/id1").RemoveValueAsync()).Success);
    }

    /// <summary>
    /// Without the key a step may be at most 2, so from 5 both 3 and 7 pass while 2 and 8 fail. A
    /// string or null is no rating at all. The last two rows move by only 1 and 2 but leave the
    /// Int32 range, so the step check alone would accept them.
    /// </summary>
    public static TheoryData<string, string, bool, bool> RatingChanges => new()
    {
        // rating before, JSON written, operator, accepted
        { "5", "7", false, true },
        { "5", "3", false, true },
        { "5", "8", false, false },
        { "5", "2", false, false },
        { "5", "\"7\"", false, false },
        { "5", "null", false, false },
        { "5", "8", true, true },
        { "5", "100", true, true },
        // The difference of the two ends of Int64 wraps to 1 in 64-bit arithmetic.
        { "9223372036854775807", "-9223372036854775808", false, false },
        { "-9223372036854775808", "9223372036854775807", false, false },
        // The game reads ratings as Int32.
        { "2147483645", "2147483646", false, true },
        { "2147483647", "2147483648", false, false },
        { "-2147483647", "-2147483649", false, false },
    };

    [Theory]
    [MemberData(nameof(RatingChanges))]
    public async Task A_rating_moves_by_at_most_two_within_int32_without_the_operator_key(string before, string written, bool asOperator, bool accepted)
    {
        // The operator writes the starting value because some rows begin outside Int32, which a
        // player may not create.
        Assert.True((await _w.Operator.Database.Child("constructions_users/v").SetRawJsonValueAsync($"{{\"rating\":{before}}}")).Success);
        var client = asOperator ? _w.Operator : _w.Client;
        var rating = client.Database.Child("constructions_users/v/rating");
        // The same change is tried as a plain write, a transaction and an increment, since each
        // could bypass a rule kept only for the others. When accepted, the steps add up: 5 becomes
        // 7, the transaction writes 7 again and the increment makes it 9. That is why one row
        // starts at 2147483645: its increment ends exactly on the Int32 maximum.
        Assert.Equal(accepted, (await rating.SetRawJsonValueAsync(written)).Success);
        Assert.Equal(accepted, (await rating.RunTransactionAsync(_ => written)).Success);
        // Rows with a string or null have no difference to add and skip this step. The subtraction
        // wraps on purpose: for the largest Int64 going to the smallest it gives 1, an increment
        // that looks harmless but overflows the stored value.
        if (long.TryParse(written, out long after))
            Assert.Equal(accepted, (await rating.IncrementAsync(unchecked(after - long.Parse(before)))).Success);
        if (!accepted)
            Assert.Equal(before, (await _w.Operator.Database.Child("constructions_users/v/rating").GetValueAsync()).Snapshot!.Json);
    }

    [Fact]
    public async Task A_record_that_is_there_gains_no_fields_and_a_new_one_keeps_its_rating_within_int32()
    {
        var users = _w.Client.Database.Child("constructions_users");
        Assert.True((await users.Child("mine").SetRawJsonValueAsync("{\"name\":\"a\",\"rating\":1}")).Success);
        // A field can be added directly, through a deeper path that would create its parent, or by
        // a merge; all three are refused to a player.
        Assert.Contains("gains no fields", (await users.Child("mine/extra").SetRawJsonValueAsync("1")).Error);
        Assert.False((await users.Child("mine/deep/er").SetRawJsonValueAsync("1")).Success);
        Assert.False((await users.Child("mine").UpdateChildrenAsync(new Dictionary<string, string> { ["extra"] = "1" })).Success);
        Assert.Equal("{\"name\":\"a\",\"rating\":1}", (await users.Child("mine").GetValueAsync()).Snapshot!.Json);
        Assert.True((await _w.Operator.Database.Child("constructions_users/mine/extra").SetRawJsonValueAsync("1")).Success);

        // A new record has no earlier rating to compare with, so only the type and range count:
        // one above the Int32 maximum and a fraction fail, while the exact minimum passes.
        Assert.False((await users.Child("big").SetRawJsonValueAsync("{\"rating\":2147483648}")).Success);
        Assert.False((await users.Child("frac").SetRawJsonValueAsync("{\"rating\":1.5}")).Success);
        Assert.True((await users.Child("low").SetRawJsonValueAsync("{\"rating\":-2147483648}")).Success);
    }

    /// <summary>
    /// The doubled backslash sends the escape itself, so the body is plain ASCII and the surrogate
    /// appears only when the JSON is decoded. Duplicates are tried at the top level, in a nested
    /// object and in an increment request.
    /// </summary>
    public static TheoryData<string, string, string> BadBodies => new()
    {
        // method, body, reason
        { "PUT", "{\"a\":\"\\ud800\"}", "lone surrogate" },
        { "PUT", "{\"\\udc00\":1}", "lone surrogate" },
        { "PATCH", "{\"a\":\"x\\ud800\"}", "lone surrogate" },
        { "PUT", "{\"a\":1,\"a\":2}", "Duplicate" },
        { "PUT", "{\"a\":{\"b\":1,\"b\":1}}", "Duplicate" },
        { "PATCH", "{\"a\":1,\"a\":2}", "Duplicate" },
        { "POST", "{\"increment\":1,\"increment\":2}", "Duplicate" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bodies_with_lone_surrogates_or_duplicate_keys_are_refused_with_400(string method, string body, string reason)
    {
        var (status, answer) = await Send(method, "/db/bad", body);
        Assert.Equal(400, status);
        Assert.Contains(reason, answer);
        // A path with nothing stored reads as null, so no part of the refused body was kept.
        Assert.Equal("null", (await Send("GET", "/db/bad")).Body);
    }

    [Fact]
    public async Task A_broken_chunk_is_a_bad_request_and_a_stalled_body_times_out_with_408()
    {
        // A chunk must open with its size in hexadecimal, and zz is not one. The request is
        // written out by hand because an ordinary HTTP client would not send such framing.
        var (status, _) = await RawHttp.SendRawAsync(_w.Url!, "PUT /db/c HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n");
        Assert.Equal(400, status);
        // Ten bytes of a promised thousand, then nothing: below the minimum rate once the grace period is over.
        (status, _) = await RawHttp.SendRawAsync(_w.Url!, "PUT /db/c HTTP/1.1\r\nHost: x\r\nContent-Length: 1000\r\n\r\n{\"a\":\"xxx");
        Assert.Equal(408, status);
        Assert.Equal("null", (await Send("GET", "/db/c")).Body);
    }
}
