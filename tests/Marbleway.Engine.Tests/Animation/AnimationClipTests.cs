/*
 * Checks how a clip turns a time into values: between and outside the keys, for rotations, for
 * child paths, and for arguments refused while building. The sampling tests open a headless host,
 * build objects and call SampleAnimation directly, so no playback component or frame step takes
 * part.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Animations;

public class AnimationClipTests
{
    /// <summary>
    /// Receives the sampled values, with one property for each value type a curve is tested with.
    /// </summary>
    private sealed class Props : Behaviour
    {
        public float Alpha { get; set; }
        public Vector2 Offset { get; set; }
        public Color Tint { get; set; }
        public bool Lit { get; set; }
    }

    [Fact]
    public void Curves_sample_between_their_keys_and_hold_outside_them()
    {
        using var engine = GameHost.Headless();
        var go = new GameObject("panel");
        var p = go.AddComponent<Props>();
        var clip = new AnimationClip("c")
            .AddCurve<float>((g, v) => g.GetComponent<Props>()!.Alpha = v, CurveInterpolation.Linear, new(0f, 0f), new(1f, 1f), new(2f, 0f))
            .AddCurve<Vector2>((g, v) => g.GetComponent<Props>()!.Offset = v, CurveInterpolation.Smooth, new(0f, Vector2.Zero), new(1f, new Vector2(100, -50)))
            .AddCurve<Color>((g, v) => g.GetComponent<Props>()!.Tint = v, CurveInterpolation.Linear, new(0f, Color.black), new(2f, Color.white))
            .AddCurve<bool>((g, v) => g.GetComponent<Props>()!.Lit = v, CurveInterpolation.Constant, new(0f, false), new(0.5f, true));
        // The length follows the latest key of all curves: 2 here, although Offset ends at 1 and
        // Lit at 0.5.
        Assert.Equal(2f, clip.length);

        (float t, float alpha, Vector2 offset, float grey, bool lit)[] cases =
        [
            (-1f, 0f, Vector2.Zero, 0f, false),
            (0.25f, 0.25f, new Vector2(15.625f, -7.8125f), 0.125f, false), // smoothstep(0.25) = 0.15625
            (0.5f, 0.5f, new Vector2(50, -25), 0.25f, true),
            (1.5f, 0.5f, new Vector2(100, -50), 0.75f, true),
            (9f, 0f, new Vector2(100, -50), 1f, true),
        ];
        foreach (var c in cases)
        {
            // At 1.5, for example, Alpha is halfway down from 1 to 0, Offset already holds its
            // last key from time 1, and grey is 1.5 / 2 = 0.75.
            clip.SampleAnimation(go, c.t);
            Assert.Equal(c.alpha, p.Alpha, 4);
            Assert.Equal(c.offset.X, p.Offset.X, 3);
            Assert.Equal(c.offset.Y, p.Offset.Y, 3);
            Assert.Equal(c.grey, p.Tint.g, 4);
            Assert.Equal(c.lit, p.Lit);
        }
    }

    [Fact]
    public void Rotations_slerp_and_paths_reach_children()
    {
        using var engine = GameHost.Headless();
        var cannon = new GameObject("cannon");
        var barrel = new GameObject("barrel");
        barrel.transform.SetParent(cannon.transform);
        var quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var clip = new AnimationClip("aim")
            .AddCurve<Quaternion>("barrel", (g, q) => g.transform.localRotation = q, CurveInterpolation.Linear, new(0f, Quaternion.Identity), new(1f, quarterTurn))
            .AddCurve<Vector3>("missing/part", (g, v) => g.transform.localPosition = v, CurveInterpolation.Linear, new Keyframe<Vector3>(0f, Vector3.One));

        // Halfway through a 90 degree turn gives 45 degrees. The path "missing/part" matches no
        // child, and sampling must pass over it without throwing.
        clip.SampleAnimation(cannon, 0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(Math.Abs(Quaternion.Dot(expected, barrel.transform.localRotation)) > 0.9999f);
        // A curve with a path must move the child only and leave the root as it was.
        Assert.Equal(Quaternion.Identity, cannon.transform.localRotation);
    }

    [Fact]
    public void Bad_curves_are_refused_when_built()
    {
        var clip = new AnimationClip("bad");
        // Refused in turn: a curve without keys, a value type that cannot be interpolated, and a
        // negative length. Assert.Throws wants the exact exception type, not a derived one.
        Assert.Throws<ArgumentException>(() => clip.AddCurve<float>((_, _) => { }, CurveInterpolation.Linear));
        Assert.Throws<ArgumentException>(() => clip.AddCurve<string>((_, _) => { }, CurveInterpolation.Linear, new Keyframe<string>(0f, "a")));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.length = -1f);
    }
}
