using System.Numerics;

namespace Marbleway.Game.content.blocks;

/// <summary>Chute cross-sections. The floor's middle is at (0, 0), where a block's origin and exits sit.</summary>
internal static class Profiles
{
    public const float HalfWidth = 0.25f;
    public const float WallHeight = 0.18f;
    public const float Thickness = 0.04f;

    /// <summary>The wooden U: inner width 0.5, walls 0.18 high, floor and walls 0.04 thick, as a closed outline.</summary>
    public static readonly Vector2[] WoodU = Thicken(InnerU(HalfWidth, WallHeight), Thickness);

    /// <summary>The metal trough below its round rims.</summary>
    public static readonly Vector2[] MetalTrough = Thicken(InnerU(HalfWidth, MetalTroughHeight), 0.025f);

    public const float MetalTroughHeight = 0.13f;

    /// <summary>A flat metal plate as wide as the chute floor.</summary>
    public static readonly Vector2[] MetalPlate = Thicken([new(HalfWidth + 0.03f, 0f), new(-HalfWidth - 0.03f, 0f)], 0.025f);

    /// <summary>The plate's top face, the part a ball rolls on.</summary>
    public static readonly Vector2[] MetalPlateTop = [new(HalfWidth + 0.03f, 0f), new(-HalfWidth - 0.03f, 0f)];

    /// <summary>The inner surface of an open U, from the right rim down, across and up to the left rim.</summary>
    public static Vector2[] InnerU(float halfWidth, float height) =>
        [new(halfWidth, height), new(halfWidth, 0f), new(-halfWidth, 0f), new(-halfWidth, height)];

    /// <summary>
    /// The inner surface of a round trough of radius <paramref name="radius"/> whose bottom is the
    /// floor line, in <paramref name="points"/> points from the right rim round to the left.
    /// </summary>
    public static Vector2[] InnerRound(float radius, float rimDegrees, int points)
    {
        var result = new Vector2[points];
        for (var i = 0; i < points; i++)
        {
            var a = (rimDegrees - 2f * rimDegrees * i / (points - 1)) * MathF.PI / 180f;
            result[i] = new Vector2(radius * MathF.Sin(a), radius - radius * MathF.Cos(a));
        }
        return result;
    }

    /// <summary>
    /// Closes an inner surface (given right rim first, so it faces inward) into a solid of the
    /// given thickness: the outer side runs back from the left rim, so the outline is counter-clockwise.
    /// </summary>
    public static Vector2[] Thicken(IReadOnlyList<Vector2> inner, float thickness)
    {
        var n = inner.Count;
        var outer = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var na = i > 0 ? Normal(inner[i - 1], inner[i]) : Normal(inner[i], inner[i + 1]);
            var nb = i < n - 1 ? Normal(inner[i], inner[i + 1]) : na;
            var miter = (na + nb) * (thickness / (1f + Vector2.Dot(na, nb)));
            outer[i] = inner[i] - miter;
        }
        var closed = new Vector2[2 * n];
        for (var i = 0; i < n; i++) closed[i] = outer[n - 1 - i];
        for (var i = 0; i < n; i++) closed[n + i] = inner[i];
        return closed;
    }

    /// <summary>A circle of <paramref name="segments"/> points round (x, y), counter-clockwise so it faces outward.</summary>
    public static Vector2[] Circle(float x, float y, float radius, int segments = 10)
    {
        var result = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            result[i] = new Vector2(x + radius * MathF.Cos(a), y + radius * MathF.Sin(a));
        }
        return result;
    }

    /// <summary>
    /// The part of a <see cref="Circle"/> that faces the chute's middle line (x = 0), its top and
    /// bottom included: all of a rim that a ball inside the chute can touch. Faces outward from the
    /// circle's centre, as the circle does.
    /// </summary>
    public static Vector2[] InnerArc(float x, float y, float radius, int segments = 10)
    {
        // On the right the arc runs from just past the top, round the inner side, to just past the
        // bottom; on the left the same, mirrored, still counter-clockwise.
        var from = x > 0f ? segments / 5 : segments * 7 / 10;
        var count = segments * 3 / 5 + 1;
        var result = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var a = MathF.Tau * ((from + i) % segments) / segments;
            result[i] = new Vector2(x + radius * MathF.Cos(a), y + radius * MathF.Sin(a));
        }
        return result;
    }

    // The side a segment faces: to its right as you walk from a to b.
    private static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = Vector2.Normalize(b - a);
        return new Vector2(d.Y, -d.X);
    }
}
