using System.Collections.Concurrent;
using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.content.blocks;

/// <summary>
/// A block part's drawn mesh and its collider triangles, made once per template and shared by
/// every copy (placing a thousand blocks builds no geometry).
/// </summary>
internal sealed class BlockShape(Mesh mesh, Vector3[] colliderVertices, int[] colliderTriangles)
{
    private static readonly ConcurrentDictionary<string, Lazy<BlockShape>> Cache = new(StringComparer.Ordinal);

    public Mesh Mesh { get; } = mesh;

    public Vector3[] ColliderVertices { get; } = colliderVertices;

    public int[] ColliderTriangles { get; } = colliderTriangles;

    public bool HasCollider => ColliderTriangles.Length > 0;

    /// <summary>The shape under <paramref name="key"/>, made by <paramref name="make"/> the first time it is asked for.</summary>
    public static BlockShape Get(string key, Func<BlockShape> make) =>
        Cache.GetOrAdd(key, _ => new Lazy<BlockShape>(make)).Value;

    /// <summary>A drawn mesh and a separate collider build (null: no collider).</summary>
    public static BlockShape From(string name, MeshBuilder drawn, MeshBuilder? collider)
    {
        var col = collider?.ToMesh(name);
        return new BlockShape(drawn.ToMesh(name), col?.vertices ?? [], col?.triangles ?? []);
    }

    /// <summary>The drawn mesh doubles as the collider.</summary>
    public static BlockShape Solid(string name, MeshBuilder drawn)
    {
        var mesh = drawn.ToMesh(name);
        return new BlockShape(mesh, mesh.vertices, mesh.triangles);
    }
}
