using System.Text;

namespace Marbleway.Workshop.Store;

/// <summary>
/// A validated path in the database tree or in file storage. <see cref="Key"/> is the stored form:
/// every segment preceded by '/', the root being the empty string, so that a subtree is the key
/// itself plus the range [Key + "/", Key + "0").
/// </summary>
public sealed class WorkshopPath
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private WorkshopPath(string[] segments)
    {
        Segments = segments;
        Key = segments.Length == 0 ? "" : "/" + string.Join('/', segments);
    }

    public static WorkshopPath Root { get; } = new([]);

    public IReadOnlyList<string> Segments { get; }

    public string Key { get; }

    public bool IsRoot => Segments.Count == 0;

    /// <summary>Lower bound (inclusive) of the keys strictly below this path.</summary>
    public string RangeStart => Key + "/";

    /// <summary>Upper bound (exclusive) of the keys strictly below this path ('0' follows '/').</summary>
    public string RangeEnd => Key + "0";

    public string Name => Segments.Count == 0 ? "" : Segments[^1];

    public override string ToString() => Segments.Count == 0 ? "/" : string.Join('/', Segments);

    /// <summary>Parses a slash-separated database path; leading and trailing slashes are ignored.</summary>
    public static bool TryParseDatabase(string? text, out WorkshopPath path, out string error) =>
        TryParse(text, storage: false, out path, out error);

    /// <summary>Parses a slash-separated storage path; its last segment may carry one extension.</summary>
    public static bool TryParseStorage(string? text, out WorkshopPath path, out string error) =>
        TryParse(text, storage: true, out path, out error);

    /// <summary>Builds a path from segments that are already decoded, validating each.</summary>
    public static bool TryFromSegments(IReadOnlyList<string> segments, bool storage, out WorkshopPath path, out string error)
    {
        path = Root;
        if (segments.Count > WorkshopLimits.MaxDepth)
        {
            error = $"path is deeper than {WorkshopLimits.MaxDepth} segments";
            return false;
        }
        for (int i = 0; i < segments.Count; i++)
        {
            bool last = i == segments.Count - 1;
            if (!TryValidateSegment(segments[i], storage && last, out error))
                return false;
        }
        path = new WorkshopPath([.. segments]);
        error = "";
        return true;
    }

    /// <summary>Checks one database key (a member name of a JSON object, or one path segment).</summary>
    public static bool TryValidateKey(string key, out string error) => TryValidateSegment(key, allowExtension: false, out error);

    /// <summary>The keys of every ancestor of this path, nearest last, without the root.</summary>
    public IEnumerable<string> AncestorKeys()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Segments.Count - 1; i++)
        {
            sb.Append('/').Append(Segments[i]);
            yield return sb.ToString();
        }
    }

    private static bool TryParse(string? text, bool storage, out WorkshopPath path, out string error)
    {
        text ??= "";
        string trimmed = text.Trim('/');
        if (trimmed.Length == 0)
        {
            path = Root;
            error = "";
            return true;
        }
        return TryFromSegments(trimmed.Split('/'), storage, out path, out error);
    }

    private static bool TryValidateSegment(string segment, bool allowExtension, out string error)
    {
        if (segment.Length == 0)
        {
            error = "path has an empty segment";
            return false;
        }
        if (segment is "." or "..")
        {
            error = "path segments '.' and '..' are not allowed";
            return false;
        }
        int dots = 0;
        foreach (char c in segment)
        {
            if (char.IsControl(c))
            {
                error = "path segment contains a control character";
                return false;
            }
            if (c is '/' or '$' or '#' or '[' or ']')
            {
                error = $"path segment contains '{c}'";
                return false;
            }
            if (c == '.')
                dots++;
        }
        if (dots > 0)
        {
            if (!allowExtension)
            {
                error = "database keys may not contain '.'";
                return false;
            }
            int dot = segment.IndexOf('.');
            if (dots > 1 || dot == 0 || dot == segment.Length - 1)
            {
                error = "a file name may carry one extension only";
                return false;
            }
        }
        int bytes;
        try
        {
            bytes = StrictUtf8.GetByteCount(segment);
        }
        catch (ArgumentException)
        {
            error = "path segment is not valid text";
            return false;
        }
        if (bytes > WorkshopLimits.MaxKeyBytes)
        {
            error = $"path segment is longer than {WorkshopLimits.MaxKeyBytes} bytes";
            return false;
        }
        error = "";
        return true;
    }
}
