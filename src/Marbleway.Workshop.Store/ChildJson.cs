using System.Text;

namespace Marbleway.Workshop.Store;

/// <summary>
/// The JSON of one child from its leaves, given as places in one text (paths relative to the
/// child's parent). A child whose values all sit directly below it, the common record, is written
/// straight out; deeper children go through <see cref="JsonTree.Build"/>.
/// </summary>
internal static class ChildJson
{
    public readonly record struct Leaf(int PathStart, int PathLength, int ValueStart, int ValueLength);

    public static string Build(string text, string key, List<Leaf> leaves)
    {
        int nameOffset = key.Length + 1;
        bool flat = true;
        for (int i = 0; i < leaves.Count && flat; i++)
        {
            var leaf = leaves[i];
            flat = leaf.PathLength > nameOffset && text.AsSpan(leaf.PathStart + nameOffset, leaf.PathLength - nameOffset).IndexOf('/') < 0;
        }
        if (!flat)
            return JsonTree.Build(key, leaves.Select(l => (text.Substring(l.PathStart, l.PathLength), text.Substring(l.ValueStart, l.ValueLength))));

        for (int i = 1; i < leaves.Count; i++)
        {
            if (CodePointComparer.Compare(Path(text, leaves[i - 1]), Path(text, leaves[i])) > 0)
            {
                leaves.Sort((a, b) => CodePointComparer.Compare(Path(text, a), Path(text, b)));
                break;
            }
        }
        var sb = new StringBuilder(leaves.Count * 32);
        sb.Append('{');
        for (int i = 0; i < leaves.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            var leaf = leaves[i];
            AppendKey(sb, text.AsSpan(leaf.PathStart + nameOffset, leaf.PathLength - nameOffset));
            sb.Append(':').Append(text.AsSpan(leaf.ValueStart, leaf.ValueLength));
        }
        return sb.Append('}').ToString();
    }

    private static ReadOnlySpan<char> Path(string text, Leaf leaf) => text.AsSpan(leaf.PathStart, leaf.PathLength);

    // Keys hold no control characters, so only quotes and backslashes need escaping.
    private static void AppendKey(StringBuilder sb, ReadOnlySpan<char> key)
    {
        sb.Append('"');
        foreach (char c in key)
        {
            if (c is '"' or '\\')
                sb.Append('\\');
            sb.Append(c);
        }
        sb.Append('"');
    }
}
