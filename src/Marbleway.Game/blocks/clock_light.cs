using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.blocks;

/// <summary>A scene light that follows the device's clock.</summary>
public sealed class clock_light : Behaviour
{
    /// <summary>The Euler angles last set.</summary>
    public Vector3 rot;
}
