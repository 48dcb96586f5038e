using System.Net.Sockets;
using System.Text;

namespace Marbleway.WorkshopServer.Tests;

/// <summary>
/// HTTP/1.1 over a bare socket, so a test can send request targets that HttpClient would normalise
/// ("/db/a/../b") and bodies in chunks.
/// </summary>
public static class RawHttp
{
    public static async Task<(int Status, string Body)> SendAsync(string baseUrl, string method, string target,
        byte[]? body = null, bool chunked = false, string? authorization = null)
    {
        var uri = new Uri(baseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        var head = new StringBuilder($"{method} {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n");
        if (authorization is not null)
            head.Append($"Authorization: {authorization}\r\n");
        if (body is not null)
            head.Append(chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {body.Length}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        try
        {
            if (body is not null && !chunked)
                await stream.WriteAsync(body);
            else if (body is not null)
            {
                for (int at = 0; at < body.Length; at += 16 * 1024)
                {
                    int n = Math.Min(16 * 1024, body.Length - at);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"));
                    await stream.WriteAsync(body.AsMemory(at, n));
                    await stream.WriteAsync("\r\n"u8.ToArray());
                }
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
            }
        }
        catch (IOException)
        {
            // The server may answer and close before the whole body is sent.
        }
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string all = await reader.ReadToEndAsync();
        int status = int.Parse(all.Split(' ', 3)[1]);
        int split = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, split < 0 ? "" : all[(split + 4)..]);
    }

    /// <summary>Sends <paramref name="request"/> as it is and waits for the answer, the connection left open meanwhile.</summary>
    public static async Task<(int Status, string Body)> SendRawAsync(string baseUrl, string request)
    {
        var uri = new Uri(baseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        int n;
        // Reads until the server closes or a whole answer with its declared length is in.
        while ((n = await stream.ReadAsync(buffer)) > 0)
        {
            answer.Append(Encoding.UTF8.GetString(buffer, 0, n));
            string all = answer.ToString();
            int split = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var length = System.Text.RegularExpressions.Regex.Match(all, "Content-Length: (\\d+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
            if (split >= 0 && length.Success && all.Length - split - 4 >= int.Parse(length.Groups[1].Value))
                break;
        }
        string text = answer.ToString();
        int at = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (int.Parse(text.Split(' ', 3)[1]), at < 0 ? "" : text[(at + 4)..]);
    }
}
