namespace Marbleway.Engine;

/// <summary>Scenes by build index and name; a load replaces everything not kept across loads.</summary>
public static class SceneManager
{
    private static readonly List<(string Name, Action Build)> Registered = new();
    private static readonly Lock Gate = new();

    /// <summary>Adds a scene to the build list; its index is its position in the list.</summary>
    public static void AddScene(string name, Action build)
    {
        lock (Gate)
        {
            var i = Registered.FindIndex(s => s.Name == name);
            if (i >= 0) Registered[i] = (name, build);
            else Registered.Add((name, build));
        }
    }

    /// <summary>
    /// Puts a scene at a fixed build index, moving it there if it is already listed, so the
    /// game's order holds whoever registered a scene first.
    /// </summary>
    public static void AddScene(string name, Action build, int buildIndex)
    {
        lock (Gate)
        {
            Registered.RemoveAll(s => s.Name == name);
            Registered.Insert(Math.Clamp(buildIndex, 0, Registered.Count), (name, build));
        }
    }

    public static int sceneCountInBuildSettings
    {
        get
        {
            lock (Gate) return Registered.Count;
        }
    }

    internal static (string Name, Action Build)? Lookup(int index)
    {
        lock (Gate) return index >= 0 && index < Registered.Count ? Registered[index] : null;
    }

    internal static int IndexOf(string name)
    {
        lock (Gate) return Registered.FindIndex(s => s.Name == name);
    }

    /// <summary>The names of the scenes in build order.</summary>
    public static IReadOnlyList<string> sceneNames
    {
        get
        {
            lock (Gate) return Registered.Select(static s => s.Name).ToArray();
        }
    }

    /// <summary>Loads at the end of the current frame.</summary>
    public static void LoadScene(int buildIndex) => EngineContext.Require().RequestSceneLoad(buildIndex);

    public static void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        LoadScene(index);
    }

    public static Scene GetActiveScene() => EngineContext.Require().ActiveScene;
}
