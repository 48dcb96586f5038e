/*
 * Forms the common front of both workshop backends. References obtained from Database and Storage
 * call the internal methods, which parse and check paths, keys and sizes, then pass parsed values
 * to the matching Core method of the subclass. Run wraps that whole sequence, moving it to the
 * thread pool and converting exceptions into the failure type of the operation. Subclasses can
 * therefore throw freely and rely on the checks made here. The JSON helpers at the end serve both
 * of them.
 */
using System.Text.Json;
using Marbleway.Workshop.Store;

namespace Marbleway.Game.workshop;

/// <summary>
/// The workshop's database and file storage, either embedded in the game (a SQLite file in the data
/// folder) or a workshop server reached over HTTP. Operations never throw and never complete on the
/// caller's thread: each runs on the thread pool and ends in a result that says success or failure.
/// </summary>
public abstract class WorkshopBackend : IDisposable
{
    /// <summary>The embedded store's file name in the data folder.</summary>
    public const string EmbeddedFileName = "workshop.db";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The embedded store in <paramref name="dataDir"/> when <paramref name="workshopUrl"/> is null or
    /// empty, otherwise a client of the server at that address ("http://host:port").
    /// </summary>
    public static WorkshopBackend Create(string dataDir, string? workshopUrl) => Create(dataDir, workshopUrl, null, null);

    /// <param name="operatorKey">sent to the server so that it allows overwriting and removing</param>
    /// <param name="timeout">how long a request to the server may take (20 s when null)</param>
    public static WorkshopBackend Create(string dataDir, string? workshopUrl, string? operatorKey, TimeSpan? timeout)
    {
        // A blank address counts as none. The operator key and the timeout play no part in this
        // case.
        if (string.IsNullOrWhiteSpace(workshopUrl))
            return new EmbeddedWorkshopBackend(Path.Combine(dataDir, EmbeddedFileName));
        // The scheme test is needed beside the parse: "localhost:8080" is a valid absolute URI
        // whose scheme is "localhost". Unlike the operations, creation reports bad input by
        // throwing.
        if (!Uri.TryCreate(workshopUrl.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"workshop address '{workshopUrl}' is not an http:// or https:// address", nameof(workshopUrl));
        return new RemoteWorkshopBackend(uri, operatorKey, timeout ?? TimeSpan.FromSeconds(20));
    }

    /// <summary>The root of the database.</summary>
    public DatabaseReference Database => new(this, "");

    /// <summary>The root of file storage.</summary>
    public StorageReference Storage => new(this, "");

    /// <summary>"embedded" or the server's address.</summary>
    public abstract string Description { get; }

    /// <summary>Answers whether the store or the server can serve requests.</summary>
    public Task<WorkshopResult> CheckDependenciesAsync() => Run(CheckCoreAsync, WorkshopResult.Fail);

    /// <summary>
    /// Reading the root is allowed, so the path is merely parsed. The order key must be a valid key
    /// too, and null asks for the plain value.
    /// </summary>
    internal Task<ReadResult> ReadAsync(string path, string? orderBy) => Run(async () =>
    {
        if (!WorkshopPath.TryParseDatabase(path, out var p, out string error))
            return ReadResult.Fail("invalid path: " + error);
        if (orderBy is not null && !WorkshopPath.TryValidateKey(orderBy, out error))
            return ReadResult.Fail("invalid order key: " + error);
        return await ReadCoreAsync(p, orderBy).ConfigureAwait(false);
    }, ReadResult.Fail);

    /// <summary>
    /// The JSON text is handed on unchecked; the path must parse and must not be the root.
    /// </summary>
    internal Task<WorkshopResult> SetAsync(string path, string json) => Run(async () =>
    {
        if (!TryWritablePath(path, out var p, out string error))
            return WorkshopResult.Fail(error);
        return await SetCoreAsync(p, json).ConfigureAwait(false);
    }, WorkshopResult.Fail);

    /// <summary>
    /// The root is accepted here, unlike in SetAsync, because the write goes to the named children
    /// and not to the root value itself.
    /// </summary>
    internal Task<WorkshopResult> UpdateAsync(string path, IReadOnlyDictionary<string, string> children) => Run(async () =>
    {
        if (!WorkshopPath.TryParseDatabase(path, out var p, out string error))
            return WorkshopResult.Fail("invalid path: " + error);
        foreach (string key in children.Keys)
        {
            // All keys are checked before the backend is called, so a bad one among several leaves
            // the others unwritten too.
            if (!WorkshopPath.TryValidateKey(key, out error))
                return WorkshopResult.Fail($"invalid child key: {error}");
        }
        return await UpdateCoreAsync(p, children).ConfigureAwait(false);
    }, WorkshopResult.Fail);

    internal Task<WorkshopResult> RemoveAsync(string path) => Run(async () =>
    {
        if (!TryWritablePath(path, out var p, out string error))
            return WorkshopResult.Fail(error);
        return await RemoveCoreAsync(p).ConfigureAwait(false);
    }, WorkshopResult.Fail);

    /// <summary>
    /// The function runs off the caller's thread and, depending on the backend, more than once. An
    /// exception it throws becomes a failed result.
    /// </summary>
    internal Task<TransactionResult> TransactAsync(string path, Func<string?, string?> update) => Run(async () =>
    {
        if (!TryWritablePath(path, out var p, out string error))
            return TransactionResult.Fail(error);
        return await TransactCoreAsync(p, update).ConfigureAwait(false);
    }, TransactionResult.Fail);

    internal Task<TransactionResult> IncrementAsync(string path, long delta) => Run(async () =>
    {
        if (!TryWritablePath(path, out var p, out string error))
            return TransactionResult.Fail(error);
        return await IncrementCoreAsync(p, delta).ConfigureAwait(false);
    }, TransactionResult.Fail);

    internal Task<WorkshopResult> UploadAsync(string path, byte[] bytes) => Run(async () =>
    {
        // Two cases share this branch: a path that does not parse brings its own error text, while
        // a root path parses with an empty one and needs the message supplied here.
        if (!WorkshopPath.TryParseStorage(path, out var p, out string error) || p.IsRoot)
            return WorkshopResult.Fail("invalid file path: " + (p.IsRoot && error.Length == 0 ? "the root is no file" : error));
        // A file of exactly the maximum size passes; a larger one is refused before anything is
        // sent or stored.
        if (bytes.Length > WorkshopLimits.MaxFileBytes)
            return WorkshopResult.Fail($"the file is larger than {WorkshopLimits.MaxFileBytes} bytes");
        return await UploadCoreAsync(p, bytes).ConfigureAwait(false);
    }, WorkshopResult.Fail);

    internal Task<DownloadResult> DownloadAsync(string path, long maxBytes) => Run(async () =>
    {
        if (!WorkshopPath.TryParseStorage(path, out var p, out string error) || p.IsRoot)
            return DownloadResult.Fail("invalid file path: " + (p.IsRoot && error.Length == 0 ? "the root is no file" : error));
        // Zero is a valid limit, which an empty file still meets.
        if (maxBytes < 0)
            return DownloadResult.Fail("the size limit is negative");
        return await DownloadCoreAsync(p, maxBytes).ConfigureAwait(false);
    }, DownloadResult.Fail);

    internal Task<WorkshopResult> DeleteFilesAsync(string path) => Run(async () =>
    {
        // Refusing the root keeps an empty path from deleting everything in storage, as deletion
        // covers all files below a folder.
        if (!WorkshopPath.TryParseStorage(path, out var p, out string error) || p.IsRoot)
            return WorkshopResult.Fail("invalid file path: " + (p.IsRoot && error.Length == 0 ? "the root cannot be deleted" : error));
        return await DeleteFilesCoreAsync(p).ConfigureAwait(false);
    }, WorkshopResult.Fail);

    /// <summary>
    /// The Core methods run inside Run with arguments already checked. An implementation may throw,
    /// but should return a failure where it has a better message than the exception's.
    /// </summary>
    protected abstract Task<WorkshopResult> CheckCoreAsync();

    protected abstract Task<ReadResult> ReadCoreAsync(WorkshopPath path, string? orderBy);

    protected abstract Task<WorkshopResult> SetCoreAsync(WorkshopPath path, string json);

    /// <summary>
    /// The path may be the root, and the keys are valid; the values are still unchecked JSON text.
    /// </summary>
    protected abstract Task<WorkshopResult> UpdateCoreAsync(WorkshopPath path, IReadOnlyDictionary<string, string> children);

    protected abstract Task<WorkshopResult> RemoveCoreAsync(WorkshopPath path);

    /// <summary>
    /// Implementations pass null to the function for a missing value, treat a null answer as an
    /// abort, and return the committed JSON.
    /// </summary>
    protected abstract Task<TransactionResult> TransactCoreAsync(WorkshopPath path, Func<string?, string?> update);

    protected abstract Task<TransactionResult> IncrementCoreAsync(WorkshopPath path, long delta);

    protected abstract Task<WorkshopResult> UploadCoreAsync(WorkshopPath path, byte[] bytes);

    protected abstract Task<DownloadResult> DownloadCoreAsync(WorkshopPath path, long maxBytes);

    protected abstract Task<WorkshopResult> DeleteFilesCoreAsync(WorkshopPath path);

    public abstract void Dispose();

    /// <summary>A snapshot of ordered children: each child keeps its JSON, the whole is an object in that order.</summary>
    protected static DataSnapshot OrderedSnapshot(string key, IReadOnlyList<DataSnapshot> children)
    {
        // The snapshot gets a function instead of finished text, so nothing is serialised at this
        // point.
        return new DataSnapshot(key, children, () => OrderedJson(children));
    }

    private static string OrderedJson(IReadOnlyList<DataSnapshot> children)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it; reading the buffer before that
        // would give incomplete text.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var child in children)
            {
                w.WritePropertyName(child.Key);
                // Validation is skipped because these values come from the store or from an answer
                // already parsed. Children b = 1 and a = 2, in that order, give {"b":1,"a":2}.
                w.WriteRawValue(child.Json ?? "null", skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The children as one JSON object; each value must be JSON text.</summary>
    protected static string ChildrenObject(IReadOnlyDictionary<string, string> children)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var (key, json) in children)
            {
                w.WritePropertyName(key);
                // Validation stays on here, since the values come from the caller: a text such as
                // "{" throws a JsonException, which Run reports as invalid JSON.
                w.WriteRawValue(json);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Guards the operations that replace, remove or change a single value. On failure the error is
    /// a complete message that callers return without adding a prefix.
    /// </summary>
    private static bool TryWritablePath(string path, out WorkshopPath p, out string error)
    {
        if (!WorkshopPath.TryParseDatabase(path, out p, out error))
        {
            error = "invalid path: " + error;
            return false;
        }
        if (p.IsRoot)
        {
            error = "the root cannot be written";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Task.Run moves even the synchronous start of the body, such as path parsing, off the
    /// caller's thread. The fail function builds the right result type for T. The specific handlers
    /// come first to give clearer messages; the last one names the exception type.
    /// OutOfMemoryException is let through and faults the task.
    /// </summary>
    private static Task<T> Run<T>(Func<Task<T>> body, Func<string, T> fail) => Task.Run(async () =>
    {
        try
        {
            return await body().ConfigureAwait(false);
        }
        catch (WorkshopInputException e)
        {
            return fail(e.Message);
        }
        catch (JsonException e)
        {
            return fail("not valid JSON: " + e.Message);
        }
        catch (ObjectDisposedException)
        {
            return fail("the workshop client is closed");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return fail(e.GetType().Name + ": " + e.Message);
        }
    });
}
