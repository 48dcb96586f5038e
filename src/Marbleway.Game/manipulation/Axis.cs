namespace Marbleway.Game.manipulation;

/// <summary>The gizmo handle a drag acts through: three move axes, then three turn axes.</summary>
public enum Axis
{
    x = 0,
    y = 1,
    z = 2,
    xr = 3,
    yr = 4,
    zr = 5,
}
