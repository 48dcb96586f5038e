/*
 * Translates each workshop operation into an HTTP request and the answer back into a result. The
 * base class validates arguments first; the overrides here build a URI with DbUri or FilesUri and
 * hand SendAsync a request factory, a reader for a 2xx answer and a failure constructor. SendAsync
 * owns the time limit and the disposal of request and response, so a reader must take what it
 * needs before it returns. Transactions are the exception to one request per operation: they loop
 * over a read and a conditional write. Answers that cannot be parsed raise exceptions that Run in
 * the base class turns into failures.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Marbleway.Workshop.Store;

namespace Marbleway.Game.workshop;

/// <summary>
/// The workshop served by a workshop server. Every request has a time limit, so a server that does
/// not answer ends in a failure, never in a wait without end.
/// </summary>
public sealed class RemoteWorkshopBackend : WorkshopBackend
{
    /// <summary>
    /// One of two bounds on the retry loop; the other is the deadline computed from _timeout.
    /// </summary>
    private const int MaxTransactionAttempts = 200;

    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;

    public RemoteWorkshopBackend(Uri baseAddress, string? operatorKey, TimeSpan timeout)
    {
        _timeout = timeout;
        // Connecting gets the shorter of the whole time limit and 5 seconds: a limit of 20 s gives
        // 5 s, a limit of 2 s gives 2 s. Renewing pooled connections after five minutes lets a
        // long session notice a changed DNS entry.
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = timeout < TimeSpan.FromSeconds(5) ? timeout : TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
        };
        // Query and fragment are dropped and exactly one slash ends the path, so "/shop?x=1"
        // becomes "/shop/". Without that slash, resolving a relative URI would replace "shop"
        // instead of going below it.
        string root = baseAddress.GetLeftPart(UriPartial.Path).TrimEnd('/');
        _http = new HttpClient(handler) { BaseAddress = new Uri(root + "/"), Timeout = timeout };
        // Set as a default header, the key goes out with every request of this client; without a
        // key no Authorization header is sent.
        if (!string.IsNullOrEmpty(operatorKey))
            _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", operatorKey);
    }

    public override string Description => _http.BaseAddress!.ToString();

    protected override async Task<WorkshopResult> CheckCoreAsync()
    {
        // The leading slash is trimmed so that the health path resolves below the base address and
        // not at the host's root. A 2xx status is not enough: the body must also report the
        // available status.
        return await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, WorkshopProtocol.HealthPath.TrimStart('/')), async response =>
        {
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            return doc.RootElement.TryGetProperty("status", out var status) && status.GetString() == WorkshopProtocol.AvailableStatus
                ? WorkshopResult.Ok
                : WorkshopResult.Fail("the workshop server is not available");
        }, WorkshopResult.Fail).ConfigureAwait(false);
    }

    protected override Task<ReadResult> ReadCoreAsync(WorkshopPath path, string? orderBy)
    {
        // The order key is escaped because it may hold characters that have a meaning in a query,
        // such as "&".
        string uri = DbUri(path) + (orderBy is null ? "" : "?" + WorkshopProtocol.OrderByParameter + "=" + Uri.EscapeDataString(orderBy));
        return SendAsync(() => new HttpRequestMessage(HttpMethod.Get, uri), async response =>
        {
            if (orderBy is null)
                return ReadResult.Of(new DataSnapshot(path.Name, await response.Content.ReadAsStringAsync().ConfigureAwait(false)));
            // An ordered answer is a JSON array of key and value pairs, since an array fixes the
            // order of its items.
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var doc = await JsonDocument.ParseAsync(stream).ConfigureAwait(false);
            var children = new List<DataSnapshot>(doc.RootElement.GetArrayLength());
            // GetString and GetRawText produce separate strings, so the snapshots stay usable
            // after the document is disposed.
            foreach (var item in doc.RootElement.EnumerateArray())
                children.Add(new DataSnapshot(item.GetProperty("key").GetString()!, item.GetProperty("value").GetRawText()));
            return ReadResult.Of(OrderedSnapshot(path.Name, children));
        }, ReadResult.Fail);
    }

    protected override Task<WorkshopResult> SetCoreAsync(WorkshopPath path, string json) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Put, DbUri(path)) { Content = Json(json) },
            _ => Task.FromResult(WorkshopResult.Ok), WorkshopResult.Fail);

    protected override Task<WorkshopResult> UpdateCoreAsync(WorkshopPath path, IReadOnlyDictionary<string, string> children)
    {
        // Built before any request exists: a child value that is not valid JSON throws here, and
        // nothing reaches the server.
        string body = ChildrenObject(children);
        return SendAsync(() => new HttpRequestMessage(HttpMethod.Patch, DbUri(path)) { Content = Json(body) },
            _ => Task.FromResult(WorkshopResult.Ok), WorkshopResult.Fail);
    }

    protected override Task<WorkshopResult> RemoveCoreAsync(WorkshopPath path) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Delete, DbUri(path)),
            _ => Task.FromResult(WorkshopResult.Ok), WorkshopResult.Fail);

    /// <summary>
    /// Read the value with its entity tag, compute, and write it back only if the tag still holds;
    /// when another client wrote in between, wait a random moment and start again.
    /// </summary>
    protected override async Task<TransactionResult> TransactCoreAsync(WorkshopPath path, Func<string?, string?> update)
    {
        // Compared before each attempt, not during one; a started attempt runs under the limits of
        // its own two requests.
        var deadline = DateTime.UtcNow + _timeout;
        for (int attempt = 0; attempt < MaxTransactionAttempts && DateTime.UtcNow < deadline; attempt++)
        {
            (string Json, string? ETag)? current = null;
            var read = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, DbUri(path)), async response =>
            {
                // Text and tag leave the callback through the captured variable, because the
                // result itself says only whether the read succeeded.
                current = (await response.Content.ReadAsStringAsync().ConfigureAwait(false), response.Headers.ETag?.ToString());
                return WorkshopResult.Ok;
            }, WorkshopResult.Fail).ConfigureAwait(false);
            if (!read.Success)
                return TransactionResult.Fail(read.Error!);
            // Without a tag the write could not be made conditional and might overwrite another
            // client's change, so the transaction stops here.
            if (current!.Value.ETag is null)
                return TransactionResult.Fail("the workshop server sent no entity tag");
            // Runs again on every attempt with the newly read value, so it should compute from its
            // argument and have no other effects. It gets null when the value is JSON null, and
            // returns null to abort without writing.
            string? next = update(current.Value.Json == "null" ? null : current.Value.Json);
            if (next is null)
                return TransactionResult.Fail("transaction aborted");

            // Separates a lost race, which is worth retrying, from other failures; declared inside
            // the loop, it starts false on each attempt.
            bool conflict = false;
            var write = await SendAsync(() =>
            {
                var request = new HttpRequestMessage(HttpMethod.Put, DbUri(path)) { Content = Json(next) };
                // The tag goes back exactly as received, bypassing the client's header parsing;
                // the server answers 412 when it no longer matches.
                request.Headers.TryAddWithoutValidation("If-Match", current.Value.ETag);
                return request;
            }, _ => Task.FromResult(WorkshopResult.Ok), WorkshopResult.Fail, status =>
            {
                conflict = status == HttpStatusCode.PreconditionFailed;
                return conflict;
            }).ConfigureAwait(false);
            // The result is the text that was sent, not a value read back from the server.
            if (write.Success)
                return TransactionResult.Of(next);
            if (!conflict)
                return TransactionResult.Fail(write.Error!);
            // The random wait keeps competing clients from colliding again in step, and its
            // ceiling doubles: 0 to 2 ms after attempt 0, 0 to 16 ms after attempt 3. From attempt
            // 6 on, 2 << 6 is 128 and the cap of 100 ms applies; limiting the shift to 6 keeps it
            // from overflowing.
            await Task.Delay(Random.Shared.Next(0, 1 + Math.Min(100, 2 << Math.Min(attempt, 6)))).ConfigureAwait(false);
        }
        return TransactionResult.Fail("the value kept changing; the transaction gave up");
    }

    protected override Task<TransactionResult> IncrementCoreAsync(WorkshopPath path, long delta)
    {
        // The addition is left to the server in one request, so no read, tag or retry is needed.
        // The invariant culture guarantees a plain "-" for negative amounts, which some cultures
        // write with another sign.
        string body = "{\"" + WorkshopProtocol.IncrementMember + "\":" + delta.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
        return SendAsync(() => new HttpRequestMessage(HttpMethod.Post, DbUri(path)) { Content = Json(body) }, async response =>
        {
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            return TransactionResult.Of(doc.RootElement.GetProperty("value").GetRawText());
        }, TransactionResult.Fail);
    }

    protected override Task<WorkshopResult> UploadCoreAsync(WorkshopPath path, byte[] bytes) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Put, FilesUri(path))
        {
            Content = new ByteArrayContent(bytes) { Headers = { ContentType = new MediaTypeHeaderValue("application/octet-stream") } },
        }, _ => Task.FromResult(WorkshopResult.Ok), WorkshopResult.Fail);

    protected override Task<DownloadResult> DownloadCoreAsync(WorkshopPath path, long maxBytes)
    {
        string uri = FilesUri(path) + "?" + WorkshopProtocol.MaxBytesParameter + "=" + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return SendAsync(() => new HttpRequestMessage(HttpMethod.Get, uri), async response =>
        {
            // An early refusal before the body is read. When the server declares no length, the
            // comparison with null is false and the counting loop decides.
            if (response.Content.Headers.ContentLength > maxBytes)
                return DownloadResult.Fail($"the file is larger than the limit of {maxBytes} bytes");
            // The server checks the limit too; the client does not trust it to.
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var buffer = new MemoryStream();
            byte[] chunk = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                // Tested before the chunk is stored, so the buffer never exceeds the limit. With a
                // limit of 100000, chunks of 81920 and 18080 bytes are accepted; one further byte
                // fails the download.
                if (buffer.Length + n > maxBytes)
                    return DownloadResult.Fail($"the file is larger than the limit of {maxBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            return DownloadResult.Of(buffer.ToArray());
        }, DownloadResult.Fail);
    }

    protected override Task<WorkshopResult> DeleteFilesCoreAsync(WorkshopPath path) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Delete, FilesUri(path)),
            _ => Task.FromResult(WorkshopResult.Ok), WorkshopResult.Fail);

    /// <summary>
    /// Requests made afterwards throw ObjectDisposedException, which the base class reports as a
    /// closed client.
    /// </summary>
    public override void Dispose() => _http.Dispose();

    private static string DbUri(WorkshopPath path) => PathUri(WorkshopProtocol.DatabasePrefix, path);

    private static string FilesUri(WorkshopPath path) => PathUri(WorkshopProtocol.FilesPrefix, path);

    /// <summary>
    /// Segments are escaped one by one, so the joining slashes stay separators while a space inside
    /// a segment becomes %20.
    /// </summary>
    private static string PathUri(string prefix, WorkshopPath path) =>
        path.IsRoot ? prefix + "/" : prefix + "/" + string.Join('/', path.Segments.Select(System.Uri.EscapeDataString));

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Sends a request and turns every way it can end into a result: an answer of 2xx goes to
    /// <paramref name="onSuccess"/>; an error answer, a refused connection or a timeout to <paramref name="fail"/>.
    /// <paramref name="expected"/> marks error statuses that the caller handles itself.
    /// </summary>
    private async Task<T> SendAsync<T>(Func<HttpRequestMessage> makeRequest, Func<HttpResponseMessage, Task<T>> onSuccess,
        Func<string, T> fail, Func<HttpStatusCode, bool>? expected = null)
    {
        // This source covers the headers and the body together. The client's own timeout stops
        // counting once the headers are in, because of ResponseHeadersRead.
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            // Each call makes a fresh message, since HttpClient refuses to send the same one
            // twice.
            using var request = makeRequest();
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            // The readers take no token, so WaitAsync applies the time limit to them; on expiry
            // the wait ends and the response is disposed.
            if (response.IsSuccessStatusCode)
                return await onSuccess(response).WaitAsync(cts.Token).ConfigureAwait(false);
            // The caller has noted the status in its callback by now; the bare number merely fills
            // the failure, and the error body is not read.
            if (expected?.Invoke(response.StatusCode) == true)
                return fail(((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return fail($"the workshop server answered {(int)response.StatusCode}: {await ErrorTextAsync(response, cts.Token).ConfigureAwait(false)}");
        }
        catch (OperationCanceledException)
        {
            // Reached by this method's token and by the client's own timeout alike, as both
            // surface as a cancellation.
            return fail($"the workshop server did not answer within {_timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return fail("cannot reach the workshop server: " + e.Message);
        }
        catch (IOException e)
        {
            return fail("the connection to the workshop server broke: " + e.Message);
        }
    }

    /// <summary>
    /// Prefers the "error" member of a JSON object and falls back to the reason phrase. A body that
    /// is broken, cut off or too slow is ignored, so the caller can still report the status code.
    /// </summary>
    private static async Task<string> ErrorTextAsync(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            string body = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var error))
                return error.GetString() ?? response.ReasonPhrase ?? "";
        }
        catch (Exception e) when (e is JsonException or HttpRequestException or IOException or OperationCanceledException)
        {
        }
        return response.ReasonPhrase ?? "";
    }
}
