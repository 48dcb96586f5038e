using Marbleway.Engine;

[assembly: GameContent(typeof(Marbleway.Game.content.GameContent))]

namespace Marbleway.Game.content;

/// <summary>Registers the game's scenes in build order; safe to call more than once.</summary>
public static class GameContent
{
    private static int _registered;

    /// <summary>The workshop server given on the command line; null means the embedded store.</summary>
    public static string? WorkshopUrl { get; set; }

    public static void Register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        SceneManager.AddScene("start", StartScene.Build);
        SceneManager.AddScene("demo", DemoScene.Build);
    }
}
