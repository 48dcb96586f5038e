/*
 * Runs the same list of client operations against a listener that accepts and stays silent and
 * against a port where nothing listens, then stops a live server under running downloads. In each
 * case the client must return a result with Success false and a reason instead of throwing or
 * hanging. Elapsed time is bounded as well where a hang is the danger.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Marbleway.Game.workshop;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>A server that is missing, silent or stopped gives failures, not waits without end.</summary>
public sealed class FailureTests
{
    /// <summary>
    /// The operations are awaited one after another, so their waits add up: eight calls with a
    /// timeout of 1 s take about 8 s, well inside the 30 s allowed below.
    /// </summary>
    private static async Task<WorkshopResult[]> EveryOperation(WorkshopBackend client) =>
    [
        await client.CheckDependenciesAsync(),
        await client.Database.Child("constructions_users").OrderByChild("rating").GetValueAsync(),
        await client.Database.Child("constructions_users/x").SetRawJsonValueAsync("{\"rating\":1}"),
        await client.Database.Child("constructions_users/x/rating").IncrementAsync(1),
        await client.Database.Child("constructions_users/x/rating").RunTransactionAsync(_ => "2"),
        await client.Storage.Child("datas/x/x.sav").PutBytesAsync([1, 2]),
        await client.Storage.Child("datas/x/x.sav").GetBytesAsync(1048576),
        await client.Storage.Child("datas/x").DeleteAsync(),
    ];

    [Fact]
    public async Task A_server_that_accepts_but_never_answers_fails_within_the_timeout()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        // Accepted sockets are kept in the list so that they stay open and the client sees
        // silence, not a closed connection. Stopping the listener makes the accept throw, which
        // ends the loop.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                try { held.Add(await silent.AcceptTcpClientAsync()); }
                catch (Exception) { return; }
            }
        });
        string url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}";
        using var client = WorkshopBackend.Create(Path.GetTempPath(), url, null, TimeSpan.FromSeconds(1));

        var clock = Stopwatch.StartNew();
        var results = await EveryOperation(client);
        Assert.All(results, r =>
        {
            Assert.False(r.Success);
            // The 1 s in the message is the timeout given to Create above.
            Assert.Contains("did not answer within 1 s", r.Error);
        });
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
        silent.Stop();
        held.ForEach(c => c.Dispose());
    }

    [Fact]
    public async Task No_server_at_the_address_is_a_failure_with_a_reason()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The port was just in use by this listener, so once it stops a connection there is
        // refused.
        probe.Stop();
        using var client = WorkshopBackend.Create(Path.GetTempPath(), $"http://127.0.0.1:{port}", null, TimeSpan.FromSeconds(5));
        Assert.All(await EveryOperation(client), r =>
        {
            Assert.False(r.Success);
            Assert.Contains("cannot reach the workshop server", r.Error);
        });
        // An address with another scheme than HTTP is rejected on creation, before any request is
        // made.
        Assert.Throws<ArgumentException>(() => WorkshopBackend.Create(Path.GetTempPath(), "ftp://127.0.0.1:1"));
    }

    [Fact]
    public async Task A_server_stopped_mid_request_is_reported_as_a_failure()
    {
        await using var w = await TestBackend.StartAsync(BackendKind.ServerSqlite);
        using var client = WorkshopBackend.Create(w.DataDir, w.Url, null, TimeSpan.FromSeconds(3));
        Assert.True((await client.Storage.Child("d/f.bin").PutBytesAsync(new byte[1_000_000])).Success);

        // Downloads keep the server busy while it stops; each ends as success or failure, none hangs.
        var clock = Stopwatch.StartNew();
        // ToList starts all 40 downloads at once; without it the lazy query would start them only
        // after the server had stopped.
        var downloads = Enumerable.Range(0, 40).Select(_ => client.Storage.Child("d/f.bin").GetBytesAsync(1048576)).ToList();
        await w.Server!.StopAsync();
        var results = await Task.WhenAll(downloads);
        // A download that reports success must hold all 1,000,000 bytes, so a body cut short
        // cannot pass as a success.
        Assert.All(results, r => Assert.True(r.Success ? r.Bytes!.Length == 1_000_000 : !string.IsNullOrEmpty(r.Error)));
        var after = await client.Database.Child("x").GetValueAsync();
        Assert.False(after.Success);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
    }
}
