/*
 * Drives a workshop server in a child process with many HTTP clients and prints rates, latencies
 * and memory. RunAsync picks the mode from the first argument. Apart from the hold mode, each mode
 * creates a database, seeds it, starts ServerProcess on it and sends requests through clients that
 * Client binds to loopback addresses. AttackAsync uses VotesPerSecondAsync to see how ordinary
 * votes fare during each disturbance, and starts this same assembly in hold mode for the idle
 * connections.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Marbleway.Workshop.Store;

namespace Marbleway.Bench;

/// <summary>
/// The workshop server under many clients, each from an address of its own (127.0.x.y), the server
/// in a process of its own so that its memory can be read:
///   load ENGINE [CLIENTS] [SECONDS] [SERVER-DLL]   1,000 clients: 70% reads (records, icons, lists), votes, creates, uploads
///   attack ENGINE [SERVER-DLL]                     idle connections, a create flood, refused deletes, 50 full lists of 100,000 records,
///                                                  each while 16 other players vote
///   votes ENGINE [CLIENTS] [SECONDS] [SERVER-DLL]    votes only, the per-address limit lifted
/// ENGINE is sqlite or postgres (MARBLEWAY_TEST_POSTGRES). SERVER-DLL runs another build of the server (the figures it replaces).
/// </summary>
public static class WorkshopLoadRun
{
    /// <summary>
    /// Creates in the mix and in the flood share this body; only the key in the path differs.
    /// </summary>
    private const string Record = """{"name":"Track","date_creation":-8586000000000000000,"creator_name":"player","rating":1,"creation_id":""}""";

    public static async Task<int> RunAsync(string[] args)
    {
        // AttackAsync starts this mode in child processes, passing the port, the connection count
        // and an address byte; all three must be present.
        if (args.Length > 0 && args[0] == "hold")
            return await HoldAsync(int.Parse(args[1]), int.Parse(args[2]), int.Parse(args[3]));
        // Optional arguments go by position, so naming a server DLL means giving the numbers
        // before it, as in "list sqlite 5000 server.dll".
        if (args.Length >= 2 && args[0] == "list")
            return await ListAsync(args[1], args.Length > 2 ? int.Parse(args[2]) : 100_000, args.Length > 3 ? args[3] : null);
        if (args.Length >= 2 && args[0] == "votes")
            return await VotesAsync(args[1], args.Length > 2 ? int.Parse(args[2]) : 16, args.Length > 3 ? int.Parse(args[3]) : 10, args.Length > 4 ? args[4] : null);
        if (args.Length < 2 || args[0] is not ("load" or "attack"))
        {
            Console.Error.WriteLine("usage: load ENGINE [CLIENTS] [SECONDS] [SERVER-DLL] | attack ENGINE [SERVER-DLL]");
            return 1;
        }
        string engine = args[1];
        if (args[0] == "load")
        {
            int clients = args.Length > 2 ? int.Parse(args[2]) : 1000;
            int seconds = args.Length > 3 ? int.Parse(args[3]) : 20;
            return await LoadAsync(engine, clients, seconds, args.Length > 4 ? args[4] : null);
        }
        return await AttackAsync(engine, args.Length > 2 ? args[2] : null);
    }

    // ---- the mix ----------------------------------------------------------------------------

    private static async Task<int> LoadAsync(string engine, int clients, int seconds, string? serverDll)
    {
        // Await using disposes in reverse order, so the server process is stopped before the setup
        // holding its database is disposed.
        await using var setup = await WorkshopBenchSetup.CreateAsync(engine);
        const int seeded = 1000;
        // Files are seeded too, because 14% of the mix downloads icons of these same records.
        await SeedAsync(setup, seeded, files: true);
        await using var server = await ServerProcess.StartAsync(setup.Database, serverDll);
        var http = Enumerable.Range(0, clients).Select(i => Client(server.Url, i)).ToList();

        // Each client fills only its own slot, so the latencies need no lock; the errors
        // dictionary is shared and does.
        var latencies = new List<double>[clients];
        var errors = new Dictionary<string, int>();
        var stop = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        var icon = new byte[20_000];
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Seeding by client number gives each client the same sequence of choices on every
            // run, though how far it gets depends on the server's speed.
            var random = new Random(c);
            var mine = latencies[c] = new List<double>(4096);
            int n = 0;
            // The deadline is checked only between requests, so the last ones run past it. The
            // rate is therefore divided by the measured time, not by the seconds asked for.
            while (DateTime.UtcNow < stop)
            {
                // The bounds in the switch below are cumulative: 0 to 54 is 55% record reads, 55
                // to 68 is 14% icons, 69 is 1% lists, then 15% votes, 10% creates and 5% uploads.
                int pick = random.Next(100);
                int target = random.Next(seeded);
                // Padding to 19 digits matches the seeded keys: 42 becomes c0000000000000000042.
                string id = $"c{target:D19}";
                // Creates and uploads both advance n, so client 5 starts with key n5x0 and does
                // not use a key twice.
                HttpRequestMessage request = pick switch
                {
                    < 55 => new(HttpMethod.Get, $"/db/constructions_users/{id}"),
                    < 69 => new(HttpMethod.Get, $"/files/datas/{id}/{id}.jpg"),
                    < 70 => new(HttpMethod.Get, "/db/constructions_users?orderBy=rating"),
                    < 85 => new(HttpMethod.Post, $"/db/constructions_users/{id}/rating") { Content = Json(random.Next(2) == 0 ? "{\"increment\":1}" : "{\"increment\":-1}") },
                    < 95 => new(HttpMethod.Put, $"/db/constructions_users/n{c}x{n++}") { Content = Json(Record) },
                    _ => new(HttpMethod.Put, $"/files/datas/n{c}x{n++}/n{c}x{n}.jpg") { Content = new ByteArrayContent(icon) },
                };
                long start = Stopwatch.GetTimestamp();
                string? error = null;
                try
                {
                    // Each client sends one request at a time. The body is read to its end below,
                    // so the latency covers the whole answer and not just its headers.
                    using var response = await http[c].SendAsync(request);
                    await response.Content.CopyToAsync(Stream.Null);
                    if (!response.IsSuccessStatusCode)
                        error = $"{(int)response.StatusCode} on {Operation(pick)}";
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // The status or exception type together with the operation forms the key, so
                    // equal failures add up to one entry such as "404 on votes".
                    error = $"{e.GetType().Name} on {Operation(pick)}";
                }
                // Failed requests are timed as well: one that hits the 30 s client timeout enters
                // as about 30,000 ms and pulls p99 up.
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (error is not null)
                    lock (errors)
                        errors[error] = errors.GetValueOrDefault(error) + 1;
            }
        })));
        watch.Stop();
        // Percentile indexes straight into the array, so it has to be sorted in ascending order.
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        Console.WriteLine($"load {engine} {(serverDll is null ? "this build" : serverDll)}: {clients} clients, {watch.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"  {all.Length} requests, {all.Length / watch.Elapsed.TotalSeconds:0} req/s, p50 {Percentile(all, 0.5):0.0} ms, p99 {Percentile(all, 0.99):0.0} ms");
        Console.WriteLine($"  errors: {(errors.Count == 0 ? "none" : string.Join(", ", errors.OrderBy(e => e.Key).Select(e => $"{e.Key} × {e.Value}")))}");
        Console.WriteLine($"  server memory: {server.Memory()}");
        http.ForEach(h => h.Dispose());
        return 0;
    }

    /// <summary>
    /// These bounds must stay equal to those of the request switch in LoadAsync, or errors are
    /// reported under the wrong operation.
    /// </summary>
    private static string Operation(int pick) => pick switch
    {
        < 55 => "record reads",
        < 69 => "icon downloads",
        < 70 => "lists",
        < 85 => "votes",
        < 95 => "creates",
        _ => "uploads",
    };

    /// <summary>One full list at a time: its time and size.</summary>
    private static async Task<int> ListAsync(string engine, int records, string? serverDll)
    {
        await using var setup = await WorkshopBenchSetup.CreateAsync(engine);
        await setup.SeedCreationsAsync(records);
        await using var server = await ServerProcess.StartAsync(setup.Database, serverDll);
        using var client = Client(server.Url, 1, timeout: TimeSpan.FromSeconds(120));
        // The four passes run one after another and print a line each, so the first can be told
        // from the later ones.
        for (int i = 0; i < 4; i++)
        {
            var watch = Stopwatch.StartNew();
            // Returning at the headers keeps the client from buffering the list; CountingStream
            // then counts the bytes as they arrive, and the watch runs until the last one.
            using var response = await client.GetAsync("/db/constructions_users?orderBy=rating", HttpCompletionOption.ResponseHeadersRead);
            var counter = new CountingStream();
            await response.Content.CopyToAsync(counter);
            Console.WriteLine($"list {engine} {(serverDll is null ? "this build" : serverDll)}: {records} records, {(int)response.StatusCode}, {counter.Count / 1e6:0.0} MB in {watch.Elapsed.TotalSeconds:0.00} s; {server.Memory()}");
        }
        return 0;
    }

    /// <summary>Votes a second of many players on 100 records, the per-address write limit lifted: the store's own rate.</summary>
    private static async Task<int> VotesAsync(string engine, int clients, int seconds, string? serverDll)
    {
        await using var setup = await WorkshopBenchSetup.CreateAsync(engine);
        // VotesPerSecondAsync spreads its votes over records 0 to 99, so these hundred must exist.
        await setup.SeedCreationsAsync(100);
        // Only this build gets the raised write limit. A server DLL given by the caller starts
        // without the option, so its figure is taken under its own limits.
        await using var server = await ServerProcess.StartAsync(setup.Database, serverDll, serverDll is null ? ["--writes-per-second", "1000000"] : []);
        var voters = Enumerable.Range(0, clients).Select(i => Client(server.Url, i)).ToList();
        // Two seconds of votes are thrown away first, so that start-up costs stay out of the
        // printed rate.
        await VotesPerSecondAsync(voters, TimeSpan.FromSeconds(2), null);
        Console.WriteLine($"votes {engine} {(serverDll is null ? "this build" : serverDll)}: {clients} players, {await VotesPerSecondAsync(voters, TimeSpan.FromSeconds(seconds), null):0} votes/s");
        voters.ForEach(v => v.Dispose());
        return 0;
    }

    // ---- the attacks ------------------------------------------------------------------------

    private static async Task<int> AttackAsync(string engine, string? serverDll)
    {
        await using var setup = await WorkshopBenchSetup.CreateAsync(engine);
        const int records = 100_000;
        var seeding = Stopwatch.StartNew();
        await SeedAsync(setup, records, files: false);
        Console.WriteLine($"attack {engine} {(serverDll is null ? "this build" : serverDll)}: {records} records seeded in {seeding.Elapsed.TotalSeconds:0} s");
        await using var server = await ServerProcess.StartAsync(setup.Database, serverDll);
        // Players of their own addresses, each held to the per-address write limit (10 a second).
        var voters = Enumerable.Range(0, 200).Select(i => Client(server.Url, 60_000 + i)).ToList();

        // This is the baseline against which the vote rates of the later stages are read. The 200
        // voters share 100 records, two to each.
        Console.WriteLine($"  votes of 200 players, undisturbed: {await VotesPerSecondAsync(voters, TimeSpan.FromSeconds(5), null):0}/s; {server.Memory()}");

        // 20,000 idle connections from two processes (one process's file handles would not hold them all).
        var holders = Enumerable.Range(0, 2).Select(h => Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { typeof(WorkshopLoadRun).Assembly.Location, "hold", server.Port.ToString(), "10000", (h + 2).ToString() },
            RedirectStandardOutput = true,
        })!).ToList();
        // Measuring begins as soon as the holders are launched, so the 15 seconds include the time
        // in which their connections are being opened.
        double during = await VotesPerSecondAsync(voters, TimeSpan.FromSeconds(15), null);
        var held = new List<string>();
        foreach (var h in holders)
        {
            // A holder waits forever once it has connected, so it has to be killed. Its output is
            // read after that, and is empty if it was killed before printing its count.
            h.Kill();
            await h.WaitForExitAsync();
            held.Add((await h.StandardOutput.ReadToEndAsync()).Trim());
        }
        Console.WriteLine($"  20,000 idle connections ({string.Join("; ", held)}): votes {during:0}/s, server {(server.HasExited ? "DIED" : "up")}; {server.Memory()}");
        // The pause gives the server time to notice the closed connections before the next stage
        // is measured.
        await Task.Delay(TimeSpan.FromSeconds(2));

        // A create flood from one address.
        using (var flooder = Client(server.Url, 50_000, connections: 64))
        {
            var statuses = new Dictionary<int, int>();
            int n = 0;
            double votes = await VotesPerSecondAsync(voters, TimeSpan.FromSeconds(10), async ct =>
            {
                // The token is cancelled after the 10 seconds, and each loop then finishes its
                // current request. VotesPerSecondAsync waits for all 64, so the statuses no longer
                // change when Summary reads them.
                await Task.WhenAll(Enumerable.Range(0, 64).Select(async _ =>
                {
                    while (!ct.IsCancellationRequested)
                    {
                        // The 64 loops share n, and the atomic increment gives each create a key
                        // of its own: flood1, flood2 and so on.
                        int k = Interlocked.Increment(ref n);
                        int status = await StatusAsync(flooder, new HttpRequestMessage(HttpMethod.Put, $"/db/constructions_users/flood{k}") { Content = Json(Record) });
                        lock (statuses)
                            statuses[status] = statuses.GetValueOrDefault(status) + 1;
                    }
                }));
            });
            Console.WriteLine($"  create flood, 64 loops from one address for 10 s: {Summary(statuses)}; votes {votes:0}/s; {server.Memory()}");
        }

        // Four clients looping on a refused delete of the whole list.
        {
            // Client numbers from 51,000 give these four addresses that neither the voters, the
            // flooder nor the later readers use.
            var deleters = Enumerable.Range(0, 4).Select(i => Client(server.Url, 51_000 + i)).ToList();
            var statuses = new Dictionary<int, int>();
            double votes = await VotesPerSecondAsync(voters, TimeSpan.FromSeconds(10), async ct =>
            {
                await Task.WhenAll(deleters.Select(async d =>
                {
                    while (!ct.IsCancellationRequested)
                    {
                        int status = await StatusAsync(d, new HttpRequestMessage(HttpMethod.Delete, "/db/constructions_users"));
                        lock (statuses)
                            statuses[status] = statuses.GetValueOrDefault(status) + 1;
                    }
                }));
            });
            Console.WriteLine($"  4 loops of refused deletes for 10 s: {Summary(statuses)}; votes {votes:0}/s; {server.Memory()}");
            deleters.ForEach(d => d.Dispose());
        }

        // Fifty full lists at once, from fifty addresses.
        {
            var readers = Enumerable.Range(0, 50).Select(i => Client(server.Url, 52_000 + i, timeout: TimeSpan.FromSeconds(120))).ToList();
            var times = new List<double>();
            var statuses = new Dictionary<int, int>();
            long bytes = 0;
            // With untilWorkEnds set, the one second given here ends nothing: the stage lasts
            // until all fifty readers are done, and the token passed in cannot be cancelled.
            double votes = await VotesPerSecondAsync(voters, TimeSpan.FromSeconds(1), async _ =>
            {
                await Task.WhenAll(readers.Select(async r =>
                {
                    long start = Stopwatch.GetTimestamp();
                    int status;
                    try
                    {
                        using var response = await r.GetAsync("/db/constructions_users?orderBy=rating", HttpCompletionOption.ResponseHeadersRead);
                        var counter = new CountingStream();
                        await response.Content.CopyToAsync(counter);
                        // Reached only after a complete copy, so a reader that fails midway adds
                        // no bytes.
                        Interlocked.Add(ref bytes, counter.Count);
                        status = (int)response.StatusCode;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // Zero stands for no answer, as in StatusAsync, and Summary prints it that
                        // way.
                        status = 0;
                    }
                    // One lock guards both the times and the statuses, as all readers write to
                    // both.
                    lock (times)
                    {
                        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        statuses[status] = statuses.GetValueOrDefault(status) + 1;
                    }
                }));
            }, untilWorkEnds: true);
            var sorted = times.OrderBy(x => x).ToArray();
            // Times are kept in milliseconds and divided by 1000 for seconds. With fifty of them,
            // p99 takes index 49, which is the slowest.
            Console.WriteLine($"  50 full lists of {records} records at once: {Summary(statuses)}, p50 {Percentile(sorted, 0.5) / 1000:0.00} s, p99 {Percentile(sorted, 0.99) / 1000:0.00} s, " +
                              $"{bytes / 50 / 1_000_000.0:0.0} MB each; votes {votes:0}/s; {server.Memory()}");
            readers.ForEach(r => r.Dispose());
        }
        Console.WriteLine($"  server {(server.HasExited ? "DIED" : "still up")}");
        voters.ForEach(v => v.Dispose());
        return 0;
    }

    /// <summary>Votes per second of the voters while <paramref name="attack"/> runs (for the time given, or until it ends).</summary>
    private static async Task<double> VotesPerSecondAsync(List<HttpClient> voters, TimeSpan time, Func<CancellationToken, Task>? attack, bool untilWorkEnds = false)
    {
        // This source ends only the voters. The disturbance has its own, attackStop, so that
        // voting goes on until the work has really ended.
        using var stop = new CancellationTokenSource();
        long votes = 0;
        var watch = Stopwatch.StartNew();
        // ToList starts the voters now; without it the lazy query would not run until Task.WhenAll
        // read it, after stop was cancelled.
        var voting = voters.Select((v, i) => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Voter i always votes on record i % 100, so voters 7 and 107 meet on the same
                // one.
                int status = await StatusAsync(v, new HttpRequestMessage(HttpMethod.Post, $"/db/constructions_users/c{i % 100:D19}/rating") { Content = Json("{\"increment\":1}") });
                // Only a 200 counts as a vote. After any other status, including 0 for no answer,
                // the voter waits 100 ms so that it does not spin on refusals.
                if (status == 200)
                    Interlocked.Increment(ref votes);
                else
                    await Task.Delay(100);
            }
        })).ToList();
        using var attackStop = new CancellationTokenSource(time);
        // Without an attack the work is already complete, and the method simply measures votes for
        // the given time.
        var work = attack?.Invoke(untilWorkEnds ? CancellationToken.None : attackStop.Token) ?? Task.CompletedTask;
        if (untilWorkEnds)
            await work;
        else
        {
            await Task.Delay(time);
            await work;
        }
        // Voters are stopped only after the work has ended, and are then awaited so that their
        // last requests are counted.
        stop.Cancel();
        await Task.WhenAll(voting);
        // The watch is read after the last votes have come in, so votes and time cover the same
        // span: 10,000 votes in 5.2 s give about 1,923 a second.
        return votes / watch.Elapsed.TotalSeconds;
    }

    // ---- plumbing ---------------------------------------------------------------------------

    private static async Task SeedAsync(WorkshopBenchSetup setup, int count, bool files)
    {
        await setup.SeedCreationsAsync(count);
        if (!files)
            return;
        // The store is opened directly, without a server, and is closed when this method returns,
        // before the callers start the server on the same database.
        using var store = await WorkshopStore.OpenAsync(setup.Database);
        var icon = new byte[20_000];
        for (int i = 0; i < count; i++)
        {
            // Folder and file name both carry the record's key, which is the path LoadAsync
            // requests for its icon downloads.
            WorkshopPath.TryParseStorage($"datas/c{i:D19}/c{i:D19}.jpg", out var path, out _);
            await store.PutFileAsync(path, icon);
        }
    }

    /// <summary>A client with its own source address, as another player's machine would be.</summary>
    private static HttpClient Client(string url, int n, int connections = 1, TimeSpan? timeout = null)
    {
        // The added ones keep the last two bytes between 1 and 250. For n = 60,199 the result is
        // 127.1.241.200. Addresses are distinct while n stays below 62,500, where the third byte
        // wraps round to 1.
        var local = new IPAddress(new byte[] { 127, (byte)(1 + n / 65_000), (byte)(n / 250 % 250 + 1), (byte)(n % 250 + 1) });
        // With the default of one connection a client's requests queue behind each other; the
        // flooder asks for 64 so that its loops run side by side.
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding has to come before connecting, or the system would choose the source
                    // address itself. Port 0 leaves the port to the system.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // The stream takes over the socket and closes it with itself; until this point
                    // the catch below has to dispose of it on failure.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = new Uri(url), Timeout = timeout ?? TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Gives the status code, or 0 when the request fails or times out, so that callers can loop on
    /// without handling those exceptions.
    /// </summary>
    private static async Task<int> StatusAsync(HttpClient client, HttpRequestMessage request)
    {
        try
        {
            using var response = await client.SendAsync(request);
            // Reading the body to its end frees the connection for the client's next request.
            await response.Content.CopyToAsync(Stream.Null);
            return (int)response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return 0;
        }
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Takes the value at index p times the length, rounded down: p50 of four values is index 2,
    /// the third smallest. The upper bound keeps p = 1 inside the array, and an empty array gives
    /// 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Sorting by status puts missing answers first: three zeros and fifty 200s read "no answer ×
    /// 3, 200 × 50".
    /// </summary>
    private static string Summary(Dictionary<int, int> statuses) =>
        string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{(s.Key == 0 ? "no answer" : s.Key.ToString())} × {s.Value}"));

    /// <summary>Holds <paramref name="count"/> idle connections to the port until killed; prints how many it got.</summary>
    private static async Task<int> HoldAsync(int port, int count, int addressByte)
    {
        var held = new List<Socket>();
        int refused = 0;
        // At most 64 connects are under way at once, so the holder does not open all its
        // connections in a single burst.
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // The address byte, 2 or 3, keeps the two holder processes apart. The last byte
                // runs from 1 to 200, so 10,000 connections make 50 per address.
                socket.Bind(new IPEndPoint(new IPAddress(new byte[] { 127, 200, (byte)addressByte, (byte)(i % 200 + 1) }), 0));
                // A connect that takes over 5 seconds is cancelled and counted among those that
                // failed.
                using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cut.Token);
                lock (held)
                    held.Add(socket);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                Interlocked.Increment(ref refused);
                socket.Dispose();
            }
        });
        // This has to be printed before the endless wait, since the parent kills the process and
        // then reads the line.
        Console.WriteLine($"{held.Count} connected, {refused} not");
        await Task.Delay(Timeout.Infinite);
        return 0;
    }

    /// <summary>
    /// Discards what is written and keeps only its length, so that a large list can be measured
    /// without holding it in memory. The count is not synchronised, so each copy needs an instance
    /// of its own.
    /// </summary>
    private sealed class CountingStream : Stream
    {
        public long Count;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Count;
        public override long Position { get => Count; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Count += count;
        public override void Write(ReadOnlySpan<byte> buffer) => Count += buffer.Length;
    }

    /// <summary>The server in a child process, with its limits as they ship.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        public string Url => $"http://127.0.0.1:{Port}";

        public bool HasExited => _process.HasExited;

        /// <summary>
        /// Returns only once /health has answered with success, so callers can send requests at
        /// once.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string database, string? serverDll, string[]? extra = null)
        {
            int port;
            // Listening on port 0 makes the system assign a free port. The block closes the
            // listener again before the server is started, as the server has to bind that port
            // itself.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            string dll = serverDll ?? Path.Combine(AppContext.BaseDirectory, "Marbleway.WorkshopServer.dll");
            var process = Process.Start(new ProcessStartInfo("dotnet")
            {
                Arguments = string.Join(' ', new[] { dll, "--db", database, "--urls", $"http://127.0.0.1:{port}", "--quiet" }.Concat(extra ?? []).Select(Quote)),
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            // Both redirected outputs are read continuously and dropped; if nobody read them, a
            // full pipe would block the server on its next write.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            // Asks every 200 ms until the server answers. Refused connections and timeouts are
            // expected while it starts, so they are swallowed; an early exit of the process or 60
            // seconds without success ends the wait with an exception.
            while (true)
            {
                try
                {
                    if ((await http.GetAsync($"http://127.0.0.1:{port}/health")).IsSuccessStatusCode)
                        return new ServerProcess(process, port);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
                if (process.HasExited || DateTime.UtcNow > deadline)
                    throw new InvalidOperationException("the server did not start");
                await Task.Delay(200);
            }
        }

        /// <summary>
        /// Quoting keeps a path or connection string with spaces as one argument; quotes inside it
        /// are escaped.
        /// </summary>
        private static string Quote(string a) => "\"" + a.Replace("\"", "\\\"") + "\"";

        /// <summary>Resident memory now and at its peak, from /proc.</summary>
        public string Memory()
        {
            // The status file exists only while the process does, so once the server has gone the
            // read fails with an IOException and the text says so.
            try
            {
                var lines = File.ReadAllLines($"/proc/{_process.Id}/status");
                // Finds the line with this prefix and returns the rest of it: "VmRSS:  51200 kB"
                // gives "51200 kB". A missing line gives "?".
                string Value(string key) => lines.FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal))?[key.Length..].Trim() ?? "?";
                return $"server RSS {Value("VmRSS:")}, peak {Value("VmHWM:")}";
            }
            catch (IOException)
            {
                return "server gone";
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The exit is awaited after the kill, so the server has let go of the database before
            // the caller's setup is disposed.
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
            _process.Dispose();
        }
    }
}
