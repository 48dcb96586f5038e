/*
 * Runs the server from the command line and reports the outcome as an exit code: 0 after help or a
 * normal shutdown, 1 when the host cannot start, 2 when the arguments do not parse.
 */
namespace Marbleway.WorkshopServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(WorkshopServerOptions.Usage);
            return 0;
        }
        if (!WorkshopServerOptions.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(WorkshopServerOptions.Usage);
            return 2;
        }
        WorkshopServerHost host;
        // Only the exception types listed below become a short message and exit code 1; another
        // type leaves Main unhandled.
        try
        {
            host = await WorkshopServerHost.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException
                                      or System.Data.Common.DbException or InvalidOperationException)
        {
            Console.Error.WriteLine("cannot start the workshop server: " + e.Message);
            return 1;
        }
        // Disposes the host even when the wait for shutdown throws.
        await using (host)
        {
            Console.WriteLine("listening on " + string.Join(' ', host.Addresses));
            await host.WaitForShutdownAsync();
        }
        return 0;
    }
}
