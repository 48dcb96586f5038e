namespace Marbleway.Game.files;

/// <summary>One stored block of a track.</summary>
public class ConstructionBlock
{
    /// <summary>Name of the block's catalogue template; null in some converted saves.</summary>
    public string? name;

    /// <summary>Id of whoever placed the block.</summary>
    public string? user_id;

    /// <summary>Pose and scale. Null only in a block made with the empty constructor.</summary>
    public TRS trs = null!;

    /// <summary>Name carried by the block's ball; null when it carries none.</summary>
    public string? ball_name;

    /// <summary>True for the fixed root block of the scene.</summary>
    public bool is_root;

    /// <summary>Leaves every field empty; a reader fills them from the stream.</summary>
    public ConstructionBlock()
    {
    }
}
