using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.content.blocks;

/// <summary>Solids that are not sweeps: upright prisms over a floor that falls along z, and surfaces of revolution.</summary>
internal static class Shapes
{
    /// <summary>
    /// A convex prism over the outline <paramref name="xz"/> (any winding), from <paramref name="y0"/>
    /// to <paramref name="y1"/> above a floor that falls at <paramref name="grade"/> along +z, so
    /// its top and bottom follow the floor.
    /// </summary>
    public static void Prism(MeshBuilder s, IReadOnlyList<Vector2> xz, float y0, float y1, float grade = BlockKit.Grade)
    {
        var n = xz.Count;
        var centre = Vector2.Zero;
        foreach (var p in xz) centre += p;
        centre /= n;
        Vector3 At(Vector2 p, float y) => new(p.X, y - grade * p.Y, p.Y);

        var up = Vector3.Normalize(new Vector3(0f, 1f, grade));
        var top = new int[n];
        var bottom = new int[n];
        for (var i = 0; i < n; i++)
        {
            top[i] = s.AddVertex(At(xz[i], y1), up, xz[i]);
            bottom[i] = s.AddVertex(At(xz[i], y0), -up, xz[i]);
        }
        for (var i = 1; i < n - 1; i++)
        {
            s.AddTriangle(top[0], top[i], top[i + 1], up);
            s.AddTriangle(bottom[0], bottom[i], bottom[i + 1], -up);
        }
        for (var i = 0; i < n; i++)
        {
            var a = xz[i];
            var b = xz[(i + 1) % n];
            var edge = b - a;
            var side = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(side, (a + b) / 2f - centre) < 0f) side = -side;
            var normal = Vector3.Normalize(new Vector3(side.X, 0f, side.Y));
            s.AddQuad(At(a, y0), At(b, y0), At(b, y1), At(a, y1), normal, worldUv: true);
        }
    }

    /// <summary>A wall along the segment a→b (in xz), <paramref name="thickness"/> thick, standing on the falling floor.</summary>
    public static void Wall(MeshBuilder s, Vector2 a, Vector2 b, float thickness, float y0, float y1, float grade = BlockKit.Grade)
    {
        var d = Vector2.Normalize(b - a);
        var side = new Vector2(d.Y, -d.X) * (thickness / 2f);
        Prism(s, [a + side, b + side, b - side, a - side], y0, y1, grade);
    }

    /// <summary>
    /// Revolves a closed outline given as (radius, height), counter-clockwise, about the upright
    /// axis through <paramref name="centre"/>, from <paramref name="fromDeg"/> to <paramref name="toDeg"/>
    /// (0 along +z, 90 along +x); a part turn gets its two ends closed.
    /// </summary>
    public static void Revolve(MeshBuilder s, Vector3 centre, IReadOnlyList<Vector2> outline, float fromDeg = 0f, float toDeg = 360f, int segments = 40)
    {
        var full = MathF.Abs(toDeg - fromDeg) >= 359.99f;
        var count = outline.Count;
        Vector3 Radial(float deg)
        {
            var a = deg * MathF.PI / 180f;
            return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        }
        Vector3 Place(Vector2 rh, float deg) => centre + Radial(deg) * rh.X + Vector3.UnitY * rh.Y;

        for (var k = 0; k < count; k++)
        {
            var p = outline[k];
            var q = outline[(k + 1) % count];
            var d = q - p;
            if (d.LengthSquared() < 1e-14f) continue;
            var n2 = Vector2.Normalize(new Vector2(d.Y, -d.X));
            var prevA = -1;
            var prevB = -1;
            for (var i = 0; i <= segments; i++)
            {
                var deg = fromDeg + (toDeg - fromDeg) * i / segments;
                var n = Radial(deg) * n2.X + Vector3.UnitY * n2.Y;
                var a = s.AddVertex(Place(p, deg), n, new Vector2(deg / 90f, k));
                var b = s.AddVertex(Place(q, deg), n, new Vector2(deg / 90f, k + 1));
                if (prevA >= 0)
                {
                    s.AddTriangle(prevA, prevB, b, n);
                    s.AddTriangle(prevA, b, a, n);
                }
                prevA = a;
                prevB = b;
            }
        }
        if (full) return;
        for (var end = 0; end < 2; end++)
        {
            var deg = end == 0 ? fromDeg : toDeg;
            var a = deg * MathF.PI / 180f;
            var tangent = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a)) * MathF.Sign(toDeg - fromDeg);
            var outward = end == 0 ? -tangent : tangent;
            var idx = new int[count];
            for (var k = 0; k < count; k++) idx[k] = s.AddVertex(Place(outline[k], deg), outward, outline[k]);
            var tris = MeshBuilder.Triangulate(outline);
            for (var t = 0; t < tris.Count; t += 3) s.AddTriangle(idx[tris[t]], idx[tris[t + 1]], idx[tris[t + 2]], outward);
        }
    }
}
