/*
 * Turns a Glyph into a white texture whose alpha holds the drawing. Get asks the cache and calls
 * Draw on a miss; Draw fetches the glyph's list of shapes from Shapes and samples it at each
 * pixel. Each shape is a function that returns a signed distance in grid units, and its place in
 * the list matters, since a cut removes only what was added before it. The helpers at the end
 * build these functions from circles, segments, boxes, lenses and polygons.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.content;

/// <summary>
/// The tool glyphs, drawn in code as white shapes on a clear ground so that an Image tints
/// them. Each glyph is a few strokes, rings and filled shapes on a 24-unit grid, rasterised
/// with a one-pixel soft edge.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Each value needs a case in Shapes. One without a case causes no error: its list stays empty
    /// and the icon comes out fully transparent.
    /// </summary>
    public enum Glyph
    {
        Edit, Delete, View, Save, Load, Workshop, Run, Stop, Back, Close, Next, Prev, Follow,
        Duplicate, Rotate, Ok, Reset, Blocks, Wood, Metal, Mechs, Balls, Clear, More, Marker,
        Pause, Step, Slower, Faster, Trail,
        Undo, Redo, Help,
    }

    /// <summary>
    /// Pixels per side. One grid unit is 64 / 24, about 2.67 pixels, so the default stroke of 2
    /// units is a little over 5 pixels wide.
    /// </summary>
    public const int Size = 64;

    /// <summary>
    /// Textures stay here and are shared by all callers, so a change to one shows wherever that
    /// icon is used. Two threads that miss at the same time may both draw, but both receive the one
    /// texture that was stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Glyph, Texture2D> Cache = new();

    public static Texture2D Get(Glyph glyph) => Cache.GetOrAdd(glyph, Draw);

    /// <summary>
    /// Takes a point in grid units and returns its distance to the outline, below zero inside. The
    /// result has to be in grid units as well, because Draw multiplies it by the scale to get
    /// pixels.
    /// </summary>
    private delegate float Shape(Vector2 p);

    private static Texture2D Draw(Glyph glyph)
    {
        var shapes = Shapes(glyph);
        var tex = new Texture2D(Size, Size) { name = "icon_" + glyph };
        var scale = Size / 24f;
        var pixels = new Color32[Size * Size];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            // Grid units with y down, as glyphs are drawn; one pixel is 1/scale units.
            var p = new Vector2((x + 0.5f) / scale, 24f - (y + 0.5f) / scale);
            var cover = 0f;
            foreach (var (shape, cut) in shapes)
            {
                // Turns distance into cover over one pixel: on the outline it is 0.5, half a pixel
                // (0.1875 units) inside it reaches 1, and half a pixel outside it is 0.
                var c = Math.Clamp(0.5f - shape(p) * scale, 0f, 1f);
                // An added shape takes the maximum, so overlapping strokes merge without a seam. A
                // cut scales down what is there, which keeps its edge soft: full cover under a cut
                // of 0.5 leaves 0.5.
                cover = cut ? cover * (1f - c) : Math.Max(cover, c);
            }
            // Row 0 holds the bottom of the glyph, since y = 0 gives a grid y of about 23.8. Clear
            // pixels are white too, so bilinear filtering does not blend a dark fringe into the
            // edges; adding 0.5 rounds to the nearest byte.
            pixels[y * Size + x] = new Color32(255, 255, 255, (byte)(cover * 255f + 0.5f));
        }
        tex.SetPixels32(pixels);
        tex.filterMode = FilterMode.Bilinear;
        tex.Apply();
        return tex;
    }

    private static List<(Shape Shape, bool Cut)> Shapes(Glyph glyph)
    {
        var s = new List<(Shape, bool)>();
        void Add(Shape shape) => s.Add((shape, false));
        void Cut(Shape shape) => s.Add((shape, true));
        // The width w is the full stroke; half of it becomes the radius, so the round ends reach w
        // / 2 beyond the given points.
        void Line(float x0, float y0, float x1, float y1, float w = 2f) => Add(Segment(new(x0, y0), new(x1, y1), w / 2f));
        void Poly(params float[] xy) => Add(Polygon(xy));

        switch (glyph)
        {
            case Glyph.Edit: // four-way move arrows
                Line(12, 3.5f, 12, 20.5f); Line(3.5f, 12, 20.5f, 12);
                Poly(12, 1, 16, 6, 8, 6); Poly(12, 23, 8, 18, 16, 18);
                Poly(1, 12, 6, 8, 6, 16); Poly(23, 12, 18, 16, 18, 8);
                break;
            case Glyph.Delete: // bin
                Line(4, 6, 20, 6); Line(9.5f, 3.5f, 14.5f, 3.5f);
                // Cutting a smaller box out of the larger leaves the bin's walls. The two ribs are
                // added afterwards, because the cut would have erased them.
                Add(RoundBox(new(12, 14.5f), new(6, 7.5f), 1.5f)); Cut(RoundBox(new(12, 14), new(4, 6), 0.8f));
                Line(10, 11, 10, 18, 1.6f); Line(14, 11, 14, 18, 1.6f);
                break;
            case Glyph.View: // eye
                Add(Lens(new(12, 12), 10.5f, 6.5f)); Cut(Lens(new(12, 12), 8.5f, 4.6f));
                Add(Disc(new(12, 12), 3.6f));
                break;
            case Glyph.Save: // floppy disk
                Add(RoundBox(new(12, 12), new(9, 9), 2f)); Cut(RoundBox(new(12, 12), new(7, 7), 1f));
                Add(Box(new(11, 6.5f), new(4.5f, 2.5f))); Add(Box(new(12, 16), new(5, 3)));
                break;
            case Glyph.Load: // open folder
                Poly(2, 6, 9, 6, 11, 8.5f, 22, 8.5f, 22, 20, 2, 20);
                // Hollows the folder down to a rim; the front flap that follows is added on top
                // and so stays solid.
                Cut(Polygon([4, 10.5f, 20, 10.5f, 20, 18, 4, 18]));
                Poly(5, 12, 23, 12, 20, 20, 2, 20);
                break;
            case Glyph.Workshop: // globe
                Add(Ring(new(12, 12), 9.5f, 1f)); Add(Segment(new(3, 12), new(21, 12), 0.9f));
                // The outer lens less the inner one leaves two curved meridians. The cut also
                // opens the middle of the equator drawn before it, while the two parallels come
                // later and stay whole.
                Add(Lens(new(12, 12), 4.2f, 9.5f)); Cut(Lens(new(12, 12), 2.4f, 8.2f));
                Line(4.5f, 7.5f, 19.5f, 7.5f, 1.6f); Line(4.5f, 16.5f, 19.5f, 16.5f, 1.6f);
                break;
            case Glyph.Run:
                Poly(7, 3.5f, 20, 12, 7, 20.5f);
                break;
            case Glyph.Stop:
                Add(RoundBox(new(12, 12), new(7.5f, 7.5f), 1.5f));
                break;
            case Glyph.Back:
                Line(5, 12, 20, 12, 2.6f); Line(5, 12, 11, 6, 2.6f); Line(5, 12, 11, 18, 2.6f);
                break;
            case Glyph.Close:
                Line(5.5f, 5.5f, 18.5f, 18.5f, 2.8f); Line(18.5f, 5.5f, 5.5f, 18.5f, 2.8f);
                break;
            case Glyph.Next:
                Line(9, 5, 16, 12, 2.8f); Line(16, 12, 9, 19, 2.8f);
                break;
            case Glyph.Prev:
                Line(15, 5, 8, 12, 2.8f); Line(8, 12, 15, 19, 2.8f);
                break;
            case Glyph.Marker: // a ring round a ball too small to find, with a dark rim to read on light ground
                Add(Ring(new(12, 12), 8.5f, 2.2f));
                break;
            case Glyph.More: // a chevron pointing down: the list goes on
                Line(5, 9, 12, 16, 2.8f); Line(12, 16, 19, 9, 2.8f);
                break;
            case Glyph.Follow: // crosshair on a ball
                Add(Ring(new(12, 12), 7.5f, 1f)); Add(Disc(new(12, 12), 3f));
                Line(12, 1.5f, 12, 5.5f); Line(12, 18.5f, 12, 22.5f); Line(1.5f, 12, 5.5f, 12); Line(18.5f, 12, 22.5f, 12);
                break;
            case Glyph.Duplicate:
                Add(RoundBox(new(9.5f, 9.5f), new(6, 6), 1.5f)); Cut(RoundBox(new(9.5f, 9.5f), new(4.2f, 4.2f), 0.8f));
                Add(RoundBox(new(14.5f, 14.5f), new(6, 6), 1.5f)); Cut(RoundBox(new(14.5f, 14.5f), new(4.2f, 4.2f), 0.8f));
                break;
            case Glyph.Rotate:
                // The wedge runs from the ring's centre to the right edge and opens a gap in the
                // circle, where the arrowhead is then added.
                Add(Ring(new(12, 12.5f), 7.5f, 1.1f)); Cut(Polygon([12, 12.5f, 24, 2, 24, 12.5f]));
                Poly(15.5f, 1.5f, 21.5f, 6.5f, 14, 9);
                break;
            case Glyph.Ok:
                Line(4.5f, 12.5f, 10, 18, 3f); Line(10, 18, 20, 6, 3f);
                break;
            case Glyph.Reset: // house
                Poly(12, 3, 22, 11.5f, 19, 11.5f, 19, 21, 5, 21, 5, 11.5f, 2, 11.5f);
                Cut(Box(new(12, 17.5f), new(2.2f, 3.6f)));
                break;
            case Glyph.Blocks: // a stack of blocks
                Add(RoundBox(new(7.5f, 16.5f), new(4.5f, 4.5f), 1f)); Add(RoundBox(new(16.5f, 16.5f), new(4.5f, 4.5f), 1f));
                Add(RoundBox(new(12, 7.5f), new(4.5f, 4.5f), 1f));
                break;
            case Glyph.Wood: // a U chute seen end-on
                Poly(3, 7, 6, 7, 6, 15, 18, 15, 18, 7, 21, 7, 21, 19, 3, 19);
                Line(8, 11.5f, 16, 11.5f, 1.4f);
                break;
            case Glyph.Metal: // two rails on sleepers
                Line(4, 6, 20, 6, 2.6f); Line(4, 17, 20, 17, 2.6f);
                Line(7, 6, 7, 17, 1.6f); Line(12, 6, 12, 17, 1.6f); Line(17, 6, 17, 17, 1.6f);
                break;
            case Glyph.Mechs: // a gear
                Add(Ring(new(12, 12), 6f, 2.2f)); Add(Disc(new(12, 12), 1.8f));
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Teeth start at 7.5, inside the ring that reaches 8.2, so they join it
                    // without a gap. With their round ends they reach 11.6 from the centre and
                    // stay within the 24-unit grid.
                    Add(Segment(new Vector2(12, 12) + d * 7.5f, new Vector2(12, 12) + d * 10f, 1.6f));
                }
                break;
            case Glyph.Balls:
                Add(Disc(new(8.5f, 15), 5f)); Add(Disc(new(16.5f, 15), 5f)); Cut(Disc(new(16.5f, 15), 3.6f));
                Add(Disc(new(12.5f, 6.5f), 4f));
                break;
            case Glyph.Clear: // broom-like sweep: bin with a cross
                Add(Ring(new(12, 12), 9.5f, 1.2f)); Line(7, 7, 17, 17, 2.6f); Line(17, 7, 7, 17, 2.6f);
                break;
            case Glyph.Pause:
                Add(RoundBox(new(8, 12), new(2.6f, 8), 1f)); Add(RoundBox(new(16, 12), new(2.6f, 8), 1f));
                break;
            case Glyph.Step: // play one frame: a bar and a short arrow
                Add(RoundBox(new(6.5f, 12), new(2.2f, 8), 0.8f)); Poly(11, 4, 21, 12, 11, 20);
                break;
            case Glyph.Slower:
                Poly(12, 4, 3, 12, 12, 20); Poly(21, 4, 12, 12, 21, 20);
                break;
            case Glyph.Faster:
                Poly(3, 4, 12, 12, 3, 20); Poly(12, 4, 21, 12, 12, 20);
                break;
            case Glyph.Trail: // a dotted arc ending in a ball
                for (var i = 0; i < 5; i++)
                {
                    // Five dots in steps of 28.8 degrees, from 171 down to about 56. The sine is
                    // negated below because y points down here, so the arc rises over the centre.
                    var a = MathF.PI * (0.95f - i * 0.16f);
                    Add(Disc(new Vector2(13, 17) + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * 9f, 1.3f));
                }
                Add(Disc(new(19.5f, 17.5f), 3.4f));
                break;
            case Glyph.Undo: // an arc over the top that ends in an arrow down on the left
            case Glyph.Redo: // the same, mirrored
                // Only the arrow and the short leg need mirroring, since the ring and the cut are
                // symmetric about x = 12. X maps 1.5 to 22.5 for Redo and leaves it alone for
                // Undo.
                var m = glyph == Glyph.Redo;
                float X(float x) => m ? 24f - x : x;
                // The box covers everything from y = 13 down and leaves the upper half of the
                // ring; arrow and leg are added after it so that they survive.
                Add(Ring(new(12, 13), 7f, 1.4f)); Cut(Box(new(12, 19.5f), new(11, 6.5f)));
                Poly(X(1.5f), 12, X(10.5f), 12, X(6f), 18.5f);
                Line(X(19), 13, X(19), 19, 2.8f);
                break;
            case Glyph.Help: // a question mark
                // The cut spans x 1 to 12 and y 9 to 16, which takes away the lower left quarter
                // of the ring and leaves the hook. Stem and dot follow.
                Add(Ring(new(12, 8.5f), 4.8f, 1.4f)); Cut(Box(new(6.5f, 12.5f), new(5.5f, 3.5f)));
                Line(12, 13.3f, 12, 16, 2.8f); Add(Disc(new(12, 20.5f), 1.8f));
                break;
        }
        return s;
    }

    // Signed distances in grid units: negative inside.

    private static Shape Segment(Vector2 a, Vector2 b, float r) => p =>
    {
        var ab = b - a;
        // Projects p onto the segment and clamps to its ends, which makes the caps round. The
        // small minimum prevents division by zero when both ends coincide; the shape is then a
        // disc.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    };

    private static Shape Disc(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>
    /// The band lies halfWidth to either side of r: with 7.5 and 1 it is solid from 6.5 to 8.5.
    /// </summary>
    private static Shape Ring(Vector2 c, float r, float halfWidth) => p => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    private static Shape Box(Vector2 c, Vector2 half) => RoundBox(c, half, 0f);

    private static Shape RoundBox(Vector2 c, Vector2 half, float radius) => p =>
    {
        // Folds the point into one quadrant and measures from the inner box that the rounding is
        // added to. The outer size therefore stays 2 * half, provided radius is no larger than the
        // smaller half.
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        // The first term counts outside the inner box and the second inside it. At the centre of
        // the Stop square q is (-6, -6), so the result is 0 - 6 - 1.5 = -7.5, the true depth.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>An ellipse-like lens, good enough at icon size.</summary>
    private static Shape Lens(Vector2 c, float rx, float ry) => p =>
    {
        var d = (p - c) / new Vector2(rx, ry);
        // The zero line is the exact ellipse, but away from it the distance is only scaled by the
        // smaller radius. For the eye, 10.5 by 6.5, the edge at the long tips is therefore softer,
        // about 1.6 pixels instead of one.
        return (d.Length() - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>
    /// Takes x and y in turn and closes the outline itself, so the first point is not repeated. The
    /// points are converted once, outside the returned function, because that function runs for
    /// every pixel.
    /// </summary>
    private static Shape Polygon(float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return p =>
        {
            var d = float.MaxValue;
            var inside = false;
            // The index j trails i by one and starts at the last point, so the first pass handles
            // the closing edge.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var a = pts[j];
                var b = pts[i];
                var ab = b - a;
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                d = MathF.Min(d, Vector2.Distance(p, a + ab * t));
                // Counts the edges crossed by a ray to the right, an odd number meaning inside, so
                // the winding direction does not matter. Comparing both ends with the same >
                // counts a shared corner once and skips level edges, which also keeps the divisor
                // from being zero.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside ? -d : d;
        };
    }
}
