namespace Marbleway.Workshop.Store;

/// <summary>Replace the value at <paramref name="Path"/> by <paramref name="Json"/>; JSON null removes it.</summary>
public sealed record TreeWrite(WorkshopPath Path, string Json);
