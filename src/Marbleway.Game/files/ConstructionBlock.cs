using Marbleway.Engine;
using Marbleway.Game.builder;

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

    /// <summary>
    /// Captures a placed block: its name, its descriptor's author and root flag, its pose, and
    /// the name of the first ball on it or under it (active objects only, the block itself first).
    /// </summary>
    public ConstructionBlock(GameObject block)
    {
        ArgumentNullException.ThrowIfNull(block);
        name = block.name;
        var info = block.GetComponent<obj_info>();
        user_id = info?.user_id;
        is_root = info?.is_root ?? false;
        trs = new TRS(block.transform);
        ball_name = block.GetComponentInChildren<ball_name>()?.bname;
    }
}
