/*
 * Puts the server under the kinds of load one client can cause and checks that it refuses early
 * and keeps answering. Two tests send plain HTTP requests to a server from TestBackend, one for
 * the rate limits and one for refusals made while the database is locked. The other two open many
 * idle sockets at once, against a separate process with few file handles and against a server
 * whose connection gate can be inspected. Both end by polling the health address, because
 * surviving the flood counts only if the server still answers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Marbleway.Workshop.Store;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>What keeps one client from taking the server down: per-address limits, early refusals, a connection limit.</summary>
public sealed class RequestLimitTests
{
    private static readonly string Bearer = "Bearer " + TestBackend.OperatorSecret;

    /// <summary>
    /// Targets are relative and resolved against the client's BaseAddress. Operator requests differ
    /// only by the Authorization header.
    /// </summary>
    private static async Task<HttpResponseMessage> SendAsync(HttpClient http, HttpMethod method, string target, string? body = null, bool asOperator = false)
    {
        var request = new HttpRequestMessage(method, target);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (asOperator)
            request.Headers.TryAddWithoutValidation("Authorization", Bearer);
        return await http.SendAsync(request);
    }

    [Fact]
    public async Task Writes_and_creates_past_an_addresss_limits_get_429_with_retry_after_but_the_operator_does_not()
    {
        // The limits are small so that a few requests reach them. The operator's ten new keys
        // further down would break both limits if they were counted.
        await using var w = await TestBackend.StartAsync(BackendKind.ServerSqlite, o =>
        {
            o.RateLimits = true;
            o.WritesPerSecond = 2;
            o.CreatesPerHour = 3;
        });
        using var http = new HttpClient { BaseAddress = new Uri(w.Url!) };

        // Three creates are allowed in the hour; the fourth waits for the window to end.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, HttpMethod.Put, $"/db/constructions_users/c{i}", "{\"rating\":1}")).StatusCode);
        // The fourth new key exceeds the three creates of the hour.
        var refused = await SendAsync(http, HttpMethod.Put, "/db/constructions_users/c3", "{\"rating\":1}");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.InRange(int.Parse(refused.Headers.GetValues("Retry-After").Single()), 60, 3600);
        // A key without a value reads as the JSON text null, so the refused create stored nothing.
        Assert.Equal("null", await (await SendAsync(http, HttpMethod.Get, "/db/constructions_users/c3")).Content.ReadAsStringAsync());

        // Votes are not creates, but writes: a burst of 4 × 2 per second passes, then 429 for about a second.
        var statuses = new List<HttpStatusCode>();
        // Twelve votes exceed the burst of 8 by 4, and at 2 per second those 4 would need about 2
        // s to be earned, so a quick loop is bound to meet a refusal.
        for (int i = 0; i < 12; i++)
            statuses.Add((await SendAsync(http, HttpMethod.Post, "/db/constructions_users/c0/rating", "{\"increment\":1}")).StatusCode);
        Assert.Contains(HttpStatusCode.OK, statuses);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        var vote = await SendAsync(http, HttpMethod.Post, "/db/constructions_users/c0/rating", "{\"increment\":1}");
        Assert.Equal(HttpStatusCode.TooManyRequests, vote.StatusCode);
        // At 2 writes per second the next one is due within a second, so the whole seconds
        // reported stay at 1 or 2.
        Assert.InRange(int.Parse(vote.Headers.GetValues("Retry-After").Single()), 1, 2);

        // The operator is not counted; reads still pass.
        for (int i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, HttpMethod.Put, $"/db/op/k{i}", "1", asOperator: true)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(http, HttpMethod.Get, "/db/constructions_users/c0")).StatusCode);
    }

    [Fact]
    public async Task A_refused_delete_is_answered_while_another_writer_holds_the_write_lock()
    {
        await using var w = await TestBackend.StartAsync(BackendKind.ServerSqlite);
        // The data is written before the lock is taken, because these writes need it themselves.
        for (int i = 0; i < 50; i++)
            Assert.True((await w.Client.Database.Child($"constructions_users/r{i}").SetRawJsonValueAsync("{\"rating\":1}")).Success);
        Assert.True((await w.Client.Storage.Child("datas/r0/r0.sav").PutBytesAsync([1])).Success);

        // Another process's write transaction: any write that needed the lock would wait for it.
        await using var holder = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(w.DataDir, "server.db"));
        await holder.OpenAsync();
        // A non-deferred transaction takes SQLite's write lock at once; a deferred one would take
        // it only at its first write and hold up nobody here.
        await using var tx = holder.BeginTransaction(deferred: false);

        // A request stuck behind the lock for 8 s ends in an exception and fails the test.
        using var http = new HttpClient { BaseAddress = new Uri(w.Url!), Timeout = TimeSpan.FromSeconds(8) };
        // None of these requests carries the operator's key. They delete whole branches, overwrite
        // an existing record or file, add a child to a record, or raise a rating by 5, where the
        // test above raises it by 1. Method and target are part of the compared tuple so that a
        // failure names its case.
        foreach (var (method, target, body) in new (HttpMethod, string, string?)[]
                 {
                     (HttpMethod.Delete, "/db/constructions_users", null),
                     (HttpMethod.Put, "/db/constructions_users/r1", "{\"rating\":9}"),
                     (HttpMethod.Put, "/db/constructions_users/r1/extra", "1"),
                     (HttpMethod.Post, "/db/constructions_users/r1/rating", "{\"increment\":5}"),
                     (HttpMethod.Delete, "/files/datas", null),
                     (HttpMethod.Put, "/files/datas/r0/r0.sav", "2"),
                 })
            Assert.Equal((method, target, HttpStatusCode.Forbidden), (method, target, (await SendAsync(http, method, target, body)).StatusCode));
        // The transaction changed nothing; the rollback only releases the lock.
        await tx.RollbackAsync();
    }

    [Fact]
    public async Task A_server_with_few_file_handles_survives_a_flood_of_idle_connections_and_answers_after_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-conn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        int port = FreePort();
        string serverDll = Path.Combine(AppContext.BaseDirectory, "Marbleway.WorkshopServer.dll");
        // 512 file handles: without a connection limit a thousand idle sockets exhaust them.
        var start = new ProcessStartInfo("bash")
        {
            ArgumentList = { "-c", $"ulimit -n 512 && exec dotnet \"{serverDll}\" --db \"sqlite:{dir}/server.db\" --urls http://127.0.0.1:{port} --quiet" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The shell's exec replaces bash with dotnet under the lowered handle limit, so HasExited
        // and Kill act on the server itself.
        using var server = Process.Start(start)!;
        var idle = new List<TcpClient>();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
            // Passing the process makes an early exit fail at once instead of after the full wait.
            await WaitForHealthAsync(http, server);

            idle.AddRange(await FloodAsync(port, 1000, TimeSpan.FromSeconds(5)));
            // The sockets stay open during this pause, giving a shortage of handles time to show.
            await Task.Delay(TimeSpan.FromSeconds(3));
            // Standard error is read only after the exit, since reading to its end would otherwise
            // wait as long as the server runs.
            if (server.HasExited)
                Assert.Fail("the server died: " + await server.StandardError.ReadToEndAsync());

            idle.ForEach(c => c.Dispose());
            // The list is emptied so that the cleanup below does not go through the same sockets
            // again.
            idle.Clear();
            await WaitForHealthAsync(http, server);
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_flood_arriving_at_once_never_holds_more_sockets_than_the_gate_lets_in()
    {
        await using var w = await TestBackend.StartAsync(BackendKind.ServerSqlite, o => o.MaxConnections = 8);
        var gate = w.Server!.Gate;
        // With a connection limit of 8 the gate has room for 24 sockets, so the gate admits more
        // than Kestrel will serve.
        Assert.Equal(24, gate.Capacity);
        var uri = new Uri(w.Url!);
        var flood = await FloodAsync(uri.Port, 300, TimeSpan.FromSeconds(3));
        await Task.Delay(500);
        foreach (var c in flood)
            c.Dispose();

        // Kestrel refuses past its limit of 8, so the gate filled (the flood was real) but never overflowed.
        Assert.InRange(gate.Peak, 9, gate.Capacity);
        using var http = new HttpClient { BaseAddress = uri, Timeout = TimeSpan.FromSeconds(5) };
        await WaitForHealthAsync(http);
    }

    /// <summary>
    /// Opens <paramref name="count"/> idle connections all at once. A connection the server has no room
    /// for may wait in the backlog, so each try is cut short after <paramref name="cut"/>.
    /// </summary>
    private static Task<TcpClient[]> FloodAsync(int port, int count, TimeSpan cut) =>
        Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
        {
            // The socket is returned whether or not it connected, so the caller owns and must
            // dispose all of them. WhenAll runs through the whole sequence first, so every attempt
            // is started before any is awaited.
            var c = new TcpClient();
            using var timeout = new CancellationTokenSource(cut);
            try
            {
                await c.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
            }
            return c;
        }));

    /// <summary>
    /// Refused connections and client timeouts are expected while the server starts or recovers, so
    /// they lead to another try. Other exceptions end the test.
    /// </summary>
    private static async Task WaitForHealthAsync(HttpClient http, Process? server = null)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            // Without a process to watch, as for a server inside the test process, this check
            // passes.
            Assert.False(server?.HasExited ?? false, "the server process exited");
            try
            {
                if ((await http.GetAsync(WorkshopProtocol.HealthPath)).IsSuccessStatusCode)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            // The deadline is tested after the attempt, so at least one request is made, and a
            // slow last request can run past it by the client's timeout.
            Assert.True(DateTime.UtcNow < deadline, "the server did not answer /health");
            await Task.Delay(200);
        }
    }

    /// <summary>
    /// The port is released on return; the server started afterwards is told to listen on it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
