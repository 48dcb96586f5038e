using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

/// <summary>A headless game for physics tests on <see cref="GameHost"/>; frames are one fixed step (0.02 s) each.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Step = 0.02f;

    public GameHost Host { get; } = GameHost.Headless();

    public EngineContext Context => Host.Context;

    public void Run(float seconds) => Host.Step((int)MathF.Round(seconds / Step), Step);

    public void Frames(int n) => Host.Step(n, Step);

    public static GameObject Box(Vector3 position, Vector3 size, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    public static Rigidbody Ball(Vector3 position, float radius = 0.1f, bool continuous = true, string name = "ball")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.maxAngularVelocity = 100f;
        if (continuous) rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        return rb;
    }

    /// <summary>A flat grid of quads in the xz plane at y = 0, facing up, from (x0, z0) of the given size.</summary>
    public static MeshCollider MeshTile(Vector3 origin, float sizeX, float sizeZ, int cells, string name = "tile")
    {
        var go = new GameObject(name);
        go.transform.position = origin;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (var i = 0; i <= cells; i++)
            for (var k = 0; k <= cells; k++)
                verts.Add(new Vector3(sizeX * i / cells, 0f, sizeZ * k / cells));
        for (var i = 0; i < cells; i++)
        {
            for (var k = 0; k < cells; k++)
            {
                var a = i * (cells + 1) + k;
                var b = a + 1;
                var c = a + cells + 1;
                var d = c + 1;
                // Normal cross(b − a, c − a) faces +y.
                tris.AddRange([a, b, c, b, d, c]);
            }
        }
        var mc = go.AddComponent<MeshCollider>();
        mc.SetTriangles(verts.ToArray(), tris.ToArray());
        return mc;
    }

    public void Dispose() => Host.Dispose();
}
