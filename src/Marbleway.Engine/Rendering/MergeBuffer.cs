/*
 * Gathers a batch's vertices in parallel lists while Add widens a running box, so Bounds needs no
 * second pass over the positions.
 */
using System.Numerics;

namespace Marbleway.Engine;

/// <summary>Growing vertex and index lists for one merged mesh, reused from batch to batch.</summary>
internal sealed class MergeBuffer
{
    public List<Vector3> Positions { get; } = new();

    public List<Vector3> Normals { get; } = new();

    public List<Vector2> Uv { get; } = new();

    public List<Color> Colors { get; } = new();

    /// <summary>
    /// Add leaves this list alone; indices have to be appended directly.
    /// </summary>
    public List<int> Indices { get; } = new();

    public Bounds Bounds => Positions.Count == 0 ? default : Bounds.FromMinMax(_min, _max);

    /// <summary>
    /// Starts inverted so the first position sets both corners: x = 2, then -1, gives -1..2.
    /// </summary>
    private Vector3 _min = new(float.MaxValue);
    private Vector3 _max = new(float.MinValue);

    public int VertexCount => Positions.Count;

    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Uv.Clear();
        Colors.Clear();
        Indices.Clear();
        // The lists keep their capacity, but the corners must restart or the previous batch would
        // stretch the next box.
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
    }

    /// <summary>
    /// Appends to all four vertex lists together, so one index names the same vertex in each.
    /// </summary>
    public void Add(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uv.Add(uv);
        Colors.Add(color);
        _min = Vector3.Min(_min, position);
        _max = Vector3.Max(_max, position);
    }
}
