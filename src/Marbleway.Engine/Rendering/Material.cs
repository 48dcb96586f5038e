using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// How a surface looks under the lit shader: colour × texture × vertex colour, lit by the
/// directional light and the ambient term, plus emission. A colour with alpha below 1 draws
/// blended after the opaque surfaces.
/// </summary>
public sealed class Material : Object
{
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Texture?> _textures = new();

    public Material()
    {
        name = "Material";
    }

    public Material(Color color) : this() => this.color = color;

    /// <summary>A copy of <paramref name="source"/>, named after it.</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        emissionColor = source.emissionColor;
        glossiness = source.glossiness;
        lit = source.lit;
        doubleSided = source.doubleSided;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public Color color { get; set; } = Color.white;

    /// <summary>Multiplied into the colour; null samples white.</summary>
    public Texture? mainTexture { get; set; }

    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    public Vector2 mainTextureOffset { get; set; }

    /// <summary>Light the surface gives off regardless of lighting (added after shading).</summary>
    public Color emissionColor { get; set; } = Color.black;

    /// <summary>Strength of the specular highlight, 0 (matt) to 1 (polished).</summary>
    public float glossiness { get; set; } = 0.2f;

    /// <summary>False draws the plain colour with no light or shadow (markers, overlays).</summary>
    public bool lit { get; set; } = true;

    /// <summary>Draws back faces too (thin sheets seen from both sides).</summary>
    public bool doubleSided { get; set; }

    internal bool IsTransparent => color.a < 0.999f;

    /// <summary>Named colours: "_Color" and "_EmissionColor" map onto the properties above.</summary>
    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color": color = value; break;
            case "_EmissionColor": emissionColor = value; break;
            default: _colors[property] = value; break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" => color,
        "_EmissionColor" => emissionColor,
        _ => _colors.GetValueOrDefault(property, Color.clear),
    };

    /// <summary>Named numbers: "_Glossiness" maps onto <see cref="glossiness"/>.</summary>
    public void SetFloat(string property, float value)
    {
        if (property == "_Glossiness") glossiness = value;
        else _floats[property] = value;
    }

    public float GetFloat(string property) => property == "_Glossiness" ? glossiness : _floats.GetValueOrDefault(property);

    /// <summary>Named textures: "_MainTex" maps onto <see cref="mainTexture"/>.</summary>
    public void SetTexture(string property, Texture? value)
    {
        if (property == "_MainTex") mainTexture = value;
        else _textures[property] = value;
    }

    public Texture? GetTexture(string property) => property == "_MainTex" ? mainTexture : _textures.GetValueOrDefault(property);

    public bool HasProperty(string property) =>
        property is "_Color" or "_EmissionColor" or "_Glossiness" or "_MainTex" ||
        _colors.ContainsKey(property) || _floats.ContainsKey(property) || _textures.ContainsKey(property);
}
