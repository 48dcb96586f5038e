using Marbleway.Engine;

namespace Marbleway.Game.content.blocks;

/// <summary>
/// The catalogue's shared materials: wood in warm browns with a drawn grain, metal in cool greys
/// with a brighter rim, one strong colour per mechanism, and the balls' colours.
/// </summary>
internal static class BlockMaterials
{
    private static readonly Lazy<Texture2D> Grain = new(() => WoodGrain.Make(Color.FromHex(0xE2B47C), Color.FromHex(0xA9703F)));
    private static readonly Lazy<Texture2D> DarkGrain = new(() => WoodGrain.Make(Color.FromHex(0xB98352), Color.FromHex(0x7E5230), seed: 11));

    private static readonly Lazy<Material> WoodLazy = new(() => new Material(Color.white)
    {
        name = "wood",
        mainTexture = Grain.Value,
        mainTextureScale = new System.Numerics.Vector2(1.6f, 0.8f),
        glossiness = 0.12f,
    });

    private static readonly Lazy<Material> WoodDarkLazy = new(() => new Material(Color.white)
    {
        name = "wood_dark",
        mainTexture = DarkGrain.Value,
        mainTextureScale = new System.Numerics.Vector2(2f, 1f),
        glossiness = 0.1f,
    });

    private static readonly Lazy<Material> MetalLazy = new(() => new Material(Color.FromHex(0x8797A6)) { name = "metal", glossiness = 0.75f });
    private static readonly Lazy<Material> MetalRimLazy = new(() => new Material(Color.FromHex(0xDCE4EC)) { name = "metal_rim", glossiness = 0.9f });
    private static readonly Lazy<Material> DarkLazy = new(() => new Material(Color.FromHex(0x3A4148)) { name = "dark", glossiness = 0.3f });
    private static readonly Lazy<Material> MarkerLazy = new(() => new Material(Color.FromHex(0xFFE08A)) { name = "anhor", lit = false, doubleSided = true });

    public static Material Wood => WoodLazy.Value;

    public static Material WoodDark => WoodDarkLazy.Value;

    public static Material Metal => MetalLazy.Value;

    public static Material MetalRim => MetalRimLazy.Value;

    /// <summary>Near-black for axles, wheels and holes.</summary>
    public static Material Dark => DarkLazy.Value;

    /// <summary>The soft disc of an attachment point, unlit so it reads on any surface.</summary>
    public static Material Marker => MarkerLazy.Value;

    public static readonly Color Fan = Color.FromHex(0x1CA3B0);
    public static readonly Color Cannon = Color.FromHex(0xD7263D);
    public static readonly Color Bumper = Color.FromHex(0xC2379B);
    public static readonly Color Mover = Color.FromHex(0x3BA55C);
    public static readonly Color Domino = Color.FromHex(0x2B3C8F);
    public static readonly Color Pumpkin = Color.FromHex(0xF07A12);

    private static readonly Dictionary<(Color, float), Material> Accents = new();

    /// <summary>One shared material per accent colour and glossiness.</summary>
    public static Material Accent(Color color, float glossiness = 0.45f)
    {
        lock (Accents)
        {
            if (!Accents.TryGetValue((color, glossiness), out var m)) Accents[(color, glossiness)] = m = new Material(color) { name = "accent", glossiness = glossiness };
            return m;
        }
    }
}
