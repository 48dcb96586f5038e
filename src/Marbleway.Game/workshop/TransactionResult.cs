namespace Marbleway.Game.workshop;

/// <summary>The answer of a transaction: the value as committed, as JSON text.</summary>
public sealed class TransactionResult : WorkshopResult
{
    private TransactionResult(bool success, string? error, string? json) : base(success, error) => Json = json;

    /// <summary>The value written; null when the transaction failed or was aborted.</summary>
    public string? Json { get; }

    public static TransactionResult Of(string json) => new(true, null, json);

    public static new TransactionResult Fail(string reason) => new(false, reason, null);
}
