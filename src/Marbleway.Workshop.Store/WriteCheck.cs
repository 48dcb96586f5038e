namespace Marbleway.Workshop.Store;

/// <summary>
/// One write as the store is about to apply it, from a few index look-ups (never a whole subtree):
/// the plain value now at the path (null when there is none), whether anything is stored below it,
/// the value to be written, whether a plain value at an ancestor would be replaced, and whether the
/// path lies inside a record that is already there (a path of three or more segments whose first
/// two already hold something).
/// </summary>
public sealed record WriteCheck(WorkshopPath Path, string? CurrentValue, bool HasValueBelow, string NewJson, bool ReplacesAncestorValue,
    bool InsideExistingRecord)
{
    public bool IsEmpty => CurrentValue is null && !HasValueBelow && !ReplacesAncestorValue;
}
