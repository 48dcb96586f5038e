namespace Marbleway.Workshop.Store;

/// <summary>A file read: its bytes when found and within the limit, and its stored size.</summary>
public sealed record FileReadResult(FileReadStatus Status, byte[]? Data, long Size);
