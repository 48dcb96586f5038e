namespace Marbleway.Game.workshop;

/// <summary>The answer of a database read: a snapshot on success.</summary>
public sealed class ReadResult : WorkshopResult
{
    private ReadResult(bool success, string? error, DataSnapshot? snapshot) : base(success, error) => Snapshot = snapshot;

    public DataSnapshot? Snapshot { get; }

    public static ReadResult Of(DataSnapshot snapshot) => new(true, null, snapshot);

    public static new ReadResult Fail(string reason) => new(false, reason, null);
}
