/*
 * Checks ray casts and sphere overlaps against colliders set up in a fresh scene for each test.
 * The queries are static calls that need a live PhysicsScene. New colliders are queried with no
 * frame run in between, whereas a collider that has been moved is looked for only after a step.
 * Many tests stack boxes under one downward ray, so the name of the hit collider tells which
 * filter or order applied.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Starts at y = 10, so a hit's distance is 10 minus the height of the surface.
    /// </summary>
    private static readonly Ray DownFromAbove = new(new Vector3(0f, 10f, 0f), -Vector3.UnitY);

    [Fact]
    public void Raycast_returns_the_nearest_hit_with_point_normal_and_distance()
    {
        using var scene = new PhysicsScene();
        var low = PhysicsScene.Box(new Vector3(0f, 0f, 0f), new Vector3(2f, 1f, 2f), "low");
        var high = PhysicsScene.Box(new Vector3(0f, 3f, 0f), new Vector3(1f, 1f, 1f), "high");

        Assert.True(Engine.Physics.Raycast(DownFromAbove, out var hit));
        Assert.Same(high.GetComponent<BoxCollider>(), hit.collider);
        // The upper box is centred at 3 and 1 tall, so its top is at 3.5; the lower one's top at
        // 0.5 gives the 9.5 below.
        Assert.Equal(6.5f, hit.distance, 3);
        Assert.Equal(3.5f, hit.point.Y, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        Assert.Same(high.transform, hit.transform);
        // The box is a bare collider with no Rigidbody, so the hit reports none.
        Assert.Null(hit.rigidbody);

        var all = Engine.Physics.RaycastAll(DownFromAbove);
        // The order is part of the check: nearest first.
        Assert.Equal(["high", "low"], all.Select(h => h.collider.name));
        Assert.Equal(9.5f, all[1].distance, 3);
        _ = low;
    }

    /// <summary>
    /// The box's top is 6.5 from the ray's start, so the two limits fall just short of it and just
    /// past it.
    /// </summary>
    [Theory]
    [InlineData(6.4f, false)]
    [InlineData(6.6f, true)]
    public void Raycast_stops_at_the_distance_limit(float maxDistance, bool hits)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0f, 3f, 0f), Vector3.One);
        Assert.Equal(hits, Engine.Physics.Raycast(DownFromAbove, out _, maxDistance));
    }

    [Fact]
    public void Layer_masks_filter_hits_and_layer_2_is_skipped_by_default()
    {
        using var scene = new PhysicsScene();
        var ignored = PhysicsScene.Box(new Vector3(0f, 5f, 0f), Vector3.One, "ignored");
        ignored.layer = LayerMask.IgnoreRaycastLayer;
        var user = PhysicsScene.Box(new Vector3(0f, 3f, 0f), Vector3.One, "user");
        user.layer = 9;
        PhysicsScene.Box(new Vector3(0f, 0f, 0f), Vector3.One, "default");

        // The ignored box is the highest, so getting the user box shows that the default mask
        // skips layer 2.
        Assert.True(Engine.Physics.Raycast(DownFromAbove, out var hit));
        Assert.Equal("user", hit.collider.name);
        // A mask has one bit per layer, so 1 << 0 accepts layer 0 alone and the ray passes both
        // upper boxes.
        Assert.True(Engine.Physics.Raycast(DownFromAbove, out hit, 100f, 1 << 0));
        Assert.Equal("default", hit.collider.name);
        Assert.True(Engine.Physics.Raycast(DownFromAbove, out hit, 100f, LayerMask.AllLayers));
        Assert.Equal("ignored", hit.collider.name);
        Assert.False(Engine.Physics.Raycast(DownFromAbove, out _, 100f, 1 << 20));
    }

    [Fact]
    public void Triggers_are_hit_only_while_queries_hit_triggers()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0f, 5f, 0f), Vector3.One, "trigger").GetComponent<BoxCollider>()!.isTrigger = true;
        PhysicsScene.Box(new Vector3(0f, 0f, 0f), Vector3.One, "solid");

        Assert.True(Engine.Physics.Raycast(DownFromAbove, out var hit));
        Assert.Equal("trigger", hit.collider.name);
        Engine.Physics.queriesHitTriggers = false;
        Assert.True(Engine.Physics.Raycast(DownFromAbove, out hit));
        Assert.Equal("solid", hit.collider.name);
        // The sphere reaches from y = −0.5 to 5.5 and so touches both boxes; only the setting
        // keeps the trigger out.
        Assert.Equal(["solid"], Engine.Physics.OverlapSphere(new Vector3(0f, 2.5f, 0f), 3f).Select(c => c.name));
    }

    [Fact]
    public void Colliders_follow_rotation_and_lossy_scale()
    {
        using var scene = new PhysicsScene();
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(1f, 4f, 1f);
        var box = PhysicsScene.Box(Vector3.Zero, Vector3.One);
        box.transform.SetParent(parent.transform, false);
        // Turned 90° about z: the parent's tall y axis now lies along world x.
        parent.transform.rotation = MathEx.Euler(0f, 0f, 90f);

        Assert.True(Engine.Physics.Raycast(new Vector3(10f, 0f, 0f), -Vector3.UnitX, out var hit));
        // The parent's scale stretches the unit box to 4 along its y, which now lies on world x.
        // Its face is at x = 2, giving 10 − 2 = 8, while its height stays 1 and gives 9.5 from
        // above.
        Assert.Equal(8f, hit.distance, 2);
        Assert.True(Engine.Physics.Raycast(DownFromAbove, out hit));
        Assert.Equal(9.5f, hit.distance, 2);

        // A moved static collider is found where it now is after the next step.
        parent.transform.position = new Vector3(0f, 0f, 5f);
        scene.Frames(1);
        // The box now covers z 4.5 to 5.5, so the old place must be empty too.
        Assert.False(Engine.Physics.Raycast(DownFromAbove, out _));
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 10f, 5f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Mesh_colliders_are_hit_from_their_front_side()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.MeshTile(new Vector3(-1f, 0.5f, -1f), 2f, 2f, 2);
        // The point lies inside a triangle, clear of the grid lines and the cell's diagonal, so
        // this test does not depend on how edges are treated.
        Assert.True(Engine.Physics.Raycast(new Vector3(0.3f, 10f, 0.2f), -Vector3.UnitY, out var hit));
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        // From below, the ray meets only the backs of the triangles and must pass through.
        Assert.False(Engine.Physics.Raycast(new Vector3(0.3f, -5f, 0.2f), Vector3.UnitY, out _));
    }

    [Fact]
    public void Overlap_sphere_finds_each_touching_collider_once()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0f, 0f, 0f), Vector3.One, "near");
        PhysicsScene.Box(new Vector3(3f, 0f, 0f), Vector3.One, "far");
        PhysicsScene.MeshTile(new Vector3(-2f, -0.6f, -2f), 4f, 4f, 4).name = "floor";
        var masked = PhysicsScene.Box(new Vector3(-1.2f, 0f, 0f), Vector3.One, "masked");
        masked.layer = 9;

        // Names are sorted so that the test does not depend on the order of results. The sphere
        // spans x 0.4 to 1.4, reaching the near box's face at 0.5 but not the far one's at 2.5,
        // and the floor 0.6 below is out of its reach.
        var names = Engine.Physics.OverlapSphere(new Vector3(0.9f, 0f, 0f), 0.5f).Select(c => c.name).Order().ToArray();
        Assert.Equal(["near"], names);
        // Radius 0.9 now reaches the floor and the masked box, whose face is at x = −0.7. The
        // floor has 32 triangles but may be listed only once.
        names = Engine.Physics.OverlapSphere(Vector3.Zero, 0.9f).Select(c => c.name).Order().ToArray();
        Assert.Equal(["floor", "masked", "near"], names);
        names = Engine.Physics.OverlapSphere(Vector3.Zero, 0.9f, ~(1 << 9)).Select(c => c.name).Order().ToArray();
        Assert.Equal(["floor", "near"], names);
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0f, 5f, 0f), 1f));
    }

    [Theory]
    [InlineData(-0.37f, false)]
    [InlineData(0f, false)]
    [InlineData(0.61f, false)]
    [InlineData(0f, true)]
    [InlineData(0.61f, true)]
    public void A_ray_down_the_shared_edge_on_a_half_pipe_centre_line_hits_it(float along, bool turned)
    {
        using var scene = new PhysicsScene();
        // The path is two straights of 1.2 from z = −1.2, so they meet at z = 0. The cases with
        // along = 0 therefore strike the join between them as well as the centre edge.
        var pipe = RollingTests.HalfPipe(new SweepPath(new Vector3(0f, 0f, -1.2f)).Straight(1.2f).Straight(1.2f));
        var origin = new Vector3(0f, 1f, along);
        if (turned)
        {
            // A quarter turn about y takes the centre line from z to x.
            var offset = new Vector3(2f, 0.5f, -1f);
            pipe.transform.SetPositionAndRotation(offset, MathEx.Euler(0f, 90f, 0f));
            // The turn sends the pipe's local +z to world +x, so the distance along the pipe moves
            // from z to x.
            origin = offset + new Vector3(along, 1f, 0f);
        }
        var down = new Ray(origin, -Vector3.UnitY);

        Assert.True(Engine.Physics.Raycast(down, out var hit));
        Assert.Same(pipe, hit.collider);
        Assert.Equal(1f, hit.distance, 3);
        // Allows a tilt of up to about 11° from straight up, since the ray may report the face on
        // either side of the edge.
        Assert.True(hit.normal.Y > 0.98f, $"normal {hit.normal}");
        Assert.Contains(Engine.Physics.RaycastAll(down), h => h.collider == pipe);
    }
}
