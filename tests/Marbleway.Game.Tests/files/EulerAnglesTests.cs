/*
 * Checks EulerAngles.ToQuaternion in two ways: against a few known quaternions, and against the
 * product of three single-axis rotations from System.Numerics over 200 angle triples from a fixed
 * seed.
 */
using System.Numerics;
using Marbleway.Game.files;

namespace Marbleway.Game.Tests.files;

public class EulerAnglesTests
{
    /// <summary>
    /// The 90, 90, 0 row pins the order of the turns: y times x gives z = -0.5, while x times y
    /// would give +0.5.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Examples => new()
    {
        { 0, 90, 0, 0, 0.7071068f, 0, 0.7071068f },
        { 90, 0, 0, 0.7071068f, 0, 0, 0.7071068f },
        { 0, 0, 90, 0, 0, 0.7071068f, 0.7071068f },
        { 90, 90, 0, 0.5f, 0.5f, -0.5f, 0.5f },
        { 0, 0, 0, 0, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Examples))]
    public void Euler_angles_in_degrees_give_the_expected_quaternions(float x, float y, float z, float qx, float qy, float qz, float qw)
    {
        var q = EulerAngles.ToQuaternion(x, y, z);
        Assert.Equal(qx, q.X, 6);
        Assert.Equal(qy, q.Y, 6);
        Assert.Equal(qz, q.Z, 6);
        Assert.Equal(qw, q.W, 6);
    }

    [Fact]
    public void The_rotation_turns_about_z_then_x_then_y_with_the_axes_fixed()
    {
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            // The upper bound is exclusive, so angles run from -360 to 359. Past 180 degrees about
            // one axis, the half angle makes w negative, which exercises the sign.
            float x = random.Next(-360, 360), y = random.Next(-360, 360), z = random.Next(-360, 360);
            var q = EulerAngles.ToQuaternion(x, y, z);
            var rad = MathF.PI / 180;
            // The right-hand factor acts first, so this product turns about z, then x, then y.
            var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * rad)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * rad)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * rad);
            // Same rotation, same sign (the formula fixes the sign).
            Assert.True(Vector4.Distance(new Vector4(expected.X, expected.Y, expected.Z, expected.W), new Vector4(q.X, q.Y, q.Z, q.W)) < 1e-5f,
                $"({x}, {y}, {z}): {q} against {expected}");
        }
    }
}
