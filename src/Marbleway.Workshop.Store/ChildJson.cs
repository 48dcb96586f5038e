using System.Text;

namespace Marbleway.Workshop.Store;

/// <summary>
/// The JSON of one child from its leaves (usually in ascending order of their paths). A child whose
/// values all sit directly below it, the common record, is written straight out; deeper children
/// go through <see cref="JsonTree.Build"/>.
/// </summary>
internal static class ChildJson
{
    public static string Build(string childKey, List<(string Path, string Value)> leaves)
    {
        int nameOffset = childKey.Length + 1;
        foreach (var (path, _) in leaves)
        {
            if (path.Length <= nameOffset || path.AsSpan(nameOffset).IndexOf('/') >= 0)
                return JsonTree.Build(childKey, leaves);
        }
        // Keys are written in code-point order, the order of the paths of one level.
        for (int i = 1; i < leaves.Count; i++)
        {
            if (CodePointComparer.Compare(leaves[i - 1].Path, leaves[i].Path) > 0)
            {
                leaves.Sort((a, b) => CodePointComparer.Compare(a.Path, b.Path));
                break;
            }
        }
        var sb = new StringBuilder(leaves.Count * 32);
        sb.Append('{');
        for (int i = 0; i < leaves.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            AppendKey(sb, leaves[i].Path.AsSpan(nameOffset));
            sb.Append(':').Append(leaves[i].Value);
        }
        return sb.Append('}').ToString();
    }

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
