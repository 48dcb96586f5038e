using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.content.blocks;

/// <summary>
/// Sweeps a cross-section along a <see cref="TrackPath"/>. The profile lies in the path's
/// vertical cross-section (x to the right of the heading, y up) and may change along the path,
/// so a chute can open into a half-pipe and close again. Each profile segment faces to its right
/// as you walk along it: a counter-clockwise outline faces outward.
/// </summary>
internal static class Sweep
{
    public static void Add(MeshBuilder mb, TrackPath path, IReadOnlyList<Vector2> profile, bool closed, bool caps = false) =>
        Add(mb, path, _ => profile, closed, caps);

    /// <param name="profileAt">The profile at a fraction 0..1 of the path's length; every call returns the same number of points.</param>
    public static void Add(MeshBuilder mb, TrackPath path, Func<float, IReadOnlyList<Vector2>> profileAt, bool closed, bool caps = false)
    {
        var stations = path.Stations;
        var length = Math.Max(path.Length, 1e-6f);
        var profiles = new IReadOnlyList<Vector2>[stations.Count];
        for (var i = 0; i < stations.Count; i++) profiles[i] = profileAt(stations[i].Distance / length);
        var count = profiles[0].Count;
        var segs = closed ? count : count - 1;

        for (var k = 0; k < segs; k++)
        {
            var prevA = -1;
            var prevB = -1;
            var along = 0f;
            for (var j = 0; j < k; j++) along += Vector2.Distance(profiles[0][j], profiles[0][(j + 1) % count]);
            for (var i = 0; i < stations.Count; i++)
            {
                var st = stations[i];
                var p = profiles[i][k];
                var q = profiles[i][(k + 1) % count];
                var d = q - p;
                var n2 = d.LengthSquared() > 1e-14f ? Vector2.Normalize(new Vector2(d.Y, -d.X)) : Vector2.UnitY;
                var tangent = st.Tangent;
                var n = st.Right * n2.X + Vector3.UnitY * n2.Y;
                n -= tangent * Vector3.Dot(n, tangent);
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                var a = mb.AddVertex(Place(st, p), n, new Vector2(along, st.Distance));
                var b = mb.AddVertex(Place(st, q), n, new Vector2(along + d.Length(), st.Distance));
                if (prevA >= 0)
                {
                    mb.AddTriangle(prevA, prevB, b, n);
                    mb.AddTriangle(prevA, b, a, n);
                }
                prevA = a;
                prevB = b;
            }
        }

        if (!caps || !closed) return;
        for (var end = 0; end < 2; end++)
        {
            var i = end == 0 ? 0 : stations.Count - 1;
            var st = stations[i];
            var outward = end == 0 ? -TrackPath.Heading(st.Yaw) : TrackPath.Heading(st.Yaw);
            var idx = new int[count];
            for (var k = 0; k < count; k++) idx[k] = mb.AddVertex(Place(st, profiles[i][k]), outward, profiles[i][k]);
            var tris = MeshBuilder.Triangulate(profiles[i]);
            for (var t = 0; t < tris.Count; t += 3) mb.AddTriangle(idx[tris[t]], idx[tris[t + 1]], idx[tris[t + 2]], outward);
        }
    }

    public static Vector3 Place(in TrackStation st, Vector2 p) => st.Position + st.Right * p.X + Vector3.UnitY * p.Y;
}
