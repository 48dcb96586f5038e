namespace Marbleway.WorkshopServer;

/// <summary>The server's command line: --db, --urls, --operator-key-file.</summary>
public sealed class WorkshopServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:8787";

    public const string Usage =
        "usage: Marbleway.WorkshopServer [--db sqlite:PATH|postgres:CONNSTR] [--urls URLS] [--operator-key-file FILE]\n" +
        "                                [--max-connections N] [--writes-per-second N] [--creates-per-hour N] [--quiet]\n" +
        "  --db                 where the tree and files live (default sqlite:workshop.db)\n" +
        "  --urls               addresses to listen on, separated by ';' (default " + DefaultUrls + ")\n" +
        "  --operator-key-file  file holding the key that allows overwriting and removing\n" +
        "  --max-connections    open connections at most (default: what the open-file limit leaves room for, at most 10000)\n" +
        "  --writes-per-second  writes of one client address per second (default 10, bursts of 4 times that)\n" +
        "  --creates-per-hour   new values and files of one client address per hour (default 180)\n" +
        "  --quiet              no request log";

    /// <summary>Handles held back beyond those open at start, for assemblies the runtime loads later (two each), the database and logs.</summary>
    public const int ReservedFiles = 256;

    public const int DefaultMaxConnections = 10_000;

    public string Database { get; set; } = "sqlite:workshop.db";

    public string Urls { get; set; } = DefaultUrls;

    public string? OperatorKeyFile { get; set; }

    /// <summary>The operator key itself, for hosts that hold it already (tests, benchmarks).</summary>
    public string? OperatorKey { get; set; }

    public bool Quiet { get; set; }

    /// <summary>Open connections at most; null: <see cref="DefaultMaxConnections"/> or what the open-file limit leaves room for.</summary>
    public int? MaxConnections { get; set; }

    /// <summary>Whether the per-address limits below apply (throughput benchmarks of the store switch them off).</summary>
    public bool RateLimits { get; set; } = true;

    /// <summary>Writes (votes included) of one client address per second, with bursts of four times as many.</summary>
    public int WritesPerSecond { get; set; } = 10;

    /// <summary>New values and files (every write but a vote counts) of one client address per hour.</summary>
    public int CreatesPerHour { get; set; } = 180;

    /// <summary>Plain reads and downloads of one client address per second, with bursts of twice as many.</summary>
    public int ReadsPerSecond { get; set; } = 100;

    /// <summary>Ordered lists of one client address per minute.</summary>
    public int ListsPerMinute { get; set; } = 6;

    /// <summary>
    /// Passes over the records for ordered lists at the same time, over the whole server (half the
    /// processors, at least 2). Requests for the same list share one pass.
    /// </summary>
    public int ListsAtOnce { get; set; } = Math.Max(2, Environment.ProcessorCount / 2);

    /// <summary>
    /// The connection limit: the setting, else the smaller of the default and half of what the
    /// open-file limit leaves after the handles open now and the reserve. Connections past the limit
    /// are accepted and then closed; the other half is room for the few of them the gate lets in
    /// (<see cref="GateCapacity"/>).
    /// </summary>
    public int EffectiveMaxConnections()
    {
        if (MaxConnections is int set)
            return set;
        long files = OpenFileLimit() ?? long.MaxValue / 2;
        // What is open already (the runtime holds each loaded assembly open, a parent may pass handles on) is not free.
        return (int)Math.Clamp((files - (OpenFileCount() ?? 0) - ReservedFiles) / 2, 16, DefaultMaxConnections);
    }

    /// <summary>Connections held open at most: the limit, and room for Kestrel to refuse those past it politely.</summary>
    public static int GateCapacity(int maxConnections) => maxConnections + Math.Max(16, maxConnections / 8);

    /// <summary>The soft limit on open files of this process, where the system tells it (Linux).</summary>
    public static long? OpenFileLimit()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                string[] parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], out long soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>The handles this process holds open now, where the system lists them (Linux).</summary>
    public static int? OpenFileCount()
    {
        try
        {
            return Directory.EnumerateFileSystemEntries("/proc/self/fd").Count();
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    public static bool TryParse(string[] args, out WorkshopServerOptions options, out string error)
    {
        options = new WorkshopServerOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg == "--quiet")
            {
                options.Quiet = true;
                continue;
            }
            if (arg is not ("--db" or "--urls" or "--operator-key-file" or "--max-connections" or "--writes-per-second" or "--creates-per-hour"))
            {
                error = $"unknown option '{arg}'";
                return false;
            }
            if (i + 1 >= args.Length || args[i + 1].Length == 0)
            {
                error = $"option '{arg}' needs a value";
                return false;
            }
            string value = args[++i];
            switch (arg)
            {
                case "--db":
                    if (!value.StartsWith("sqlite:", StringComparison.Ordinal) && !value.StartsWith("postgres:", StringComparison.Ordinal))
                    {
                        error = "--db must be sqlite:PATH or postgres:CONNSTR";
                        return false;
                    }
                    options.Database = value;
                    break;
                case "--urls":
                    options.Urls = value;
                    break;
                case "--max-connections" or "--writes-per-second" or "--creates-per-hour":
                    if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"option '{arg}' needs a whole number of at least 1";
                        return false;
                    }
                    if (arg == "--max-connections")
                        options.MaxConnections = n;
                    else if (arg == "--writes-per-second")
                        options.WritesPerSecond = n;
                    else
                        options.CreatesPerHour = n;
                    break;
                default:
                    options.OperatorKeyFile = value;
                    break;
            }
        }
        return true;
    }
}
