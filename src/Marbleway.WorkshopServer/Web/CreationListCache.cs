using Marbleway.Game.workshop;

namespace Marbleway.WorkshopServer.Web;

/// <summary>
/// The creation list as the gallery shows it, read once and kept in both orders until something is
/// written. Every write that passes through this server marks it out of date (a version number, so
/// a read that was under way during a write is not taken as current); writers this server does not
/// see (a second server on the same PostgreSQL database) show within <see cref="MaxAge"/>.
/// Concurrent page views wait for one read, not one each.
/// </summary>
internal sealed class CreationListCache(WorkshopCatalog catalog, TimeProvider clock)
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(30);

    private readonly SemaphoreSlim _reading = new(1, 1);
    private long _version;
    private Snapshot? _current;

    /// <summary>Both orders of the same records: newest first and best rated first, ties by id.</summary>
    public sealed record Snapshot(long Version, DateTimeOffset ReadAt, List<CreationInfo> ByDate, List<CreationInfo> ByRating, int Count);

    public void Invalidate() => Interlocked.Increment(ref _version);

    public async Task<Snapshot> GetAsync(CancellationToken ct)
    {
        if (Usable(Volatile.Read(ref _current)) is { } fresh)
            return fresh;
        await _reading.WaitAsync(ct);
        try
        {
            if (Usable(_current) is { } readMeanwhile)
                return readMeanwhile;
            long version = Interlocked.Read(ref _version);
            var now = clock.GetUtcNow();
            var all = await catalog.ListAsync(ct);
            var byRating = new GalleryQuery("rating", "", 1).Apply([.. all]);
            var byDate = new GalleryQuery("date", "", 1).Apply(all);
            var snapshot = new Snapshot(version, now, byDate, byRating, all.Count);
            Volatile.Write(ref _current, snapshot);
            return snapshot;
        }
        finally
        {
            _reading.Release();
        }
    }

    private Snapshot? Usable(Snapshot? s) =>
        s is not null && s.Version == Interlocked.Read(ref _version) && clock.GetUtcNow() - s.ReadAt < MaxAge ? s : null;
}
