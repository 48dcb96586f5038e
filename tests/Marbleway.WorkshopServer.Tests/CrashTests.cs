/*
 * Checks what survives when the server process is killed while it writes. The test starts the
 * server on a fresh SQLite file, waits until it answers, lets four writers store records and files
 * through the HTTP client, kills the process and opens the same database file through
 * WorkshopStore. A number enters the shared bag once both of its writes have succeeded, and those
 * numbers alone are looked up afterwards, so a write cut off by the kill may be there or not.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Marbleway.Game.workshop;
using Marbleway.Workshop.Store;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>A server process killed in the middle of writing leaves a sound database with every acknowledged write.</summary>
public sealed class CrashTests
{
    [Fact]
    public async Task A_store_killed_during_a_write_loop_reopens_intact_with_every_acknowledged_write()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "server.db");
        int port = FreePort();
        string serverDll = Path.Combine(AppContext.BaseDirectory, "Marbleway.WorkshopServer.dll");
        // The limits are set far above what the loop sends, because one refused write ends its
        // writer and the test needs 300 acknowledged pairs.
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { serverDll, "--db", "sqlite:" + db, "--urls", $"http://127.0.0.1:{port}", "--quiet",
                "--writes-per-second", "100000", "--creates-per-hour", "1000000" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var server = Process.Start(start)!;
        try
        {
            using var client = WorkshopBackend.Create(dir, $"http://127.0.0.1:{port}", null, TimeSpan.FromSeconds(5));
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!(await client.CheckDependenciesAsync()).Success)
            {
                Assert.True(DateTime.UtcNow < deadline, "the server process did not start");
                await Task.Delay(100);
            }

            var acknowledged = new System.Collections.Concurrent.ConcurrentBag<int>();
            int next = 0;
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
            {
                int failures = 0;
                // A writer ends at its first failure, so the kill is what normally stops the loop.
                while (failures == 0 && !stop.IsCancellationRequested)
                {
                    int n = Interlocked.Increment(ref next);
                    var record = $"{{\"name\":\"r{n}\",\"rating\":{n},\"blob\":\"{new string('z', 2000)}\"}}";
                    var set = await client.Database.Child($"constructions_users/k{n}").SetRawJsonValueAsync(record);
                    // The file is sent only after its record was accepted; otherwise the failed
                    // record result stands in for the file's.
                    var file = set.Success ? await client.Storage.Child($"datas/k{n}/k{n}.sav").PutBytesAsync(new byte[4096]) : set;
                    if (set.Success && file.Success)
                        acknowledged.Add(n);
                    else
                        failures++;
                }
            })).ToList();

            while (acknowledged.Count < 300)
                await Task.Delay(10);
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            var clock = Stopwatch.StartNew();
            // The writers must end before the bag is read, and a client left waiting on the dead
            // server would exceed these limits.
            await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20));

            using var store = await WorkshopStore.OpenSqliteAsync(db);
            Assert.Equal("ok", await store.IntegrityCheckAsync());
            foreach (int n in acknowledged)
            {
                // The quotes belong to the match: without them "r1" would also be found in "r10".
                Assert.Contains($"\"r{n}\"", await store.ReadJsonAsync(DbPath($"constructions_users/k{n}")));
                Assert.Equal(FileReadStatus.Found, (await store.ReadFileAsync(StoragePath($"datas/k{n}/k{n}.sav"), 1 << 20)).Status);
            }
        }
        finally
        {
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
            // Pooled SQLite connections can keep the database file open after the store is
            // disposed, which would block the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static WorkshopPath DbPath(string text)
    {
        Assert.True(WorkshopPath.TryParseDatabase(text, out var path, out _));
        return path;
    }

    private static WorkshopPath StoragePath(string text)
    {
        Assert.True(WorkshopPath.TryParseStorage(text, out var path, out _));
        return path;
    }

    /// <summary>
    /// Port 0 lets the system choose a port; the listener is closed on return so that the server
    /// process can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
