/*
 * Wraps another backend and forwards its operations, but holds writes of whole track records at
 * one gate until Release is called. Uploads are not held, so a test can see FilesStored rise while
 * RecordsStored stays at zero, then choose the outcome. The gate is set once: after that, later
 * record writes pass or are refused at once in the same way. Both counters rise only after the
 * inner backend reports success.
 */
using Marbleway.Game.workshop;
using Marbleway.Workshop.Store;

namespace Marbleway.Game.Tests.workshop;

/// <summary>
/// Another backend, except that writes of track records wait until the test lets them through,
/// stored or refused: a record that arrives after the track's files.
/// </summary>
internal sealed class HeldRecordBackend(WorkshopBackend inner) : WorkshopBackend
{
    /// <summary>
    /// Continuations run asynchronously so that held writes do not resume inside Release, on the
    /// test's own thread.
    /// </summary>
    private readonly TaskCompletionSource<bool> _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _files;
    private int _records;

    /// <summary>Files stored so far.</summary>
    public int FilesStored => Volatile.Read(ref _files);

    /// <summary>Track records stored so far.</summary>
    public int RecordsStored => Volatile.Read(ref _records);

    /// <summary>Lets the held record writes through: stored, or refused as a store would refuse them.</summary>
    public void Release(bool store) => _release.TrySetResult(store);

    public override string Description => inner.Description;

    /// <summary>
    /// The inner backend's public methods take a path as text, with the root written as an empty
    /// string.
    /// </summary>
    private static string Text(WorkshopPath p) => p.IsRoot ? "" : p.ToString();

    protected override Task<WorkshopResult> CheckCoreAsync() => inner.CheckDependenciesAsync();

    protected override Task<ReadResult> ReadCoreAsync(WorkshopPath path, string? orderBy) => inner.ReadAsync(Text(path), orderBy);

    protected override async Task<WorkshopResult> SetCoreAsync(WorkshopPath path, string json)
    {
        // Two segments, the creations path and one id, make a whole record; other paths never wait
        // because the gate is tested last. A refusal returns before the inner store is touched.
        if (path.Segments.Count == 2 && path.Segments[0] == database.CreationsPath && !await _release.Task)
            return WorkshopResult.Fail("the record was refused");
        var r = await inner.SetAsync(Text(path), json);
        if (r.Success && path.Segments.Count == 2 && path.Segments[0] == database.CreationsPath) Interlocked.Increment(ref _records);
        return r;
    }

    /// <summary>
    /// Updates, like transactions and increments, go straight through even when they concern a
    /// record.
    /// </summary>
    protected override Task<WorkshopResult> UpdateCoreAsync(WorkshopPath path, IReadOnlyDictionary<string, string> children) =>
        inner.UpdateAsync(Text(path), children);

    protected override Task<WorkshopResult> RemoveCoreAsync(WorkshopPath path) => inner.RemoveAsync(Text(path));

    protected override Task<TransactionResult> TransactCoreAsync(WorkshopPath path, Func<string?, string?> update) =>
        inner.TransactAsync(Text(path), update);

    protected override Task<TransactionResult> IncrementCoreAsync(WorkshopPath path, long delta) => inner.IncrementAsync(Text(path), delta);

    protected override async Task<WorkshopResult> UploadCoreAsync(WorkshopPath path, byte[] bytes)
    {
        var r = await inner.UploadAsync(Text(path), bytes);
        if (r.Success) Interlocked.Increment(ref _files);
        return r;
    }

    protected override Task<DownloadResult> DownloadCoreAsync(WorkshopPath path, long maxBytes) => inner.DownloadAsync(Text(path), maxBytes);

    protected override Task<WorkshopResult> DeleteFilesCoreAsync(WorkshopPath path) => inner.DeleteFilesAsync(Text(path));

    /// <summary>
    /// Refuses writes still waiting so that they end; after a Release this changes nothing. The
    /// inner backend is not disposed here.
    /// </summary>
    public override void Dispose() => _release.TrySetResult(false);
}
