/*
 * Chains catalogue blocks into a track, releases balls at its entry and checks after each step
 * that they are still on it. Chain builds the track, Release puts a ball on the first block, and
 * OnTrack and PastEnd judge the ball by its position alone. The first test sends one ball at a
 * time down varied tracks and also wants it seen by the GateSpy of a finish gate; the second
 * crowds fifty balls onto one steep track. Both create the RunRig before they build anything.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.run;

/// <summary>Balls of the catalogue on tracks of catalogue blocks, chained exit to entry as the builder places them.</summary>
public class TrackTests
{
    /// <summary>
    /// Root is the parent of the blocks and the start wall, which is how a collider is recognised
    /// as track. End is the exit anchor of the last block, and its forward is the direction in
    /// which balls leave.
    /// </summary>
    private sealed class Track
    {
        public required GameObject Root;
        public required List<GameObject> Blocks;
        public required Transform End;
    }

    /// <summary>At the end of the track: notes every ball that passes.</summary>
    private sealed class GateSpy : Behaviour
    {
        /// <summary>
        /// A set, so a ball that enters the trigger more than once is still one entry.
        /// </summary>
        public readonly HashSet<GameObject> passed = new();

        protected override void OnTriggerEnter(Collider other)
        {
            // Notes the collider's own object, not its root. That is the object Release returns,
            // so the test can look it up directly.
            if (other.GetComponent<ball_name>() is not null) passed.Add(other.gameObject);
        }
    }

    private static Track Chain(Vector3 start, IEnumerable<string> names)
    {
        var root = new GameObject("track");
        root.transform.position = start;
        var blocks = new List<GameObject>();
        var at = root.transform;
        foreach (var name in names)
        {
            var template = BlockCatalogue.All.Single(p => p.name == name);
            var block = Object.Instantiate(template, at.position, at.rotation, root.transform);
            blocks.Add(block);
            // The exit anchor carries rotation as well as position, so a curve or slope turns all
            // that follows it.
            at = block.GetComponentsInChildren<anhor>(true)[0].transform;
        }
        // A wall behind the entry, as the start tower has: a ball pushed back stays on the track.
        var wall = new GameObject("start_wall");
        // Being under the root places the wall in the frame of the entry and also makes it count
        // as track in Part.
        wall.transform.SetParent(root.transform, false);
        wall.transform.localPosition = new Vector3(0f, 0.2f, -0.05f);
        // With its centre at z = -0.05 and a depth of 0.1, the wall's front face lies exactly in
        // the entry plane and takes no room from the first block.
        wall.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.5f, 0.1f);
        return new Track { Root = root, Blocks = blocks, End = at };
    }

    private static GateSpy Gate(Track track)
    {
        // Only the yaw of the exit is passed on, so the gate stands upright even when the last
        // block ends on a tilt.
        var gate = FinishGate.Build(null, track.End.position, MathEx.ToEuler(track.End.rotation).Y);
        var trigger = gate.GetComponentInChildren<finish>()!.gameObject;
        return trigger.AddComponent<GateSpy>();
    }

    /// <summary>
    /// Puts a ball the given distance past the entry and to the right of the middle, or to the left
    /// when aside is negative. Returns the object with the phys_object, not the top of the
    /// instance, because OnTrack reads the SphereCollider from it and it is the part that moves.
    /// </summary>
    private static GameObject Release(Prefab ballTemplate, Track track, float along = 0.3f, float aside = 0f)
    {
        var first = track.Blocks[0].transform;
        var top = Object.Instantiate(ballTemplate, first.position + first.forward * along + first.right * aside, first.rotation);
        var body = top.GetComponentInChildren<phys_object>()!;
        // Rays from above the track pass the balls by.
        body.gameObject.layer = LayerMask.IgnoreRaycastLayer;
        body.StartGame();
        return body.gameObject;
    }

    /// <summary>
    /// The ball touches the track or is just above it: a sphere a little larger than the ball
    /// meets a track surface, or a ray straight down finds one close below.
    /// </summary>
    private static bool OnTrack(GameObject ball, Track track)
    {
        var p = ball.transform.position;
        var r = ball.GetComponent<SphereCollider>()!.radius;
        // The extra 0.15 bridges small gaps while the ball hops over a seam; the ray below covers
        // higher hops, down to 0.8 under the centre.
        foreach (var c in Physics.OverlapSphere(p, r + 0.15f))
            if (Part(c, track)) return true;
        foreach (var hit in Physics.RaycastAll(p, -Vector3.UnitY, 0.8f))
            if (Part(hit.collider, track)) return true;
        return false;
    }

    /// <summary>
    /// Triggers hold nothing up, and the other balls and the gate are not under the root, so a ball
    /// resting on one of those does not pass as being on the track.
    /// </summary>
    private static bool Part(Collider c, Track track) => !c.isTrigger && c.transform.IsChildOf(track.Root.transform);

    /// <summary>
    /// Measures along the exit direction only, ignoring height and side, so a ball that has dropped
    /// off the end still counts. The margin lets it count slightly early: 0.03 before the end gives
    /// -0.03, which is already past.
    /// </summary>
    private static bool PastEnd(GameObject ball, Track track) =>
        Vector3.Dot(ball.transform.position - track.End.position, track.End.forward) > -0.05f;

    /// <summary>
    /// Each row is a ball, the blocks from entry to exit, and the sideways offset at the start,
    /// where 0 is the middle and positive is right.
    /// </summary>
    public static TheoryData<string, string[], float> Tracks => new()
    {
        { "ball_glass", ["wood_straight", "wood_slope_gentle", "wood_curve_right", "wood_straight", "metal_rail", "metal_curve_left", "wood_s_bend", "wood_short", "metal_slope", "wood_straight"], 0f },
        { "ball_steel", ["metal_rail", "metal_slope", "metal_curve_right", "wood_straight", "wood_curve_left", "metal_rail", "wood_slope_gentle", "wood_straight"], 0f },
        { "ball_wood", ["wood_slope_gentle", "wood_curve_left", "wood_curve_right", "metal_rail", "metal_slope", "wood_short", "wood_straight"], 0f },
        { "ball_big", ["wood_straight", "wood_slope_steep", "wood_curve_right", "metal_rail", "wood_s_bend", "wood_straight"], 0f },
        // Off the steep slope along a wall, onto rails and into the metal slope.
        { "ball_glass", ["wood_straight", "wood_slope_steep", "metal_rail", "metal_slope", "wood_slope_gentle", "metal_rail"], 0.165f },
        { "ball_glass", ["wood_straight", "wood_slope_steep", "metal_rail", "metal_slope", "wood_slope_gentle", "metal_rail"], -0.165f },
        { "ball_steel", ["wood_straight", "wood_slope_steep", "metal_rail", "metal_slope", "wood_slope_gentle", "metal_rail"], 0.145f },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_ball_rolls_a_track_of_catalogue_blocks_to_the_gate_without_leaving_it(string ball, string[] blocks, float aside)
    {
        using var rig = new RunRig();
        var track = Chain(new Vector3(0f, 6f, 0f), blocks);
        var gate = Gate(track);
        var body = Release(BlockCatalogue.All.Single(p => p.name == ball), track, aside: aside);
        var frames = 0;
        // The limit of 2400 frames ends the loop for a ball that got stuck; the check after the
        // loop then tells that apart from an arrival.
        while (!PastEnd(body, track) && frames < 60 * 40)
        {
            rig.Step();
            frames++;
            Assert.True(OnTrack(body, track), $"{ball} left the track at {body.transform.position} after {frames} frames");
        }
        Assert.True(PastEnd(body, track), $"{ball} stopped at {body.transform.position}");
        // PastEnd can be true just before the exit, so the ball gets time to roll into the gate's
        // trigger.
        rig.StepSeconds(0.5f);
        Assert.Contains(body, gate.passed);
    }

    public static TheoryData<string, string> Steep => new()
    {
        { "wood_slope_steep", "ball_glass" },
        { "metal_slope", "ball_glass" },
        { "wood_slope_steep", "ball_steel" },
        { "metal_slope", "ball_big" },
    };

    [Theory]
    [MemberData(nameof(Steep))]
    public void Fifty_balls_down_a_steep_twenty_block_track_never_drop_through_a_chute(string slope, string ball)
    {
        using var rig = new RunRig();
        // Even places take the slope and odd ones a level piece of the same material:
        // wood_slope_steep alternates with wood_straight, metal_slope with metal_rail, ten of
        // each.
        var names = Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? slope : slope.StartsWith("wood") ? "wood_straight" : "metal_rail");
        var track = Chain(new Vector3(0f, 30f, 0f), names);
        var template = BlockCatalogue.All.Single(p => p.name == ball);
        var balls = new List<GameObject>();
        var left = new List<string>();
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            // The next ball goes once the last one has cleared the top.
            if (balls.Count < 50 && (balls.Count == 0 || Vector3.Distance(balls[^1].transform.position, track.Root.transform.position) > 0.9f))
            {
                // Every other ball hugs a wall, as balls do after a curve.
                var r = template.Template.GetComponentInChildren<SphereCollider>(true)!.radius;
                // The remainder runs through -1, 0 and 1, so of three balls in a row one starts at
                // the left wall, one in the middle and one at the right. The offset stops 0.005
                // short of touching: a radius of 0.1 gives 0.145.
                var aside = (balls.Count % 3 - 1) * (0.25f - r - 0.005f);
                balls.Add(Release(template, track, aside: aside));
            }
            rig.Step();
            foreach (var b in balls)
            {
                // A ball beyond the exit has nothing under it and falls, so it is no longer
                // judged.
                if (PastEnd(b, track) || OnTrack(b, track)) continue;
                // Misses are gathered rather than asserted at once, so the failure message can
                // show the total and the first five.
                left.Add($"frame {frame}, ball {balls.IndexOf(b)} at {b.transform.position}");
            }
            if (balls.Count == 50 && balls.All(b => PastEnd(b, track))) break;
        }
        Assert.True(left.Count == 0, left.Count + " times off the track: " + string.Join("; ", left.Take(5)));
        // The early balls have run the whole track; the rest are still on it.
        Assert.Equal(50, balls.Count);
        // The frame limit may end the run with late balls still rolling, so only the first twenty
        // have to be through.
        Assert.All(balls.Take(20), b => Assert.True(PastEnd(b, track), $"a ball stopped at {b.transform.position}"));
    }
}
