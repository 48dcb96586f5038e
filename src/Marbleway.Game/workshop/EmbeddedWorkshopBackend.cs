/*
 * Carries out database and file operations by calling one WorkshopStore directly. The base class
 * checks the arguments and starts the work on the thread pool; an override here then gets the
 * store from StoreAsync, calls it and translates the store's status into a workshop result.
 * Concurrent operations share that store, while _openGate keeps opening and disposal from
 * overlapping. Exceptions are not caught here: they travel up to Run in the base class, which
 * makes them failures. After Dispose an operation fails instead of opening the file again.
 */
using Marbleway.Workshop.Store;

namespace Marbleway.Game.workshop;

/// <summary>
/// The workshop on one machine: the store runs in the game's process on a SQLite file. The player
/// owns the file, so there is no operator key here; the path and size limits are the server's.
/// </summary>
public sealed class EmbeddedWorkshopBackend : WorkshopBackend
{
    private readonly string _file;
    private readonly SemaphoreSlim _openGate = new(1, 1);
    /// <summary>
    /// Null before the first successful open and again after Dispose; assigned only while _openGate
    /// is held.
    /// </summary>
    private WorkshopStore? _store;
    private bool _disposed;

    public EmbeddedWorkshopBackend(string file)
    {
        _file = file;
    }

    public override string Description => "embedded " + _file;

    // Opened on first use; a failed open (a damaged or unwritable file) is tried again next time.
    private async Task<WorkshopStore> StoreAsync()
    {
        // Once the store is open, calls take this path and skip the gate.
        if (_store is { } ready)
            return ready;
        await _openGate.WaitAsync().ConfigureAwait(false);
        try
        {
            // Checked with the gate held, so a call that waited here while Dispose ran fails
            // instead of reopening the file.
            ObjectDisposedException.ThrowIf(_disposed, this);
            // A caller that waited while another opened the store finds it set and reuses it. The
            // assignment follows a completed open, so an exception leaves the field null for the
            // next attempt.
            return _store ??= await WorkshopStore.OpenSqliteAsync(_file).ConfigureAwait(false);
        }
        finally
        {
            _openGate.Release();
        }
    }

    protected override async Task<WorkshopResult> CheckCoreAsync()
    {
        await (await StoreAsync().ConfigureAwait(false)).CheckAsync().ConfigureAwait(false);
        return WorkshopResult.Ok;
    }

    protected override async Task<ReadResult> ReadCoreAsync(WorkshopPath path, string? orderBy)
    {
        var store = await StoreAsync().ConfigureAwait(false);
        // Without an order key the whole value is one JSON text; with one, the store returns a
        // sequence of children whose order must survive in the snapshot.
        if (orderBy is null)
            return ReadResult.Of(new DataSnapshot(path.Name, await store.ReadJsonAsync(path).ConfigureAwait(false)));
        var children = await store.ReadOrderedAsync(path, orderBy).ConfigureAwait(false);
        return ReadResult.Of(OrderedSnapshot(path.Name, children.Select(c => new DataSnapshot(c.Key, c.Json)).ToList()));
    }

    protected override async Task<WorkshopResult> SetCoreAsync(WorkshopPath path, string json)
    {
        var store = await StoreAsync().ConfigureAwait(false);
        return Outcome(await store.WriteAsync([new TreeWrite(path, json)]).ConfigureAwait(false));
    }

    protected override async Task<WorkshopResult> UpdateCoreAsync(WorkshopPath path, IReadOnlyDictionary<string, string> children)
    {
        // The list is complete before the store is touched, so one invalid key fails the update
        // with nothing written, and the store gets the children in a single call.
        var writes = new List<TreeWrite>();
        foreach (var (key, json) in children)
        {
            if (!WorkshopPath.TryFromSegments([.. path.Segments, key], false, out var child, out string error))
                return WorkshopResult.Fail("invalid child: " + error);
            writes.Add(new TreeWrite(child, json));
        }
        var store = await StoreAsync().ConfigureAwait(false);
        return Outcome(await store.WriteAsync(writes).ConfigureAwait(false));
    }

    protected override async Task<WorkshopResult> RemoveCoreAsync(WorkshopPath path)
    {
        var store = await StoreAsync().ConfigureAwait(false);
        // Removal is a write of JSON null.
        return Outcome(await store.WriteAsync([new TreeWrite(path, "null")]).ConfigureAwait(false));
    }

    protected override async Task<TransactionResult> TransactCoreAsync(WorkshopPath path, Func<string?, string?> update)
    {
        var store = await StoreAsync().ConfigureAwait(false);
        // The caller's function sees a C# null where the store holds JSON null, the same
        // convention as the remote backend, so it need not know the text "null".
        var result = await store.TransactAsync(path, current => update(current == "null" ? null : current)).ConfigureAwait(false);
        return result.Status == StoreWriteStatus.Done
            ? TransactionResult.Of(result.Json ?? "null")
            : TransactionResult.Fail("transaction aborted: " + result.Reason);
    }

    protected override async Task<TransactionResult> IncrementCoreAsync(WorkshopPath path, long delta)
    {
        var store = await StoreAsync().ConfigureAwait(false);
        var result = await store.IncrementAsync(path, delta).ConfigureAwait(false);
        return result.Status == StoreWriteStatus.Done ? TransactionResult.Of(result.Json ?? "null") : TransactionResult.Fail(result.Reason ?? "refused");
    }

    protected override async Task<WorkshopResult> UploadCoreAsync(WorkshopPath path, byte[] bytes)
    {
        var store = await StoreAsync().ConfigureAwait(false);
        return Outcome(await store.PutFileAsync(path, bytes).ConfigureAwait(false));
    }

    protected override async Task<DownloadResult> DownloadCoreAsync(WorkshopPath path, long maxBytes)
    {
        var store = await StoreAsync().ConfigureAwait(false);
        var file = await store.ReadFileAsync(path, maxBytes).ConfigureAwait(false);
        // Size and limit both go into the message: a 500-byte file with a limit of 400 fails
        // naming both numbers.
        return file.Status switch
        {
            FileReadStatus.Found => DownloadResult.Of(file.Data!),
            FileReadStatus.TooLarge => DownloadResult.Fail($"the file has {file.Size} bytes, more than the limit of {maxBytes}"),
            _ => DownloadResult.Fail("no file at " + path),
        };
    }

    protected override async Task<WorkshopResult> DeleteFilesCoreAsync(WorkshopPath path)
    {
        var store = await StoreAsync().ConfigureAwait(false);
        // The callback turns a missing file into a reason, which comes back through Outcome as the
        // failure text; null means no objection.
        var result = await store.DeleteFilesAsync(path, exists => exists ? null : "no file at or below " + path).ConfigureAwait(false);
        return Outcome(result);
    }

    public override void Dispose()
    {
        // Blocks until an open in progress has finished, so the store it yields is disposed below
        // and not left open.
        _openGate.Wait();
        try
        {
            _disposed = true;
            _store?.Dispose();
            _store = null;
        }
        finally
        {
            _openGate.Release();
        }
    }

    /// <summary>
    /// Any status other than Done is a failure, with "refused" standing in when the store gives no
    /// reason.
    /// </summary>
    private static WorkshopResult Outcome(StoreWriteResult result) =>
        result.Status == StoreWriteStatus.Done ? WorkshopResult.Ok : WorkshopResult.Fail(result.Reason ?? "refused");
}
