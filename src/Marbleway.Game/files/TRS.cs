using System.Numerics;
using Marbleway.Engine;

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

    /// <summary>World position and rotation, but local scale: loading places blocks in the world and keeps the template's scale.</summary>
    public TRS(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var p = transform.position;
        var r = transform.rotation;
        var s = transform.localScale;
        xp = p.X; yp = p.Y; zp = p.Z;
        xa = r.X; ya = r.Y; za = r.Z; wa = r.W;
        xs = s.X; ys = s.Y; zs = s.Z;
    }

    public Vector3 GetPos() => new(xp, yp, zp);

    /// <summary>The rotation exactly as stored; it is not normalised.</summary>
    public Quaternion GerRot() => new(xa, ya, za, wa);
}
