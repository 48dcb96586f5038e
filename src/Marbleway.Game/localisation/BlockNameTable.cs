using Marbleway.Game.content.blocks;

namespace Marbleway.Game.localisation;

/// <summary>The blocks' display names per language, indexed by each block's name index; the catalogue owns them.</summary>
internal static class BlockNameTable
{
    public static IReadOnlyList<string> English => BlockNames.English;

    public static IReadOnlyList<string> Russian => BlockNames.Russian;

    public static IReadOnlyList<string> Chinese => BlockNames.Chinese;
}
