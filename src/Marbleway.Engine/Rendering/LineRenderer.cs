using System.Numerics;
using System.Runtime.InteropServices;

namespace Marbleway.Engine;

/// <summary>
/// A polyline in world space, drawn unlit in one colour after the opaque pass (depth-tested,
/// so a line behind a block is hidden by it). Points are appended as they come; the list only
/// grows until <see cref="Clear"/>, so a trail costs nothing to keep between frames.
/// </summary>
public sealed class LineRenderer : Behaviour
{
    private readonly List<Vector3> _points = new();
    private RenderSystem? _system;
    private int _changedFrom = int.MaxValue;

    public Color color = Color.white;

    /// <summary>Width in screen pixels, where the GL driver draws wide lines.</summary>
    public float width = 2f;

    public int positionCount => _points.Count;

    public IReadOnlyList<Vector3> Positions => _points;

    public Vector3 GetPosition(int index) => _points[index];

    public void AddPosition(Vector3 p)
    {
        _points.Add(p);
        Changed(_points.Count - 1);
    }

    /// <summary>Moves the last point instead of adding one (the live end of a trail).</summary>
    public void SetLastPosition(Vector3 p)
    {
        if (_points.Count == 0) _points.Add(p);
        else if (_points[^1] == p) return; // a ball at rest leaves its trail, and the view that shows it, as they were
        else _points[^1] = p;
        Changed(_points.Count - 1);
    }

    public void Clear()
    {
        _points.Clear();
        _changedFrom = 0;
        Version++;
    }

    /// <summary>Counts changes to the points, so a frame can tell whether the line moved.</summary>
    internal int Version { get; private set; }

    /// <summary>True once the line is destroyed: its drawing resources can go.</summary>
    internal bool Released { get; private set; }

    private void Changed(int index)
    {
        _changedFrom = Math.Min(_changedFrom, index);
        Version++;
    }

    /// <summary>The first point changed since the last call; the drawing uploads from there.</summary>
    internal int TakeChangedFrom()
    {
        var from = _changedFrom;
        _changedFrom = int.MaxValue;
        return from;
    }

    internal ReadOnlySpan<Vector3> PositionSpan => CollectionsMarshal.AsSpan(_points);

    internal override void EngineEnable()
    {
        _system = EngineContext.Current?.Render;
        _system?.AddLine(this);
    }

    internal override void EngineDisable() => _system?.RemoveLine(this);

    internal override void EngineDestroy()
    {
        Released = true;
        _system?.RemoveLine(this);
    }
}
