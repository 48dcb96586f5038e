using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Marbleway.Engine;

/// <summary>
/// A triangle mesh collider. Each triangle becomes a Jitter2 triangle shape that shares the mesh's
/// neighbour table and topology, so the world's contact filter lets balls roll over inner edges
/// and seams.
/// Front faces are those whose normal cross(b − a, c − a) faces the ball; back faces do not collide
/// with rays. Triangles carry no mass: on a dynamic body only the other colliders give it inertia.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];

    public int triangleCount => _triangles.Length / 3;

    /// <summary>Copies the geometry in (collider space; the transform's world scale is applied).</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("three indices per triangle", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"index {i} is outside the {vertices.Length} vertices");
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        GeometryChanged();
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (_triangles.Length == 0) return;
        var placed = new Vector3[_vertices.Length];
        for (var i = 0; i < placed.Length; i++) placed[i] = frame.Apply(_vertices[i] * frame.Scale);
        var mesh = TriangleMesh.Create<Vector3>(placed, _triangles, ignoreDegenerated: true);
        var topology = new MeshTopology(mesh);
        var count = mesh.Indices.Length;
        for (var i = 0; i < count; i++) into.Add(new ColliderTriangleShape(this, mesh, i, topology));
    }
}
