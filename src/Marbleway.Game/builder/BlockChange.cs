using System.Numerics;
using Marbleway.Game.files;

namespace Marbleway.Game.builder;

/// <summary>One block's part of a history step, with what it was before and after.</summary>
public sealed class BlockChange
{
    public BlockChangeKind kind;

    public BlockHandle block = null!;

    /// <summary>
    /// For an added or removed block: the block as it stood when it last left the track, and its
    /// place among the root object's children then. Null until the block has left once.
    /// </summary>
    public ConstructionBlock? record;

    public int index;

    public Vector3 from_pos;

    public Quaternion from_rot;

    public Vector3 to_pos;

    public Quaternion to_rot;

    public string? from_name;

    public string? to_name;

    /// <summary>For a reordering: the root's blocks in their order before and after.</summary>
    public List<BlockHandle>? from_order;

    public List<BlockHandle>? to_order;
}
