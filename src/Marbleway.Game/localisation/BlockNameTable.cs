namespace Marbleway.Game.localisation;

/// <summary>The blocks' display names per language, indexed by each block's name index.</summary>
internal static class BlockNameTable
{
    // Filled from the catalogue's own name list once the block templates carry it.
    public static IReadOnlyList<string> English { get; } = [];

    public static IReadOnlyList<string> Russian { get; } = [];

    public static IReadOnlyList<string> Chinese { get; } = [];
}
