namespace Marbleway.Engine;

/// <summary>The size of the window (or of the headless screen) in pixels.</summary>
public static class Screen
{
    public static int width => EngineContext.Current?.Render.Width ?? 0;

    public static int height => EngineContext.Current?.Render.Height ?? 0;
}
