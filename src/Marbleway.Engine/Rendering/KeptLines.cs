using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// What the line layer holds: for which framebuffer, size and view it was drawn, how far each
/// line is in it and in what colour, and the part of the screen its lines cover.
/// </summary>
internal sealed class KeptLines
{
    /// <summary>No part of the screen (normalized device coordinates x0, y0, x1, y1).</summary>
    public static readonly Vector4 Empty = new(1f, 1f, -1f, -1f);

    /// <summary>True while the layer holds every kept line up to its recorded points.</summary>
    public bool Valid;

    public int Target;

    public int Width;

    public int Height;

    public Matrix4x4 ViewProj;

    /// <summary>Where on screen the kept lines lie, in normalized device coordinates: only there is the layer laid over.</summary>
    public Vector4 Rect = Empty;

    /// <summary>Per line: how many of its points have their segments in the layer, and in what colour.</summary>
    public readonly Dictionary<LineRenderer, (int Points, Color Colour)> Drawn = new();

    public bool Covers => Rect.X < Rect.Z && Rect.Y < Rect.W;

    /// <summary>Segments of the line already in the layer.</summary>
    public int SegmentsOf(LineRenderer line) => Drawn.TryGetValue(line, out var d) ? Math.Max(0, d.Points - 1) : 0;

    /// <summary>
    /// True when the layer still stands for the lines as they are now, seen from this view: the
    /// same framebuffer, size and clip transform, no point it holds moved, no colour changed, and
    /// no line it holds gone. Lines it does not hold yet, and points past what it holds, are drawn
    /// over it.
    /// </summary>
    public bool Holds(int target, int width, int height, Matrix4x4 viewProj, ReadOnlySpan<(LineRenderer Line, int ChangedFrom)> lines)
    {
        if (!Valid || target != Target || width != Width || height != Height || !Close(viewProj, ViewProj)) return false;
        var kept = 0;
        foreach (var (line, changed) in lines)
        {
            if (!Drawn.TryGetValue(line, out var drawn)) continue;
            kept++;
            if (changed < drawn.Points || drawn.Colour != line.color) return false;
        }
        return kept == Drawn.Count;
    }

    /// <summary>Notes the line as in the layer up to all but its live end, covering <paramref name="rect"/> on screen.</summary>
    public void Record(LineRenderer line, Vector4 rect)
    {
        Drawn[line] = (line.positionCount - 1, line.color);
        Rect = new Vector4(MathF.Min(Rect.X, rect.X), MathF.Min(Rect.Y, rect.Y), MathF.Max(Rect.Z, rect.Z), MathF.Max(Rect.W, rect.W));
    }

    /// <summary>The layer was cleared: it holds nothing, for no view.</summary>
    public void Reset()
    {
        Valid = false;
        Drawn.Clear();
        Rect = Empty;
    }

    /// <summary>The layer was drawn afresh for this view.</summary>
    public void Keep(int target, int width, int height, Matrix4x4 viewProj)
    {
        Valid = true;
        (Target, Width, Height, ViewProj) = (target, width, height, viewProj);
    }

    /// <summary>True when two clip transforms place every point within a small fraction of a pixel of each other.</summary>
    public static bool Close(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
        for (var c = 0; c < 4; c++)
            if (MathF.Abs(a[r, c] - b[r, c]) > 1e-5f) return false;
        return true;
    }
}
