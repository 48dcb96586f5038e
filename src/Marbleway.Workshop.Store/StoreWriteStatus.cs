namespace Marbleway.Workshop.Store;

public enum StoreWriteStatus
{
    /// <summary>The write was applied (or, for a transaction, the update chose to write nothing).</summary>
    Done,
    /// <summary>The caller's check refused the write; nothing changed.</summary>
    Refused,
    /// <summary>The value changed since the caller read it; nothing changed.</summary>
    PreconditionFailed,
}
