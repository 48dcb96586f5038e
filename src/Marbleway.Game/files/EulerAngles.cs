using System.Numerics;

namespace Marbleway.Game.files;

/// <summary>Euler angles in degrees as the legacy builder stored them.</summary>
public static class EulerAngles
{
    /// <summary>
    /// The rotation that turns z degrees about Z, then x about X, then y about Y, the axes
    /// staying fixed in the world: q = qy · qx · qz.
    /// </summary>
    public static Quaternion ToQuaternion(float x, float y, float z)
    {
        // Half angles in radians; computed in double so that the stored floats are as close as they can be.
        double a = x * (Math.PI / 360.0), b = y * (Math.PI / 360.0), c = z * (Math.PI / 360.0);
        double sa = Math.Sin(a), ca = Math.Cos(a);
        double sb = Math.Sin(b), cb = Math.Cos(b);
        double sc = Math.Sin(c), cc = Math.Cos(c);
        return new Quaternion(
            (float)(cb * sa * cc + sb * ca * sc),
            (float)(sb * ca * cc - cb * sa * sc),
            (float)(cb * ca * sc - sb * sa * cc),
            (float)(cb * ca * cc + sb * sa * sc));
    }
}
