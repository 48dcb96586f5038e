namespace Marbleway.Engine;

/// <summary>Built-in resource folders: content registers its assets here once at start-up.</summary>
public static class Resources
{
    private static readonly Dictionary<string, List<object>> Folders = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static void Register(string folder, object asset)
    {
        lock (Gate)
        {
            if (!Folders.TryGetValue(folder, out var list)) Folders[folder] = list = new List<object>();
            list.Add(asset);
        }
    }

    /// <summary>Registers a folder once; later calls with the same folder keep the first contents.</summary>
    public static void RegisterFolder(string folder, Func<IEnumerable<object>> assets)
    {
        lock (Gate)
        {
            if (Folders.ContainsKey(folder)) return;
            Folders[folder] = assets().ToList();
        }
    }

    /// <summary>The folder's assets of type T in registration order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        lock (Gate)
        {
            return Folders.TryGetValue(folder, out var list) ? list.OfType<T>().ToArray() : [];
        }
    }

    public static T? Load<T>(string path) where T : class
    {
        var slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path[..slash];
        var name = slash < 0 ? path : path[(slash + 1)..];
        foreach (var asset in LoadAll<T>(folder))
            if (NameOf(asset) == name) return asset;
        return null;
    }

    private static string? NameOf(object asset) => asset switch
    {
        Prefab p => p.name,
        Object o => o.name,
        _ => asset.GetType().GetProperty("name")?.GetValue(asset) as string,
    };
}
