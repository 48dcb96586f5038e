namespace Marbleway.Workshop.Store;

/// <summary>
/// One write as the store is about to apply it, read inside the write's own transaction:
/// the value now at the path ("null" when there is none), the value to be written, and whether a
/// plain value at an ancestor would be replaced by it.
/// </summary>
public sealed record WriteCheck(WorkshopPath Path, string CurrentJson, string NewJson, bool ReplacesAncestorValue)
{
    public bool IsEmpty => CurrentJson == "null" && !ReplacesAncestorValue;
}
