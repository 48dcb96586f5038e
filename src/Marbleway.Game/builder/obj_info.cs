using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>The descriptor on every block's top object: how the catalogue lists it and what the player may do with it.</summary>
public sealed class obj_info : Behaviour
{
    /// <summary>Index of the display name in the current language's block names.</summary>
    public int name_index;

    /// <summary>Author of a placed block; templates leave it unset.</summary>
    public string? user_id;

    public bool correctable;

    public bool deletable;

    /// <summary>The scene's fixed root block: saved with this flag and never created from the catalogue.</summary>
    public bool is_root;

    public ObjCategory category_index = ObjCategory.wood_jolobs;

    /// <summary>Catalogue order key, smaller first.</summary>
    public int sort_index = 100;
}
