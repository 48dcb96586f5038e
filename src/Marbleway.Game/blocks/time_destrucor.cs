using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>An effect object that removes itself after a time.</summary>
public sealed class time_destrucor : Behaviour
{
    /// <summary>Seconds before it acts.</summary>
    public float timer = 1f;

    public Collider? col;

    /// <summary>A lightning effect that leaves dust.</summary>
    public bool molnia;

    public Prefab? dust;
}
