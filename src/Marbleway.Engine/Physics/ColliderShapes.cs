using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>A Jitter2 shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index, MeshTopology topology) : TriangleShape(mesh, index), IColliderShape
{
    // Rays exactly along a shared edge or through a shared corner must hit one of the triangles;
    // the corners are taken as inside within this fraction of the edge lengths.
    private const float RayEdgeTolerance = 1e-5f;

    public Collider Owner { get; } = owner;

    public MeshTopology Topology { get; } = topology;

    /// <summary>A triangle of a standing mesh, made a shape for bodies other than balls; balls meet it through the engine's own test.</summary>
    public StandingMesh? Standing { get; init; }

    /// <summary>Front faces only, like Jitter2's, but with edges counted as inside.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        RayCast(Topology, Index, origin, direction, out normal, out lambda);

    /// <summary>The ray against triangle <paramref name="index"/> of a mesh, in the frame of the body that carries it.</summary>
    public static bool RayCast(MeshTopology topology, int index, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = default;
        lambda = 0f;
        var corners = topology.Corners;
        var a = corners[3 * index];
        var b = corners[3 * index + 1];
        var c = corners[3 * index + 2];
        var n = topology.Normals[index];
        var facing = JVector.Dot(direction, n);
        if (facing >= 0f) return false;
        var t = JVector.Dot(a - origin, n) / facing;
        if (t < 0f) return false;
        var hit = origin + direction * t;
        if (!Within(hit, a, b, n) || !Within(hit, b, c, n) || !Within(hit, c, a, n)) return false;
        normal = n;
        lambda = t;
        return true;
    }

    private static bool Within(in JVector p, in JVector from, in JVector to, in JVector n)
    {
        var edge = to - from;
        return JVector.Dot(JVector.Cross(edge, p - from), n) >= -RayEdgeTolerance * edge.LengthSquared();
    }
}

internal sealed class ColliderTransformedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}
