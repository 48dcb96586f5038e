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
    private ColliderGeometry _geometry = ColliderGeometry.Empty;

    public int triangleCount => _geometry.Triangles.Length / 3;

    internal ColliderGeometry Geometry => _geometry;

    /// <summary>
    /// Takes the geometry in (collider space; the transform's world scale is applied). Colliders
    /// given equal triangles share one copy of them and of what is built from them.
    /// </summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("three indices per triangle", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"index {i} is outside the {vertices.Length} vertices");
        _geometry = ColliderGeometry.Intern(vertices, triangles);
        GeometryChanged();
    }

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (_geometry.Triangles.Length == 0) return;
        var placed = _geometry.Place(frame);
        if (Host!.TryStand(this, placed, into)) return;
        var (mesh, topology) = placed;
        var count = mesh.Indices.Length;
        into.EnsureCapacity(into.Count + count);
        for (var i = 0; i < count; i++) into.Add(new ColliderTriangleShape(this, mesh, i, topology));
    }
}
