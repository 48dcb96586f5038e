/*
 * Runs a server on SQLite, confirms that it is healthy, overwrites its database files with junk
 * while it runs, and then requests pages to see that store failures become a plain 503 page.
 */
namespace Marbleway.WorkshopServer.Tests;

/// <summary>A page whose store fails says so in plain words and shows nothing of the failure.</summary>
public sealed class WebPageFailureTests
{
    [Fact]
    public async Task A_broken_store_gives_a_plain_error_page_without_details()
    {
        await using var w = await TestBackend.StartAsync(BackendKind.ServerSqlite);
        using var http = new HttpClient();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(w.Url + "/health")).StatusCode);

        // Closes idle pooled connections, so later requests must open the damaged files.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The pattern also catches side files whose names begin with server.db, such as a
        // write-ahead log.
        foreach (string f in Directory.GetFiles(w.DataDir, "server.db*"))
            File.WriteAllBytes(f, new byte[8192]);
        File.WriteAllText(Path.Combine(w.DataDir, "server.db"), new string('x', 8192));

        foreach (string path in new[] { "/", "/t/abc", "/moderate" })
        {
            var response = await http.GetAsync(w.Url + path);
            string body = await response.Content.ReadAsStringAsync();
            if (path == "/moderate")
                continue; // No store read before signing in.
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.Contains("Something went wrong", body);
            Assert.DoesNotContain("Exception", body);
            Assert.DoesNotContain("SQLite", body, StringComparison.OrdinalIgnoreCase);
            // .NET stack trace lines contain this word between spaces, so the page's own wording
            // must avoid it too.
            Assert.DoesNotContain(" at ", body);
        }
    }
}
