using System.Text.Json;

namespace Marbleway.Game.workshop;

/// <summary>
/// A value read once from the database: its key, its JSON text (null when nothing is there) and, for
/// an object, its children in the order of the query that read it.
/// </summary>
public sealed class DataSnapshot
{
    private IReadOnlyList<DataSnapshot>? _children;
    private Func<string?>? _makeJson;
    private string? _json;

    public DataSnapshot(string key, string? json, IReadOnlyList<DataSnapshot>? children = null)
    {
        Key = key;
        _json = json == "null" ? null : json;
        _children = children;
    }

    /// <summary>A snapshot of ordered children whose own JSON text is written only when asked for.</summary>
    internal DataSnapshot(string key, IReadOnlyList<DataSnapshot> children, Func<string?> makeJson)
    {
        Key = key;
        _children = children;
        _makeJson = children.Count == 0 ? null : makeJson;
    }

    public string Key { get; }

    /// <summary>The value as JSON text: an object, or a plain value such as 3 or "name".</summary>
    public string? Json
    {
        get
        {
            if (_makeJson is { } make)
            {
                _json = make();
                _makeJson = null;
            }
            return _json;
        }
    }

    public bool Exists => _makeJson is not null || _json is not null;

    /// <summary>The children of an object value; none for a plain value or nothing.</summary>
    public IReadOnlyList<DataSnapshot> Children => _children ??= ParseChildren(Json);

    public int ChildrenCount => Children.Count;

    public DataSnapshot Child(string key) =>
        Children.FirstOrDefault(c => c.Key == key) ?? new DataSnapshot(key, null);

    private static IReadOnlyList<DataSnapshot> ParseChildren(string? json)
    {
        if (json is null || json.Length == 0 || json[0] != '{')
            return [];
        using var doc = JsonDocument.Parse(json);
        var list = new List<DataSnapshot>();
        foreach (var member in doc.RootElement.EnumerateObject())
            list.Add(new DataSnapshot(member.Name, member.Value.GetRawText()));
        return list;
    }
}
