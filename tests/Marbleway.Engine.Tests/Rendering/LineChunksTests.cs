/*
 * Checks LineChunks, which picks the index pairs to draw for a line of points seen from a
 * LineView, leaving out points too fine to show and pieces out of view. Segments calls Append and
 * turns the indices back into pairs of point numbers, and AssertFaithful measures the points
 * against the segments drawn in their place. One LineChunks can serve several views in turn. When
 * its points change, Changed is called with the index of the first changed point before the next
 * Append.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Rendering;

public sealed class LineChunksTests
{
    private static LineView ViewFrom(Vector3 eye, Vector3 target)
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        go.transform.position = eye;
        go.transform.LookAt(target);
        return new LineView(cam.worldToCameraMatrix, cam.Projection(1280f / 720f), 720);
    }

    /// <summary>A finely sampled coil around the z axis, centred at <paramref name="centre"/>.</summary>
    private static Vector3[] Coil(Vector3 centre, int count = 2001) =>
        Enumerable.Range(0, count).Select(i => centre + new Vector3(3f * MathF.Cos(i * 0.01f), 3f * MathF.Sin(i * 0.01f), i * 0.002f)).ToArray();

    /// <summary>
    /// Append writes from position n on and moves n past what it wrote. The array starts with room
    /// for 8 segments and is passed by ref, so a longer result can come back in a larger array.
    /// </summary>
    private static List<(int A, int B)> Segments(LineChunks chunks, Vector3[] points, LineView view, int first = 0)
    {
        var indices = new uint[16];
        var n = 0;
        chunks.Append(points, view, first, ref indices, ref n);
        var list = new List<(int, int)>();
        // Two indices make one segment. Taking off the offset gives positions in the points array
        // again.
        for (var i = 0; i < n; i += 2) list.Add(((int)indices[i] - first, (int)indices[i + 1] - first));
        return list;
    }

    /// <summary>The drawn segments join end to end over the whole line and no point strays past the view's tolerance.</summary>
    private static void AssertFaithful(List<(int A, int B)> segments, Vector3[] points, LineView view)
    {
        Assert.Equal(0, segments[0].A);
        // Holds only for a line wholly in view, since pieces out of view are left out and the last
        // segment would then end early.
        Assert.Equal(points.Length - 1, segments[^1].B);
        for (var s = 0; s < segments.Count; s++)
        {
            var (a, b) = segments[s];
            // Each segment starts where the one before ended, so there is no gap and no point is
            // passed over.
            if (s > 0) Assert.Equal(segments[s - 1].B, a);
            for (var i = a; i <= b; i++)
            {
                var ab = points[b] - points[a];
                // The place along the segment nearest to the point, held to 0 to 1 so that it
                // stays between the ends. The small floor avoids dividing by zero when both ends
                // lie at the same place.
                var t = Math.Clamp(Vector3.Dot(points[i] - points[a], ab) / Math.Max(1e-12f, ab.LengthSquared()), 0f, 1f);
                var off = Vector3.Distance(points[i], points[a] + ab * t);
                // The tolerance is asked for at the point itself, because it depends on the
                // distance from the eye. The factor 1.001 leaves room for rounding.
                Assert.True(off <= view.ToleranceAt(points[i], points[i]) * 1.001f, $"point {i} is {off} off the drawn line");
            }
        }
    }

    [Fact]
    public void Points_finer_than_half_a_pixel_go_and_fewer_stay_the_farther_the_line()
    {
        using var scene = GameHost.Headless();
        var points = Coil(Vector3.Zero);
        var counts = new List<int>();
        foreach (var distance in new[] { 7f, 20f, 60f })
        {
            var view = ViewFrom(new Vector3(0, 0, -distance), Vector3.Zero);
            // A new LineChunks for each distance, so no count depends on a view seen before.
            var segments = Segments(new LineChunks(), points, view);
            AssertFaithful(segments, points, view);
            counts.Add(segments.Count);
        }
        // The nearest view must keep more segments than the middle one, but the two farther ones
        // may come out equal.
        Assert.True(counts[0] > counts[1] && counts[1] >= counts[2], string.Join(", ", counts));
        Assert.True(counts[2] < points.Length / 10, $"{counts[2]} segments drawn far away");
    }

    [Fact]
    public void Lines_out_of_view_draw_nothing_and_one_crossing_the_edge_keeps_its_pieces_in_view()
    {
        using var scene = GameHost.Headless();
        var view = ViewFrom(new Vector3(0, 0, -10), Vector3.Zero);
        // This coil runs from z = −20 to −16, behind the eye at −10. The next one lies in front
        // but 40 units to the side.
        Assert.Empty(Segments(new LineChunks(), Coil(new Vector3(0, 0, -20)), view));
        Assert.Empty(Segments(new LineChunks(), Coil(new Vector3(40, 0, 0)), view));

        // A straight line from the middle of the view far out to the right.
        var across = Enumerable.Range(0, 2001).Select(i => new Vector3(i * 0.05f, MathF.Sin(i * 0.3f) * 0.2f, 0f)).ToArray();
        // The small wave keeps the line from being merged into one long segment, so the cut at the
        // edge can be seen in the indices.
        var segments = Segments(new LineChunks(), across, view);
        Assert.Equal(0, segments[0].A);
        // Points are 0.05 apart in x, so the last one drawn must lie between x = 5 and x = 50 of a
        // line that runs on to 100.
        Assert.InRange(segments[^1].B, 100, 1000);
    }

    [Fact]
    public void Changed_points_are_drawn_as_they_are_now_at_every_level_seen_before()
    {
        using var scene = GameHost.Headless();
        var near = ViewFrom(new Vector3(0, 0, -6), Vector3.Zero);
        var far = ViewFrom(new Vector3(0, 0, -40), Vector3.Zero);
        var points = Coil(Vector3.Zero);
        var chunks = new LineChunks();
        // Run only so that chunks has worked out both views before the points change; the results
        // are not used.
        Segments(chunks, points, near);
        Segments(chunks, points, far);

        // The line from point 500 on is pulled aside, as a line cleared and drawn again would be.
        for (var i = 500; i < points.Length; i++) points[i] += new Vector3(0f, 0f, 0.5f + 0.001f * (i % 7));
        // Points 0 to 499 are untouched, so 500 is the first index whose earlier results no longer
        // count.
        chunks.Changed(500);
        AssertFaithful(Segments(chunks, points, near), points, near);
        AssertFaithful(Segments(chunks, points, far), points, far);

        // The line shrinks from 2001 points to 40, so nothing worked out for the longer line may
        // show up; the last segment has to end at point 39.
        var shorter = points[..40];
        chunks.Changed(0);
        AssertFaithful(Segments(chunks, shorter, near), shorter, near);
    }

    [Fact]
    public void Indices_are_offset_by_the_lines_place_in_the_shared_buffer()
    {
        using var scene = GameHost.Headless();
        var view = ViewFrom(new Vector3(0, 0, -10), Vector3.Zero);
        var points = Coil(Vector3.Zero, 100);
        var indices = new uint[4];
        var n = 0;
        new LineChunks().Append(points, view, 5000, ref indices, ref n);
        Assert.Equal(5000u, indices[0]);
        // The last point of the line is 99, so its index in the shared buffer is 5000 + 99 = 5099.
        Assert.Equal(5099u, indices[n - 1]);
    }
}
