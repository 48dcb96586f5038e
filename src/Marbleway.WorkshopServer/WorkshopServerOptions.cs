namespace Marbleway.WorkshopServer;

/// <summary>The server's command line: --db, --urls, --operator-key-file.</summary>
public sealed class WorkshopServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:8787";

    public const string Usage =
        "usage: Marbleway.WorkshopServer [--db sqlite:PATH|postgres:CONNSTR] [--urls URLS] [--operator-key-file FILE] [--quiet]\n" +
        "  --db                 where the tree and files live (default sqlite:workshop.db)\n" +
        "  --urls               addresses to listen on, separated by ';' (default " + DefaultUrls + ")\n" +
        "  --operator-key-file  file holding the key that allows overwriting and removing\n" +
        "  --quiet              no request log";

    public string Database { get; set; } = "sqlite:workshop.db";

    public string Urls { get; set; } = DefaultUrls;

    public string? OperatorKeyFile { get; set; }

    /// <summary>The operator key itself, for hosts that hold it already (tests, benchmarks).</summary>
    public string? OperatorKey { get; set; }

    public bool Quiet { get; set; }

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
            if (arg is not ("--db" or "--urls" or "--operator-key-file"))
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
                default:
                    options.OperatorKeyFile = value;
                    break;
            }
        }
        return true;
    }
}
