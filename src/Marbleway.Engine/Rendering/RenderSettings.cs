namespace Marbleway.Engine;

/// <summary>Scene-wide lighting settings of the current context.</summary>
public static class RenderSettings
{
    /// <summary>The ambient term added to every lit surface (slightly stronger on faces turned up).</summary>
    public static Color ambientLight
    {
        get => EngineContext.Current?.Render.AmbientLight ?? RenderSystem.DefaultAmbient;
        set => EngineContext.Require().Render.AmbientLight = value;
    }

    /// <summary>How far from the camera shadows are drawn, in world units.</summary>
    public static float shadowDistance
    {
        get => EngineContext.Current?.Render.ShadowDistance ?? RenderSystem.DefaultShadowDistance;
        set => EngineContext.Require().Render.ShadowDistance = Math.Max(1f, value);
    }

    /// <summary>
    /// Smooths stepped edges after drawing where the window got no multisampling (on by default;
    /// it costs a pass over the screen, and a still view is filtered again without being drawn).
    /// Has no effect on a multisampled window or headless.
    /// </summary>
    public static bool edgeSmoothing
    {
        get => EngineContext.Current?.Render.EdgeSmoothing ?? true;
        set => EngineContext.Require().Render.EdgeSmoothing = value;
    }
}
