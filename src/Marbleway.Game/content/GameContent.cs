using Marbleway.Engine;
using Marbleway.Game.content.blocks;

[assembly: GameContent(typeof(Marbleway.Game.content.GameContent))]

namespace Marbleway.Game.content;

/// <summary>Registers the game's scenes in build order; safe to call more than once.</summary>
public static class GameContent
{
    private static readonly Lock Gate = new();
    private static bool _registered;

    /// <summary>The workshop server given on the command line; null means the embedded store.</summary>
    public static string? WorkshopUrl { get; set; }

    /// <summary>The workshop operator's key from the command line's key file; it lets this game remove tracks.</summary>
    public static string? WorkshopOperatorKey { get; set; }

    public static void Register()
    {
        // Callers on other threads wait until the whole catalogue stands.
        lock (Gate)
        {
            if (_registered) return;
            RegisterAll();
            _registered = true;
        }
    }

    private static void RegisterAll()
    {
        BlockCatalogue.Register();
        // Build order: the loader in "start" opens index 1.
        SceneManager.AddScene("start", StartScene.Build, 0);
        SceneManager.AddScene("builder", BuilderScene.Build, 1);
        SceneManager.AddScene("icons", IconScene.Build, 2);
        SceneManager.AddScene("catalogue", CatalogueScene.Build, 3);
        SceneManager.AddScene("demo", DemoScene.Build, 4);
        SceneManager.AddScene(MachineScene.Name, MachineScene.Build, 5);
    }
}
