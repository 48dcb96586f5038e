using System.Text;

namespace Marbleway.Workshop.Store;

/// <summary>
/// The JSON of one child from its leaves (paths relative to the child's parent). A child whose
/// values all sit directly below it, the common record, is written straight out; deeper children
/// go through <see cref="JsonTree.Build"/>.
/// </summary>
internal static class ChildJson
{
    public static string Build(string key, List<(string Path, string Value)> leaves)
    {
        int nameStart = key.Length + 1;
        foreach (var (path, _) in leaves)
        {
            if (path.Length < nameStart || path.IndexOf('/', nameStart) >= 0)
                return JsonTree.Build(key, leaves);
        }
        for (int i = 1; i < leaves.Count; i++)
        {
            if (CodePointComparer.Instance.Compare(leaves[i - 1].Path, leaves[i].Path) > 0)
            {
                leaves.Sort((a, b) => CodePointComparer.Instance.Compare(a.Path, b.Path));
                break;
            }
        }
        var sb = new StringBuilder(leaves.Count * 32);
        sb.Append('{');
        for (int i = 0; i < leaves.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            var (path, value) = leaves[i];
            AppendKey(sb, path.AsSpan(nameStart));
            sb.Append(':').Append(value);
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
