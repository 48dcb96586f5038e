namespace Marbleway.Game.files;

#pragma warning disable CS8981 // the stored class name is lower case on purpose

/// <summary>One track: a record per block under the root object, in capture order.</summary>
public class construction
{
    /// <summary>Starts empty with capacity 0; grows by appending only.</summary>
    public List<ConstructionBlock> blocks = new();
}
