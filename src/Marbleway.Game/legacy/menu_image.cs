using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>The descriptor on the top object of every machine part template.</summary>
public sealed class menu_image : Component
{
    /// <summary>Palette category: 0 "woods", 1 "metall", 2 "moved", 3 "decor", 4 "marbles".</summary>
    public int category_index;

    /// <summary>Palette icon and selected-part icon.</summary>
    public Texture2D? img;

    /// <summary>Template of the placement preview.</summary>
    public Prefab? prewiev;

    /// <summary>The device this placed part was made on.</summary>
    public string device_id = "";

    /// <summary>Index of the part's name in the part-name table.</summary>
    public int my_id;
}
