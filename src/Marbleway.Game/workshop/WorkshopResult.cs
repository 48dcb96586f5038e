namespace Marbleway.Game.workshop;

/// <summary>How a workshop operation ended: success, or failure with a reason.</summary>
public class WorkshopResult
{
    protected WorkshopResult(bool success, string? error)
    {
        Success = success;
        Error = error;
    }

    public bool Success { get; }

    /// <summary>Why the operation failed; null on success.</summary>
    public string? Error { get; }

    public static WorkshopResult Ok { get; } = new(true, null);

    public static WorkshopResult Fail(string reason) => new(false, reason);

    public override string ToString() => Success ? "ok" : "failed: " + Error;
}
