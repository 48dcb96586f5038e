using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;

namespace Marbleway.Engine;

/// <summary>
/// The triangles of a mesh collider, shared by every collider given the same vertices and
/// indices: a thousand copies of one block keep one copy of its triangles and, per frame in the
/// body that carries them, one Jitter2 mesh and one neighbour table. Geometry is found by content,
/// so whatever triangles a collider is given, equal ones share. Entries live as long as a collider
/// holds them; the index holds them weakly.
/// </summary>
internal sealed class ColliderGeometry
{
    // A collider under a moving body may sit at many frames; past this many the rest are built afresh.
    private const int MaxPlacements = 8;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<int, List<WeakReference<ColliderGeometry>>> Index = new();
    private static int _internedSinceSweep;

    private readonly List<(ShapeFrame Frame, Placement Placed)> _placements = new(1);

    public static readonly ColliderGeometry Empty = new([], []);

    private ColliderGeometry(Vector3[] vertices, int[] triangles)
    {
        Vertices = vertices;
        Triangles = triangles;
    }

    public Vector3[] Vertices { get; }

    public int[] Triangles { get; }

    /// <summary>Jitter2 meshes built so far, for tests: shared geometry builds one per frame.</summary>
    internal int PlacementCount
    {
        get
        {
            lock (Gate) return _placements.Count;
        }
    }

    /// <summary>The shared geometry equal to these arrays; they are copied only the first time such geometry is seen.</summary>
    public static ColliderGeometry Intern(Vector3[] vertices, int[] triangles)
    {
        if (triangles.Length == 0) return Empty;
        var hash = Hash(vertices, triangles);
        lock (Gate)
        {
            if (Index.TryGetValue(hash, out var bucket))
            {
                for (var i = bucket.Count - 1; i >= 0; i--)
                {
                    if (!bucket[i].TryGetTarget(out var g))
                    {
                        bucket.RemoveAt(i);
                        continue;
                    }
                    if (g.Matches(vertices, triangles)) return g;
                }
            }
            else
            {
                bucket = new List<WeakReference<ColliderGeometry>>(1);
                Index[hash] = bucket;
            }
            var made = new ColliderGeometry((Vector3[])vertices.Clone(), (int[])triangles.Clone());
            bucket.Add(new WeakReference<ColliderGeometry>(made));
            if (++_internedSinceSweep >= 256) Sweep();
            return made;
        }
    }

    /// <summary>The Jitter2 mesh and neighbour table of these triangles placed at <paramref name="frame"/> in a body.</summary>
    public Placement Place(in ShapeFrame frame)
    {
        lock (Gate)
        {
            foreach (var (f, placed) in _placements)
                if (f == frame) return placed;
        }
        var made = Build(frame);
        lock (Gate)
        {
            foreach (var (f, placed) in _placements)
                if (f == frame) return placed;
            if (_placements.Count < MaxPlacements) _placements.Add((frame, made));
        }
        return made;
    }

    private Placement Build(in ShapeFrame frame)
    {
        var placed = new Vector3[Vertices.Length];
        for (var i = 0; i < placed.Length; i++) placed[i] = frame.Apply(Vertices[i] * frame.Scale);
        var mesh = TriangleMesh.Create<Vector3>(placed, Triangles, ignoreDegenerated: true);
        return new Placement(mesh, new MeshTopology(mesh));
    }

    private bool Matches(Vector3[] vertices, int[] triangles) =>
        MemoryMarshal.AsBytes(vertices.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(Vertices.AsSpan())) &&
        triangles.AsSpan().SequenceEqual(Triangles);

    private static int Hash(Vector3[] vertices, int[] triangles)
    {
        var h = new HashCode();
        h.AddBytes(MemoryMarshal.AsBytes(vertices.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(triangles.AsSpan()));
        return h.ToHashCode();
    }

    private static void Sweep()
    {
        _internedSinceSweep = 0;
        List<int>? empty = null;
        foreach (var (hash, bucket) in Index)
        {
            bucket.RemoveAll(static w => !w.TryGetTarget(out _));
            if (bucket.Count == 0) (empty ??= new()).Add(hash);
        }
        if (empty is not null)
            foreach (var hash in empty) Index.Remove(hash);
    }

    /// <summary>A Jitter2 mesh in a body's frame and its neighbour table; immutable once built.</summary>
    internal sealed record Placement(TriangleMesh Mesh, MeshTopology Topology);
}
