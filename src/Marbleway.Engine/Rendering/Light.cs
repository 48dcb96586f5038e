using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// A directional light shining along its transform's +z. The brightest enabled light lights
/// the scene and, unless <see cref="shadows"/> is None, casts the shadow map.
/// </summary>
public sealed class Light : Behaviour
{
    private RenderSystem? _system;

    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    public LightShadows shadows { get; set; } = LightShadows.Soft;

    /// <summary>How dark full shadow is: 1 leaves only the ambient term, 0 casts none.</summary>
    public float shadowStrength { get; set; } = 1f;

    /// <summary>Depth offset in shadow-map texels that keeps lit surfaces from shadowing themselves.</summary>
    public float shadowBias { get; set; } = 1f;

    /// <summary>The direction the light travels.</summary>
    public Vector3 direction => transform.forward;

    internal override void EngineEnable()
    {
        _system = EngineContext.Current?.Render;
        _system?.Lights.Add(this);
    }

    internal override void EngineDisable() => _system?.Lights.Remove(this);

    internal override void EngineDestroy() => _system?.Lights.Remove(this);
}
