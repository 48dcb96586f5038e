using System.Numerics;

namespace Marbleway.Game.files;

/// <summary>World position, world rotation (quaternion) and local scale of a stored block.</summary>
public class TRS
{
    public float xp, yp, zp;
    public float xa, ya, za, wa;
    public float xs, ys, zs;

    /// <summary>Leaves every field 0; a reader fills them from the stream.</summary>
    public TRS()
    {
    }

    public Vector3 GetPos() => new(xp, yp, zp);

    /// <summary>The rotation exactly as stored; it is not normalised.</summary>
    public Quaternion GerRot() => new(xa, ya, za, wa);
}
