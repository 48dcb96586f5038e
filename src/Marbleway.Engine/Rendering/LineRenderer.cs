using System.Numerics;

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

    public Color color = Color.white;

    /// <summary>Width in screen pixels, where the GL driver draws wide lines.</summary>
    public float width = 2f;

    public int positionCount => _points.Count;

    public IReadOnlyList<Vector3> Positions => _points;

    public Vector3 GetPosition(int index) => _points[index];

    public void AddPosition(Vector3 p) => _points.Add(p);

    /// <summary>Moves the last point instead of adding one (the live end of a trail).</summary>
    public void SetLastPosition(Vector3 p)
    {
        if (_points.Count == 0) _points.Add(p);
        else _points[^1] = p;
    }

    public void Clear() => _points.Clear();

    internal override void EngineEnable()
    {
        _system = EngineContext.Current?.Render;
        _system?.AddLine(this);
    }

    internal override void EngineDisable() => _system?.RemoveLine(this);

    internal override void EngineDestroy() => _system?.RemoveLine(this);
}
