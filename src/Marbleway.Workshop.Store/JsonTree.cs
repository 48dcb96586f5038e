/*
 * Splits a JSON value into one row per plain value, and joins such rows into JSON again. Flatten
 * walks down the objects, carrying the parent and grandparent keys along, and adds to the caller's
 * list. Build goes the other way: it grows a tree of nodes from the paths, then Write prints it
 * recursively. Stored value text is itself JSON, so Build copies it without parsing. No state is
 * kept between calls.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Marbleway.Workshop.Store;

/// <summary>Turns JSON values into stored leaves and leaves back into JSON text.</summary>
internal static class JsonTree
{
    // Texts are kept as the JSON that clients read back: non-ASCII letters as they are, not as \u escapes.
    private static readonly JsonSerializerOptions TextOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Parses a JSON body; throws <see cref="WorkshopInputException"/> when it is not acceptable JSON.</summary>
    public static JsonDocument Parse(string json) => WorkshopJson.Parse(json);

    /// <summary>The leaves of <paramref name="value"/> written at <paramref name="at"/>; null and empty objects give none.</summary>
    public static void Flatten(WorkshopPath at, JsonElement value, List<StoredLeaf> leaves)
    {
        if (at.IsRoot)
            throw new WorkshopInputException("the root cannot be written");
        // For "/a/b" the parent is "/a" and the grandparent "", the root; for "/a" there is no
        // grandparent, hence null.
        Flatten(at.Key, at.Segments.Count, at.Segments.Count >= 2 ? ParentKey(ParentKey(at.Key)) : null, ParentKey(at.Key), at.Name, value, leaves);
    }

    /// <summary>
    /// Leaves added before a throw stay in the list, so a caller must drop it on failure.
    /// </summary>
    private static void Flatten(string path, int depth, string? grand, string parent, string name, JsonElement value, List<StoredLeaf> leaves)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return;
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject())
                {
                    if (!WorkshopPath.TryValidateKey(member.Name, out string error))
                        throw new WorkshopInputException($"key \"{Printable(member.Name)}\": {error}");
                    // Checked before the member's value is looked at, so even a null one level too
                    // deep is refused.
                    if (depth + 1 > WorkshopLimits.MaxDepth)
                        throw new WorkshopInputException($"value is deeper than {WorkshopLimits.MaxDepth} levels");
                    Flatten(path + "/" + member.Name, depth + 1, parent, path, member.Name, member.Value, leaves);
                }
                return;
            case JsonValueKind.Array:
                throw new WorkshopInputException("arrays are not stored; use an object with keys");
            case JsonValueKind.True:
            case JsonValueKind.False:
                bool b = value.ValueKind == JsonValueKind.True;
                leaves.Add(new StoredLeaf(path, parent, grand, name, b ? "true" : "false", StoredLeaf.KindBool, b ? 1L : 0L, null));
                return;
            case JsonValueKind.Number:
                object num = value.TryGetInt64(out long l) ? l : value.GetDouble();
                // The raw text is what Build returns, so 1.50 reads back as 1.50 whatever the sort
                // number holds.
                leaves.Add(new StoredLeaf(path, parent, grand, name, value.GetRawText(), StoredLeaf.KindNumber, num, null));
                return;
            case JsonValueKind.String:
                string s = value.GetString()!;
                // PostgreSQL text cannot hold NUL, so the sort text drops it; the JSON text keeps
                // it as an escape.
                leaves.Add(new StoredLeaf(path, parent, grand, name, JsonSerializer.Serialize(s, TextOptions), StoredLeaf.KindString, null, s.Replace("\0", "")));
                return;
            default:
                throw new WorkshopInputException("unsupported JSON value");
        }
    }

    public static string ParentKey(string key)
    {
        int slash = key.LastIndexOf('/');
        // "/a/b" gives "/a"; "/a" and "" both give "".
        return slash <= 0 ? "" : key[..slash];
    }

    /// <summary>
    /// Builds the JSON text of the node at <paramref name="baseKey"/> from its leaves (any order).
    /// Object members come in code-point order of their keys, so equal trees give equal text.
    /// </summary>
    public static string Build(string baseKey, IEnumerable<(string Path, string Value)> leaves)
    {
        var root = new Node();
        // Skips the base and its slash. Paths must be the base or lie below it; this is not
        // checked.
        int skip = baseKey.Length + 1;
        foreach (var (path, value) in leaves)
        {
            // A leaf at the base is the whole value, so other leaves are ignored.
            if (path.Length == baseKey.Length)
                return value;
            var node = root;
            foreach (string seg in path[skip..].Split('/'))
            {
                node.Children ??= new SortedDictionary<string, Node>(CodePointComparer.Instance);
                if (!node.Children.TryGetValue(seg, out var next))
                    node.Children[seg] = next = new Node();
                node = next;
            }
            node.Value = value;
        }
        // No leaves means nothing is stored there, which reads as null.
        if (root.Children is null)
            return "null";
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes it, so the buffer must be read only after this block.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(writer, root);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter writer, Node node)
    {
        // Children win: a value on a node that also has children is not written.
        if (node.Children is null)
        {
            writer.WriteRawValue(node.Value ?? "null", skipInputValidation: true);
            return;
        }
        writer.WriteStartObject();
        foreach (var (key, child) in node.Children)
        {
            writer.WritePropertyName(key);
            Write(writer, child);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Keeps error messages short and on one line: at most 40 chars, control characters shown as
    /// '?'.
    /// </summary>
    private static string Printable(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s.Length > 40 ? s[..40] : s)
            sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    private sealed class Node
    {
        public string? Value;
        public SortedDictionary<string, Node>? Children;
    }
}
