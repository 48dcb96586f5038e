namespace Marbleway.Workshop.Store;

/// <summary>What a write did. <see cref="Json"/> holds the value after a transaction.</summary>
public sealed record StoreWriteResult(StoreWriteStatus Status, string? Reason = null, string? Json = null)
{
    public static StoreWriteResult Done { get; } = new(StoreWriteStatus.Done);

    public static StoreWriteResult Refused(string reason) => new(StoreWriteStatus.Refused, reason);
}
