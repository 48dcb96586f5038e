namespace Marbleway.Workshop.Store;

/// <summary>One plain value of the tree as stored: its key, its place and its JSON text with sort columns.</summary>
internal sealed record StoredLeaf(string Path, string Parent, string? Grand, string Name, string Value, int Kind, object? Num, string? Str)
{
    public const int KindBool = 1;
    public const int KindNumber = 2;
    public const int KindString = 3;
}
