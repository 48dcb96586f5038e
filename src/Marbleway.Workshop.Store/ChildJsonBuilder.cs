using System.Text;

namespace Marbleway.Workshop.Store;

/// <summary>
/// Collects the leaves of consecutive children (leaves in key order) and turns each child into JSON.
/// A child whose values all sit directly below it, the common record, is written straight out;
/// deeper children go through <see cref="JsonTree.Build"/>.
/// </summary>
internal sealed class ChildJsonBuilder(int prefixLength)
{
    private readonly List<(string Path, string Value)> _leaves = [];
    private string? _key;
    private bool _flat;

    /// <summary>Adds one leaf; returns the previous child when this leaf starts a new one.</summary>
    public (string Key, string Json)? Add(string path, string value)
    {
        int end = path.IndexOf('/', prefixLength);
        string key = end < 0 ? path[prefixLength..] : path[prefixLength..end];
        (string, string)? done = null;
        if (_key != key)
        {
            done = Finish();
            _key = key;
            _flat = true;
        }
        if (end < 0 || path.IndexOf('/', end + 1) >= 0)
            _flat = false;
        else if (_flat && _leaves.Count > 0 && CodePointComparer.Instance.Compare(_leaves[^1].Path, path) >= 0)
            _flat = false; // out of order: let the tree builder sort them
        _leaves.Add((path, value));
        return done;
    }

    public (string Key, string Json)? Finish()
    {
        if (_key is null || _leaves.Count == 0)
            return null;
        string key = _key;
        string json = _flat ? Flat(prefixLength + key.Length + 1) : JsonTree.Build(_leaves[0].Path[..(prefixLength + key.Length)], _leaves);
        _leaves.Clear();
        _key = null;
        return (key, json);
    }

    private string Flat(int nameStart)
    {
        var sb = new StringBuilder(_leaves.Count * 32);
        sb.Append('{');
        for (int i = 0; i < _leaves.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            var (path, value) = _leaves[i];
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
