/*
 * Answers the workshop's HTTP requests from a WorkshopStore. HandleAsync is the way in: it runs
 * DispatchAsync, which picks a handler by raw path and method, and it turns the exceptions it
 * knows into JSON error answers. Write handlers first read a size-limited body, then hand the
 * store the new value together with a rule callback, and WriteResultAsync maps the store's verdict
 * to a status code. A body reader that returns null has already answered, so its caller must
 * simply return. POST on a database path adds to a number.
 */
using System.Buffers;
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Marbleway.Workshop.Store;
using Microsoft.AspNetCore.Http.Features;

namespace Marbleway.WorkshopServer;

/// <summary>
/// The REST protocol: /health, /db/PATH (GET, PUT, PATCH, DELETE) and /files/PATH (GET, PUT, DELETE).
/// Paths are taken from the raw request target and decoded segment by segment, so no normalisation
/// of '.', '..' or "%2F" can change which node a request reaches.
/// </summary>
internal sealed class WorkshopEndpoints(WorkshopStore store, OperatorKey operatorKey, ILogger logger, int listPassesAtOnce)
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        SkipValidation = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Belongs to the instance, so requests can share a list only when they are handled by the same
    /// WorkshopEndpoints object.
    /// </summary>
    private readonly SharedLists lists = new(store, listPassesAtOnce, WriterOptions);

    /// <summary>
    /// The order of the catch blocks matters: BadHttpRequestException derives from IOException, so
    /// it has to come before the block that aborts the connection. Exceptions not listed here go on
    /// to the caller.
    /// </summary>
    public async Task HandleAsync(HttpContext ctx)
    {
        try
        {
            // Awaited inside the try; if the task were returned instead, failures after a
            // handler's first await would miss the catch blocks.
            await DispatchAsync(ctx);
        }
        catch (WorkshopInputException e)
        {
            // The exception's message goes to the client word for word, so code that throws
            // WorkshopInputException must word it for the caller.
            await ErrorAsync(ctx, StatusCodes.Status400BadRequest, e.Message);
        }
        catch (JsonException)
        {
            // Handlers let JsonException rise to this place, which is why none of them catches it
            // around its own parsing.
            await ErrorAsync(ctx, StatusCodes.Status400BadRequest, "body is not valid JSON");
        }
        catch (OverflowException)
        {
            await ErrorAsync(ctx, StatusCodes.Status400BadRequest, "the number would overflow");
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own verdict on the request: a bad chunk (400), a body too slow (408) or too large (413).
            await ErrorAsync(ctx, e.StatusCode, e.StatusCode switch
            {
                StatusCodes.Status408RequestTimeout => "the request body arrived too slowly",
                StatusCodes.Status413PayloadTooLarge => "request body is too large",
                _ => "the request is malformed: " + e.Message,
            });
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is no one to answer.
        }
        catch (IOException)
        {
            // The store reports its failures as database errors; this is the client's connection
            // breaking while its body arrives or its answer leaves.
            ctx.Abort();
        }
        catch (Exception e) when (e is DbException or TimeoutException)
        {
            // The detail stays in the log; the client only learns that the database is
            // unavailable.
            logger.LogError("database failure: {Error}", e.Message);
            await ErrorAsync(ctx, StatusCodes.Status503ServiceUnavailable, "the database is not available");
        }
    }

    private Task DispatchAsync(HttpContext ctx)
    {
        // The raw target still has its percent escapes, which TryDecodePath needs in order to
        // split before decoding. It also includes the query, so that is cut off by hand below.
        string target = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        int query = target.IndexOf('?');
        // Only the first literal '?' ends the path. For "/db/a%3Fb?orderBy=rating" the raw path is
        // "/db/a%3Fb", and the escaped question mark stays part of the key.
        string rawPath = query < 0 ? target : target[..query];
        string method = ctx.Request.Method;

        // An exact comparison, so a trailing slash is enough to miss the health endpoint. It is
        // answered before any key is looked at.
        if (rawPath == WorkshopProtocol.HealthPath)
            return method == HttpMethods.Get ? HealthAsync(ctx) : MethodNotAllowed(ctx);

        string? area = null;
        string rest = "";
        foreach (string prefix in new[] { WorkshopProtocol.DatabasePrefix, WorkshopProtocol.FilesPrefix })
        {
            string head = "/" + prefix;
            // The prefix must be the whole path or be followed by a slash. "/db/creations/k1"
            // leaves "/creations/k1" as the rest and "/db" leaves an empty rest, while "/dbx"
            // matches nothing and gets 404.
            if (rawPath == head || rawPath.StartsWith(head + "/", StringComparison.Ordinal))
            {
                area = prefix;
                rest = rawPath[head.Length..];
            }
        }
        if (area is null)
            return ErrorAsync(ctx, StatusCodes.Status404NotFound, "no such endpoint");

        bool storage = area == WorkshopProtocol.FilesPrefix;
        if (!TryDecodePath(rest, storage, out var path, out string error))
            return ErrorAsync(ctx, StatusCodes.Status400BadRequest, error);
        // A missing header turns into an empty string, which is passed on as null, so "no key
        // sent" has a single form.
        bool isOperator = operatorKey.Matches(ctx.Request.Headers.Authorization.ToString() is { Length: > 0 } a ? a : null);
        // Leaves the flag on the request for other code that holds the same HttpContext; the
        // handlers here receive it as a parameter.
        ctx.Items["operator"] = isOperator;

        if (storage)
        {
            return method switch
            {
                _ when method == HttpMethods.Get => DownloadAsync(ctx, path),
                _ when method == HttpMethods.Put => UploadAsync(ctx, path, isOperator),
                _ when method == HttpMethods.Delete => DeleteFilesAsync(ctx, path, isOperator),
                _ => MethodNotAllowed(ctx),
            };
        }
        return method switch
        {
            _ when method == HttpMethods.Get => ReadAsync(ctx, path),
            _ when method == HttpMethods.Put => SetAsync(ctx, path, isOperator),
            _ when method == HttpMethods.Patch => UpdateAsync(ctx, path, isOperator),
            _ when method == HttpMethods.Post => IncrementAsync(ctx, path, isOperator),
            _ when method == HttpMethods.Delete => RemoveAsync(ctx, path, isOperator),
            _ => MethodNotAllowed(ctx),
        };
    }

    /// <summary>
    /// Expects a rest that is empty or starts with a slash, since the first character is dropped
    /// unseen. Splitting comes before decoding: "/creations/a%2Fb" gives the two segments
    /// "creations" and "a/b", never three, and TryFromSegments then decides whether such a segment
    /// is allowed. Doubled or trailing slashes give empty segments, which are passed to the same
    /// check.
    /// </summary>
    internal static bool TryDecodePath(string rest, bool storage, out WorkshopPath path, out string error)
    {
        // "/db" and "/db/" both mean the root; without this case the slash alone would yield one
        // empty segment.
        if (rest is "" or "/")
            return WorkshopPath.TryFromSegments([], storage, out path, out error);
        var segments = new List<string>();
        foreach (string raw in rest[1..].Split('/'))
        {
            string segment;
            try
            {
                segment = Uri.UnescapeDataString(raw);
            }
            catch (UriFormatException)
            {
                path = WorkshopPath.Root;
                error = "path is not correctly encoded";
                return false;
            }
            segments.Add(segment);
        }
        return WorkshopPath.TryFromSegments(segments, storage, out path, out error);
    }

    private async Task HealthAsync(HttpContext ctx)
    {
        // Handles failures itself, so that any error of the check, not only a database exception,
        // gives 503 with a status member. Cancellation is left to HandleAsync.
        try
        {
            await store.CheckAsync(ctx.RequestAborted);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError("health check failed: {Error}", e.Message);
            await JsonAsync(ctx, StatusCodes.Status503ServiceUnavailable, w =>
            {
                w.WriteString("status", "unavailable");
                w.WriteString("error", "the database is not available");
            });
            return;
        }
        await JsonAsync(ctx, StatusCodes.Status200OK, w =>
        {
            w.WriteString("status", WorkshopProtocol.AvailableStatus);
            w.WriteString("engine", store.Engine);
        });
    }

    // ---- database ----

    private async Task ReadAsync(HttpContext ctx, WorkshopPath path)
    {
        // Without orderBy the whole value is sent with an ETag; an ordered list has none. An empty
        // "?orderBy=" is not null and so goes to the key check. In the ordered branch the abort
        // token covers only the wait, so a client that leaves does not cancel a list others are
        // waiting for.
        string? orderBy = ctx.Request.Query[WorkshopProtocol.OrderByParameter].FirstOrDefault();
        if (orderBy is null)
        {
            string json = await store.ReadJsonAsync(path, ctx.RequestAborted);
            // Computed from the very text being sent, so the client can return it as If-Match on a
            // later PUT.
            ctx.Response.Headers.ETag = WorkshopStore.ETagOf(json);
            await RawJsonAsync(ctx, StatusCodes.Status200OK, json);
            return;
        }
        if (!WorkshopPath.TryValidateKey(orderBy, out string error))
        {
            await ErrorAsync(ctx, StatusCodes.Status400BadRequest, "orderBy: " + error);
            return;
        }
        // Built once for every request that waits for the same list, in pieces; a failure of the
        // store is known before the first byte goes out.
        var answer = await lists.ReadAsync(path, orderBy).WaitAsync(ctx.RequestAborted);
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = answer.Length;
        await answer.CopyToAsync(ctx.Response, ctx.RequestAborted);
    }

    private async Task SetAsync(HttpContext ctx, WorkshopPath path, bool isOperator)
    {
        string? json = await ReadJsonBodyAsync(ctx);
        if (json is null)
            return;
        // Without the header this is null and the write carries no precondition; a failed
        // precondition comes back as 412.
        string? ifMatch = ctx.Request.Headers.IfMatch.FirstOrDefault();
        var result = await store.WriteAsync([new TreeWrite(path, json)], Rules(isOperator), ifMatch, ctx.RequestAborted);
        await WriteResultAsync(ctx, result);
    }

    /// <summary>
    /// Turns each member of the body into a write one level below the path. PATCH on creations/k1
    /// with {"rating":5,"title":"x"} makes two writes, to creations/k1/rating and
    /// creations/k1/title. They go to the store in one call, and a bad key returns before that
    /// call, so none of them is written.
    /// </summary>
    private async Task UpdateAsync(HttpContext ctx, WorkshopPath path, bool isOperator)
    {
        string? json = await ReadJsonBodyAsync(ctx);
        if (json is null)
            return;
        var writes = new List<TreeWrite>();
        using (var doc = WorkshopJson.Parse(json))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                await ErrorAsync(ctx, StatusCodes.Status400BadRequest, "an update is a JSON object of children");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // The member name is added as a single segment and is not percent-decoded, unlike
                // the segments of the URL.
                if (!WorkshopPath.TryFromSegments([.. path.Segments, member.Name], false, out var child, out string error))
                {
                    await ErrorAsync(ctx, StatusCodes.Status400BadRequest, "update key: " + error);
                    return;
                }
                // GetRawText returns a string of its own, which stays valid after the document is
                // disposed. A null member becomes the text "null", the same write RemoveAsync uses
                // to delete.
                writes.Add(new TreeWrite(child, member.Value.GetRawText()));
            }
        }
        var result = await store.WriteAsync(writes, Rules(isOperator), null, ctx.RequestAborted);
        await WriteResultAsync(ctx, result);
    }

    private async Task IncrementAsync(HttpContext ctx, WorkshopPath path, bool isOperator)
    {
        string? json = await ReadJsonBodyAsync(ctx);
        if (json is null)
            return;
        long delta;
        using (var doc = WorkshopJson.Parse(json))
        {
            // The kind checks must come first: TryGetProperty throws on a non-object and
            // TryGetInt64 on a non-number, and HandleAsync has no catch for
            // InvalidOperationException. A fraction such as 1.5 or a number outside the 64-bit
            // range fails TryGetInt64 and gets 400; negative steps pass.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(WorkshopProtocol.IncrementMember, out var d)
                || d.ValueKind != JsonValueKind.Number || !d.TryGetInt64(out delta))
            {
                await ErrorAsync(ctx, StatusCodes.Status400BadRequest, "the body must be {\"increment\": INTEGER}");
                return;
            }
        }
        if (path.IsRoot)
        {
            await ErrorAsync(ctx, StatusCodes.Status400BadRequest, "the root cannot be written");
            return;
        }
        var result = await store.IncrementAsync(path, delta, Rules(isOperator), ctx.RequestAborted);
        // Success differs from the other writes by returning the new value, as in {"value":6}, so
        // only the failures go through WriteResultAsync.
        if (result.Status != StoreWriteStatus.Done)
        {
            await WriteResultAsync(ctx, result);
            return;
        }
        await JsonAsync(ctx, StatusCodes.Status200OK, w =>
        {
            w.WritePropertyName("value");
            w.WriteRawValue(result.Json ?? "null", skipInputValidation: true);
        });
    }

    private async Task RemoveAsync(HttpContext ctx, WorkshopPath path, bool isOperator)
    {
        // Deleting is writing JSON null, so it passes the same rule check as any other write.
        var result = await store.WriteAsync([new TreeWrite(path, "null")], Rules(isOperator), null, ctx.RequestAborted);
        await WriteResultAsync(ctx, result);
    }

    // The operator's writes need no look-up at all; everyone else's are checked before the write lock.
    private static Func<WriteCheck, string?>? Rules(bool isOperator) =>
        isOperator ? null : c => WriteRules.Check(c, false);

    /// <summary>
    /// Checks the size and the encoding only; whether the text is JSON is found out later, when it
    /// is parsed.
    /// </summary>
    private async Task<string?> ReadJsonBodyAsync(HttpContext ctx)
    {
        byte[]? body = await ReadBodyAsync(ctx, WorkshopLimits.MaxJsonBytes);
        if (body is null)
            return null;
        try
        {
            // The second argument makes invalid bytes throw. The default decoder would quietly put
            // replacement characters into the stored text.
            return new UTF8Encoding(false, true).GetString(body);
        }
        catch (DecoderFallbackException)
        {
            await ErrorAsync(ctx, StatusCodes.Status400BadRequest, "body is not UTF-8 text");
            return null;
        }
    }

    private static async Task WriteResultAsync(HttpContext ctx, StoreWriteResult result)
    {
        switch (result.Status)
        {
            case StoreWriteStatus.Done:
                await JsonAsync(ctx, StatusCodes.Status200OK, w => w.WriteBoolean("ok", true));
                return;
            case StoreWriteStatus.PreconditionFailed:
                // Gives the client the tag of the current value, with "null" standing for no
                // value. It must be set before ErrorAsync sends the body, because headers are
                // fixed from then on.
                ctx.Response.Headers.ETag = WorkshopStore.ETagOf(result.Json ?? "null");
                await ErrorAsync(ctx, StatusCodes.Status412PreconditionFailed, result.Reason ?? "the value has changed");
                return;
            // Any status other than the two above is answered as a refusal, including one added to
            // the enum later.
            default:
                await ErrorAsync(ctx, StatusCodes.Status403Forbidden, result.Reason ?? "refused");
                return;
        }
    }

    // ---- files ----

    private async Task DownloadAsync(HttpContext ctx, WorkshopPath path)
    {
        long max = WorkshopLimits.MaxFileBytes;
        string? maxText = ctx.Request.Query[WorkshopProtocol.MaxBytesParameter].FirstOrDefault();
        // NumberStyles.None accepts digits only, so "+5", "-1" and " 5" are refused. A valid
        // maxBytes replaces the default limit.
        if (maxText is not null && (!long.TryParse(maxText, NumberStyles.None, CultureInfo.InvariantCulture, out max) || max < 0))
        {
            await ErrorAsync(ctx, StatusCodes.Status400BadRequest, "maxBytes must be a whole number");
            return;
        }
        var file = await store.ReadFileAsync(path, max, ctx.RequestAborted);
        switch (file.Status)
        {
            case FileReadStatus.NotFound:
                await ErrorAsync(ctx, StatusCodes.Status404NotFound, "no file at this path");
                return;
            case FileReadStatus.TooLarge:
                await ErrorAsync(ctx, StatusCodes.Status413PayloadTooLarge, $"the file has {file.Size} bytes, more than the limit of {max}");
                return;
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = file.Data!.Length;
        await ctx.Response.Body.WriteAsync(file.Data, ctx.RequestAborted);
    }

    private async Task UploadAsync(HttpContext ctx, WorkshopPath path, bool isOperator)
    {
        byte[]? body = await ReadBodyAsync(ctx, WorkshopLimits.MaxFileBytes);
        if (body is null)
            return;
        // The callback receives whether a file already exists at the path and returns a reason to
        // refuse or null; the operator's upload has no callback.
        var result = await store.PutFileAsync(path, body, isOperator ? null : exists => WriteRules.CheckFileWrite(exists, false), ctx.RequestAborted);
        await WriteResultAsync(ctx, result);
    }

    private async Task DeleteFilesAsync(HttpContext ctx, WorkshopPath path, bool isOperator)
    {
        // Serves as a marker: the rule below returns it when nothing exists, and the pattern after
        // the call recognises it to answer 404 instead of 403. It has to be a const to be usable
        // in that pattern, and its text must differ from the reasons CheckFileDelete gives.
        const string nothing = "nothing to delete";
        var result = await store.DeleteFilesAsync(path, exists => !exists ? nothing : WriteRules.CheckFileDelete(exists, isOperator), ctx.RequestAborted);
        // On success the store passes the number of deleted files as text in Json.
        long deleted = result.Status == StoreWriteStatus.Done ? long.Parse(result.Json!, CultureInfo.InvariantCulture) : 0;
        if (result is { Status: StoreWriteStatus.Refused, Reason: nothing } || result.Status == StoreWriteStatus.Done && deleted == 0)
        {
            await ErrorAsync(ctx, StatusCodes.Status404NotFound, "no file at or below this path");
            return;
        }
        if (result.Status != StoreWriteStatus.Done)
        {
            await WriteResultAsync(ctx, result);
            return;
        }
        await JsonAsync(ctx, StatusCodes.Status200OK, w => w.WriteNumber("deleted", deleted));
    }

    // ---- bodies and answers ----

    /// <summary>The body, or null after answering 413 when it is longer than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext ctx, int limit)
    {
        // ContentLength is null for a chunked body, which makes this comparison false; such a body
        // is measured in the loop instead.
        if (ctx.Request.ContentLength > limit)
        {
            await ErrorAsync(ctx, StatusCodes.Status413PayloadTooLarge, $"request body is larger than {limit} bytes");
            return null;
        }
        // Kestrel also enforces the limit on chunked bodies as they arrive.
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit becomes read-only once reading has begun, and setting it then would throw.
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = limit;
        using var buffer = new MemoryStream();
        byte[] chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                // Checked before copying, so the buffer never grows past the limit, and a body of
                // exactly that size is accepted. With a limit of 100 and 90 bytes held, 10 more
                // pass and 11 give 413.
                if (buffer.Length + n > limit)
                {
                    await ErrorAsync(ctx, StatusCodes.Status413PayloadTooLarge, $"request body is larger than {limit} bytes");
                    return null;
                }
                // Only the first n bytes are from this read; the rest of the rented array is
                // leftover content.
                buffer.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        // An empty body gives an empty array, which keeps null free to mean "already answered".
        return buffer.ToArray();
    }

    private static Task MethodNotAllowed(HttpContext ctx) =>
        ErrorAsync(ctx, StatusCodes.Status405MethodNotAllowed, "method not allowed here");

    private static Task ErrorAsync(HttpContext ctx, int status, string message)
    {
        // Once the response has started, its status and headers can no longer change, so a late
        // error, such as a failure halfway through a download, is dropped here.
        if (ctx.Response.HasStarted)
            return Task.CompletedTask;
        return JsonAsync(ctx, status, w => w.WriteString("error", message));
    }

    private static Task RawJsonAsync(HttpContext ctx, int status, string json)
    {
        // Content-Length counts bytes and not characters: "é" is one character but two bytes in
        // UTF-8.
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).AsTask();
    }

    /// <summary>
    /// The callback writes only the members; the braces are added here. The answer is complete in
    /// memory before the response is touched, so a callback that throws leaves HandleAsync free to
    /// send an error.
    /// </summary>
    private static async Task JsonAsync(HttpContext ctx, int status, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes it into the buffer, so the count and the memory may be read
        // only after this block.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = buffer.WrittenCount;
        // Not tied to RequestAborted, unlike the other body writes.
        await ctx.Response.Body.WriteAsync(buffer.WrittenMemory, CancellationToken.None);
    }
}
