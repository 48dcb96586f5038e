using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.manipulation;

/// <summary>Names the axis of one gizmo handle; the handle's collider sits on the same object.</summary>
public sealed class anhor_axis : Behaviour
{
    public Axis axis;

    /// <summary>The axis in the gizmo's own frame; the y turn runs about −y.</summary>
    public Vector3 GetAxis() => axis switch
    {
        Axis.x => Vector3.UnitX,
        Axis.y => Vector3.UnitY,
        Axis.z => Vector3.UnitZ,
        Axis.xr => Vector3.UnitX,
        Axis.yr => -Vector3.UnitY,
        Axis.zr => Vector3.UnitZ,
        _ => Vector3.Zero,
    };
}
