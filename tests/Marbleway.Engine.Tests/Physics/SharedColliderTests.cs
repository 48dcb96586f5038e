using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

/// <summary>
/// Mesh colliders given equal triangles share them and what is built from them; each copy must
/// still answer queries and contacts where it stands, and standing bodies make no broad-phase pairs.
/// </summary>
public class SharedColliderTests
{
    // A ramp with a kink: two strips at different slopes, so a wrong pose or a wrong frame shows in the hit.
    private static readonly Vector3[] RampVertices =
    [
        new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0.2f, 1f), new(1f, 0.2f, 1f), new(0f, 0.8f, 2f), new(1f, 0.8f, 2f),
    ];

    private static readonly int[] RampTriangles = [0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5];

    private static MeshCollider Ramp(Vector3 position, float yaw, Transform? parent = null)
    {
        var go = new GameObject("ramp");
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var mc = go.AddComponent<MeshCollider>();
        mc.SetTriangles(RampVertices, RampTriangles);
        return mc;
    }

    /// <summary>The nearest front face along the ray, worked out from the collider's own world triangles.</summary>
    private static float? Expected(MeshCollider mc, Vector3 origin, Vector3 dir)
    {
        float? best = null;
        var t = mc.transform;
        for (var i = 0; i < RampTriangles.Length; i += 3)
        {
            var a = t.TransformPoint(RampVertices[RampTriangles[i]]);
            var b = t.TransformPoint(RampVertices[RampTriangles[i + 1]]);
            var c = t.TransformPoint(RampVertices[RampTriangles[i + 2]]);
            var n = Vector3.Cross(b - a, c - a);
            var facing = Vector3.Dot(dir, n);
            if (facing >= 0f) continue;
            var d = Vector3.Dot(a - origin, n) / facing;
            var p = origin + dir * d;
            if (Vector3.Dot(Vector3.Cross(b - a, p - a), n) < 0f || Vector3.Dot(Vector3.Cross(c - b, p - b), n) < 0f ||
                Vector3.Dot(Vector3.Cross(a - c, p - c), n) < 0f) continue;
            if (best is null || d < best) best = d;
        }
        return best;
    }

    [Fact]
    public void Copies_share_one_mesh_yet_each_is_hit_where_it_stands_and_where_it_is_moved_to()
    {
        using var scene = new PhysicsScene();
        var ramps = new[] { Ramp(new Vector3(0f, 0f, 0f), 0f), Ramp(new Vector3(5f, 1f, 0f), 90f), Ramp(new Vector3(-4f, 0.5f, 3f), 200f) };
        scene.Run(2f);
        Assert.All(ramps, r => Assert.Same(ramps[0].Geometry, r.Geometry));
        Assert.Equal(1, ramps[0].Geometry.PlacementCount);

        void CheckAll()
        {
            foreach (var ramp in ramps)
            {
                var centre = ramp.transform.TransformPoint(new Vector3(0.5f, 0f, 1f));
                for (var dx = -0.6f; dx <= 0.6f; dx += 0.3f)
                    for (var dz = -1.2f; dz <= 1.2f; dz += 0.3f)
                    {
                        var origin = centre + new Vector3(dx, 5f, dz);
                        var expected = Expected(ramp, origin, -Vector3.UnitY);
                        var hit = Engine.Physics.Raycast(origin, -Vector3.UnitY, out var h, 20f);
                        if (expected is null) Assert.True(!hit || h.collider != ramp, $"{ramp.transform.position} hit at {origin}");
                        else
                        {
                            Assert.True(hit, $"missed {ramp.transform.position} at {origin}");
                            Assert.Same(ramp, h.collider);
                            Assert.Equal(expected.Value, h.distance, 3);
                        }
                    }
            }
        }

        CheckAll();
        // Long after the bodies fell asleep, the gizmo moves a standing block: it is hit where it now stands, and the copies stay put.
        ramps[1].transform.position = new Vector3(8f, -1f, 6f);
        ramps[1].transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.False(Engine.Physics.Raycast(new Vector3(4.5f, 10f, 0.5f), -Vector3.UnitY, 20f));
        CheckAll();
        scene.Frames(2);
        CheckAll();
    }

    [Fact]
    public void Changed_triangles_are_not_shared_with_the_old_ones()
    {
        using var scene = new PhysicsScene();
        var a = Ramp(Vector3.Zero, 0f);
        var b = Ramp(new Vector3(3f, 0f, 0f), 0f);
        var bent = (Vector3[])RampVertices.Clone();
        bent[5] = new Vector3(1f, 2f, 2f);
        b.SetTriangles(bent, RampTriangles);
        Assert.NotSame(a.Geometry, b.Geometry);
        // The caller's arrays may change afterwards without reaching the colliders.
        bent[4] = new Vector3(0f, 9f, 2f);
        Assert.Equal(new Vector3(0f, 0.8f, 2f), b.Geometry.Vertices[4]);
        Assert.True(Engine.Physics.Raycast(new Vector3(3.9f, 5f, 1.9f), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(b, hit.collider);
        Assert.True(hit.point.Y > 1.5f);
    }

    [Fact]
    public void Standing_bodies_make_no_pairs_and_a_body_that_starts_moving_is_paired_again()
    {
        using var scene = new PhysicsScene();
        var world = scene.Context.Physics;
        // Overlapping standing copies, the way blocks meet at their seams.
        for (var i = 0; i < 6; i++) Ramp(new Vector3(i * 0.5f, 0f, 0f), i * 10f);
        for (var i = 0; i < 3; i++) PhysicsScene.MeshTile(new Vector3(5f + i, 0f, 0f), 2f, 2f, 4);
        scene.Frames(2);
        Assert.Equal(0, StandingPairFilter.PairCount(world));

        // A block that gains a rigid body moves onto a body that can move: balls meet its own
        // triangles, still none of the standing meshes, which are one box each.
        var moving = Ramp(new Vector3(0.25f, 0f, 0.1f), 5f);
        scene.Frames(1);
        Assert.Equal(0, StandingPairFilter.PairCount(world));
        var rb = moving.gameObject.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        scene.Frames(1);
        var onMoving = PhysicsScene.Ball(moving.transform.TransformPoint(new Vector3(0.5f, 0.3f, 0.5f)));
        scene.Frames(3);
        Assert.True(StandingPairFilter.PairCount(world) > 0);
        Assert.True(onMoving.transform.position.Y > 0.15f);

        // A ball dropped on the standing copies lands and rests on them.
        var ball = PhysicsScene.Ball(new Vector3(6.5f, 1f, 1f));
        scene.Run(1.5f);
        Assert.Equal(0.1f, ball.transform.position.Y, 2);
    }

    [Fact]
    public void A_standing_mesh_is_hit_where_it_is_moved_and_its_triangles_become_shapes_only_near_a_body_other_than_a_ball()
    {
        using var scene = new PhysicsScene();
        var standing = scene.Context.Physics.Standing;
        var tile = PhysicsScene.MeshTile(new Vector3(0f, 0f, 0f), 4f, 4f, 10);
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        tile.transform.rotation = tilted;
        Assert.Equal(200, standing.Waiting);

        float Down(Vector3 at)
        {
            Assert.True(Engine.Physics.Raycast(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 20f), $"missed at {at}");
            Assert.Same(tile, hit.collider);
            Assert.True(hit.normal.Y > 0.9f);
            return hit.point.Y;
        }

        // The plane through the tile's origin with its turned normal, at z = 2.
        var up = Vector3.Transform(Vector3.UnitY, tilted);
        var expected = -up.Z * 2f / up.Y;
        Assert.Equal(expected, Down(new Vector3(1.3f, 0f, 2f)), 3);
        tile.transform.position = new Vector3(10f, 1f, 0f);
        Assert.False(Engine.Physics.Raycast(new Vector3(1.3f, 5f, 2f), -Vector3.UnitY, 20f));
        Assert.Equal(1f + expected, Down(new Vector3(11.3f, 0f, 2f)), 3);
        Assert.Equal([tile], Engine.Physics.OverlapSphere(new Vector3(11.3f, 1f + expected, 2f), 0.05f));
        Assert.Single(Engine.Physics.RaycastAll(new Ray(new Vector3(11.3f, 5f, 2f), -Vector3.UnitY), 20f));

        // Balls roll and rest on standing meshes through the engine's own test: no triangle becomes a shape.
        var flat = PhysicsScene.MeshTile(new Vector3(20f, 0f, 0f), 4f, 4f, 10);
        var ball = PhysicsScene.Ball(new Vector3(22f, 0.5f, 2f));
        scene.Run(1f);
        Assert.Equal(0.1f, ball.transform.position.Y, 2);
        Assert.Equal(400, standing.Waiting);

        // A box let go over a standing mesh: that mesh's triangles become shapes before its first
        // step and it lands on them; the mesh far away keeps waiting.
        var box = new GameObject("box");
        box.transform.position = new Vector3(21f, 0.5f, 1f);
        box.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        box.AddComponent<Rigidbody>();
        scene.Frames(1);
        Assert.Equal(200, standing.Waiting);
        scene.Run(1f);
        Assert.InRange(box.transform.position.Y, 0.085f, 0.105f);
        // The ball still rests on the mesh whose triangles are shapes now, and is never paired with them.
        Assert.Equal(0.1f, ball.transform.position.Y, 2);
        Object.Destroy(flat.gameObject);
        scene.Run(0.5f);
        Assert.True(ball.transform.position.Y < 0f);
        Assert.True(box.transform.position.Y < 0f);
    }

    [Fact]
    public void A_ball_that_stops_being_a_lone_sphere_and_a_mesh_made_a_trigger_keep_the_right_contacts()
    {
        using var scene = new PhysicsScene();
        var tile = PhysicsScene.MeshTile(new Vector3(0f, 0f, 0f), 4f, 4f, 10);
        // A box near it has the tile's triangles made shapes, which the ball is never paired with.
        var box = new GameObject("box");
        box.transform.position = new Vector3(3f, 0.2f, 3f);
        box.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        box.AddComponent<Rigidbody>();
        var ball = PhysicsScene.Ball(new Vector3(1f, 0.3f, 1f));
        scene.Run(1f);
        Assert.Equal(0, scene.Context.Physics.Standing.Waiting);
        Assert.Equal(0.1f, ball.transform.position.Y, 2);

        // A second collider: the ball is a compound body met by Jitter2's contacts, and still rests.
        var fin = new GameObject("fin");
        fin.transform.SetParent(ball.transform, false);
        fin.transform.localPosition = new Vector3(0f, 0.15f, 0f);
        fin.AddComponent<BoxCollider>().size = new Vector3(0.05f, 0.05f, 0.05f);
        scene.Run(1f);
        Assert.InRange(ball.transform.position.Y, 0.085f, 0.105f);

        // The tile made a trigger: balls pass through it.
        var other = PhysicsScene.Ball(new Vector3(2f, 0.3f, 1f));
        scene.Run(0.5f);
        Assert.Equal(0.1f, other.transform.position.Y, 2);
        tile.isTrigger = true;
        scene.Run(0.5f);
        Assert.True(other.transform.position.Y < -0.2f);
    }
}
