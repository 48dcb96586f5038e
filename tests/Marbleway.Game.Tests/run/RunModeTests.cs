/*
 * Checks what starting and stopping a run does to the builder scene: the order of notifications,
 * the return of the blocks, the camera's turn through the balls, and the finish list. Each scene
 * test makes its own BuilderRun, puts its blocks under run.Root before StartGame, steps the host,
 * and reads the controller again after StopGame. Blocks are built through RunRig, so their fields
 * are set before Awake. Tests that compare times as text also set the thread's culture and put it
 * back at the end.
 */
using System.Globalization;
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.run;

public class RunModeTests
{
    /// <summary>On an attachment point: notes, as the point goes off or on, how far the run's other notifications have got.</summary>
    private sealed class OrderSpy : Behaviour
    {
        /// <summary>
        /// The test fills these after the component is added. cons doubles as the sign that the spy
        /// is ready, because OnEnable returns while it is null.
        /// </summary>
        public phys_object? block;
        public ball_name? ball;
        public fun? fan;
        public cannon? gun;
        public constructor_new? cons;
        public readonly List<string> seen = new();

        /// <summary>
        /// There is no null guard here, so the block, ball, fan and gun must be set before the
        /// point is first switched off. Each text is a snapshot taken in the middle of StartGame,
        /// which asserts made after it returns could not see.
        /// </summary>
        protected override void OnDisable() => seen.Add(
            $"off body:{(block!.body!.isKinematic ? "kinematic" : "simulated")} watch:{ball!.game_start} fan:{fan!.coll!.enabled} cannon:{gun!.inited}");

        protected override void OnEnable()
        {
            // Adding the component to a point that is already active enables it before the test
            // has set any field. Leaving early keeps that call out of seen, so entry 0 belongs to
            // the start and entry 1 to the stop.
            if (cons is null) return;
            seen.Add($"on body:{(block!.body!.isKinematic ? "kinematic" : "simulated")} watch:{ball!.game_start} list:{cons.temp_finish_balls.Count} fan:{fan!.coll!.enabled} cannon:{gun!.inited}");
        }
    }

    private static GameObject Place(BuilderRun run, GameObject block)
    {
        // Passing true keeps the world pose, so the position given to RunRig still holds under the
        // root.
        block.transform.SetParent(run.Root.transform, true);
        return block;
    }

    private static GameObject AnchorPoint(BuilderRun run, string name, bool active = true)
    {
        // The point goes under the root's first child, not the root itself, and its active state
        // is set last, once it has its parent.
        var go = RunRig.Make(name, g => g.AddComponent<anhor>());
        go.transform.SetParent(run.Root.transform.GetChild(0), true);
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void Start_and_stop_notify_in_their_order_swap_the_screens_and_write_the_temporary_save()
    {
        using var run = new BuilderRun();
        var cons = run.Cons;
        var ball = Place(run, RunRig.Ball(new Vector3(3f, 0.3f, 3f), kinematic: true, name: "A"));
        var fan = RunRig.Make("fun_c", g =>
        {
            g.AddComponent<BoxCollider>().isTrigger = true;
            g.AddComponent<fun>();
        }, new Vector3(6f, 0.5f, 6f));
        var gun = RunRig.Make("catch", g =>
        {
            g.AddComponent<BoxCollider>().isTrigger = true;
            g.AddComponent<cannon>();
        }, new Vector3(-6f, 0.5f, 6f));
        var point = AnchorPoint(run, "spy_point");
        var spy = point.AddComponent<OrderSpy>();
        spy.block = ball.GetComponent<phys_object>()!;
        spy.ball = ball.GetComponent<ball_name>()!;
        spy.fan = fan.GetComponent<fun>()!;
        spy.gun = gun.GetComponent<cannon>()!;
        spy.cons = cons;
        run.Host.Step();

        cons.StartGame();
        // Poses and bodies, then stopwatches, then points off; fans and cannons after them.
        Assert.Equal("off body:simulated watch:True fan:False cannon:False", spy.seen.Single());
        // The spy saw the fan and cannon still off when its point went dark, and both are on now,
        // so they were told after the points.
        Assert.True(spy.fan!.coll!.enabled);
        Assert.True(spy.gun!.inited);
        Assert.Contains(ball, cons.balls);
        Assert.False(cons.constructor_build!.activeSelf);
        Assert.True(cons.game_gui!.activeSelf);
        Assert.True(cons.finish_list!.transform.parent!.gameObject.activeInHierarchy);
        Assert.Equal("temp", cons.temp_name);
        Assert.True(File.Exists(Path.Combine(cons.saves_path, "temp", "temp.sav")));

        run.Host.StepSeconds(0.3f);
        // One ball is listed on purpose: the spy's "list:0" then proves that the list was emptied
        // before the points came on, not that it had been empty all along.
        cons.FinishAddBall(spy.ball!);
        cons.StopGame();
        // Poses back, stopwatches off, list cleared, then points on; fans and cannons after them.
        Assert.Equal("on body:kinematic watch:False list:0 fan:True cannon:True", spy.seen[1]);
        // The spy read both as still on when its point lit up; finding them off here places their
        // notice after the points.
        Assert.False(spy.fan.coll!.enabled);
        Assert.False(spy.gun.inited);
        Assert.Empty(cons.balls);
        Assert.True(cons.constructor_build.activeSelf);
        Assert.False(cons.game_gui.activeSelf);
        Assert.Equal(ConstructorState.building, cons.state);
    }

    [Fact]
    public void Stop_puts_every_block_back_exactly_still_and_kinematic_lights_every_point_and_frees_the_camera()
    {
        using var run = new BuilderRun();
        var cons = run.Cons;
        // The first ball hangs 0.7 above the second and only 0.15 to its side, less than their
        // radii together (0.28), so it falls onto it. The tilted crate comes down on top, which
        // gives the stop real spins and knocks to undo.
        var blocks = new List<GameObject>
        {
            Place(run, RunRig.Ball(new Vector3(1.3f, 1.2f, 0.7f), kinematic: true)),
            Place(run, RunRig.Ball(new Vector3(1.45f, 0.5f, 0.7f), radius: 0.18f, mass: 3f, kinematic: true)),
            Place(run, RunRig.Make("crate", g =>
            {
                var b = g.AddComponent<Rigidbody>();
                b.isKinematic = true;
                g.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.3f, 0.7f);
                g.AddComponent<phys_object>();
            }, new Vector3(1.2f, 2f, 0.9f), MathEx.Euler(12f, 31f, 47f))),
        };
        // The scene's own blocks join the list once each. A duplicate would do no harm to the
        // poses but would check the same block twice.
        blocks.AddRange(Object.FindObjectsOfType<phys_object>().Select(p => p.gameObject).Where(g => !blocks.Contains(g)));
        // Poses are taken before the start and share their index with blocks, which the checks
        // below depend on.
        var poses = blocks.Select(b => (b.transform.position, b.transform.rotation)).ToList();
        // This point is dark before the run and must be lit after it: the stop turns points on
        // without regard to their earlier state.
        var off = AnchorPoint(run, "was_off", active: false);
        var on = AnchorPoint(run, "was_on");

        cons.StartGame();
        Assert.False(off.activeSelf);
        Assert.False(on.activeSelf);
        // The camera has to be following for the stop to have something to release.
        cons.FolowNextBall();
        run.Host.StepSeconds(1.5f);
        Assert.True(blocks.All(b => b.transform.position != poses[blocks.IndexOf(b)].position), "every block moved");
        Assert.True(run.Cam.folow);

        cons.StopGame();
        // Steps after the stop would bring out any leftover speed or a body still being simulated.
        // The poses are then compared exactly, without tolerance.
        run.Host.Step(3);
        for (var i = 0; i < blocks.Count; i++)
        {
            var body = blocks[i].GetComponent<Rigidbody>()!;
            Assert.Equal(poses[i].position, blocks[i].transform.position);
            Assert.Equal(poses[i].rotation, blocks[i].transform.rotation);
            // The body holds a pose of its own, so it is checked apart from the transform.
            Assert.Equal(poses[i].position, body.position);
            Assert.True(body.isKinematic);
            Assert.Equal(Vector3.Zero, body.velocity);
            Assert.Equal(Vector3.Zero, body.angularVelocity);
        }
        Assert.True(off.activeSelf);
        Assert.True(on.activeSelf);
        Assert.False(run.Cam.folow);
        Assert.All(Object.FindObjectsOfType<ball_name>(), b => Assert.Equal(0f, b.treck_time));
    }

    /// <summary>
    /// Clearing is_ball on the blocks already in the scene leaves three balls in cons.balls, at x =
    /// 4, 5 and 6. Callers compare by index, so the order of placing matters.
    /// </summary>
    private static List<GameObject> ThreeBalls(BuilderRun run)
    {
        // The scene's own ball stays out of the way of the count.
        foreach (var own in Object.FindObjectsOfType<phys_object>()) own.is_ball = false;
        return Enumerable.Range(0, 3).Select(i => Place(run, RunRig.Ball(new Vector3(4f + i, 0.1f, 4f), kinematic: true))).ToList();
    }

    /// <summary>
    /// The index moves before it is used and wraps at both ends. From 0 with three balls, next
    /// gives 1, 2, 0, 1 and previous gives 2, 1, 0, 2.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1, 2, 0, 1 })]
    [InlineData(false, new[] { 2, 1, 0, 2 })]
    public void Next_and_previous_follow_the_balls_in_turn_from_a_fresh_controller(bool next, int[] expected)
    {
        using var run = new BuilderRun();
        var balls = ThreeBalls(run);
        run.Cons.StartGame();
        Assert.Equal(balls, run.Cons.balls);
        foreach (var index in expected)
        {
            if (next) run.Cons.FolowNextBall();
            else run.Cons.FolowPrevBall();
            Assert.Equal(index, run.Cons.cur_ball_cam_folow);
            Assert.Same(balls[index], run.Cam.target);
            Assert.True(run.Cam.folow);
        }
    }

    [Fact]
    public void Following_without_balls_leaves_the_camera_and_a_stale_index_lands_on_a_ball()
    {
        using var run = new BuilderRun();
        var balls = ThreeBalls(run);
        run.Cons.StartGame();
        run.Cons.FolowNextBall();
        run.Cons.FolowNextBall();
        // The index is left at 2 while the next run will have a single ball, so it then points
        // past the end of the list. Stepping back from there must give 0, not an out-of-range
        // access.
        Assert.Equal(2, run.Cons.cur_ball_cam_folow);
        run.Cons.StopGame();

        balls[1].GetComponent<phys_object>()!.is_ball = false;
        balls[2].GetComponent<phys_object>()!.is_ball = false;
        run.Cons.StartGame();
        run.Cons.FolowPrevBall();
        Assert.Equal(0, run.Cons.cur_ball_cam_folow);
        Assert.Same(balls[0], run.Cam.target);
        run.Cons.StopGame();

        balls[0].GetComponent<phys_object>()!.is_ball = false;
        run.Cons.StartGame();
        // With no balls left, both calls must return without throwing and without starting to
        // follow.
        run.Cons.FolowNextBall();
        run.Cons.FolowPrevBall();
        Assert.False(run.Cam.folow);
    }

    /// <summary>
    /// Children that are no longer alive are skipped, so only rows still in use are compared.
    /// </summary>
    private static string[] Rows(constructor_new cons) =>
        Enumerable.Range(0, cons.finish_list!.transform.childCount)
            .Select(i => cons.finish_list.transform.GetChild(i))
            .Where(t => t.gameObject.IsAlive)
            .Select(t => t.GetComponent<Text>()!.text).ToArray();

    [Fact]
    public void Finish_lists_named_balls_once_in_order_of_arrival_with_their_new_names_and_clears_at_stop()
    {
        // The finish text follows the current culture, so a comma locale would break the expected
        // strings. The old value is restored in finally to keep it from reaching other tests on
        // the thread.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var run = new BuilderRun();
            var cons = run.Cons;
            var a = Place(run, RunRig.Ball(new Vector3(4f, 0.1f, 4f), kinematic: true, name: "A")).GetComponent<ball_name>()!;
            var b = Place(run, RunRig.Ball(new Vector3(5f, 0.1f, 4f), kinematic: true, name: "B")).GetComponent<ball_name>()!;
            var unnamed = Place(run, RunRig.Ball(new Vector3(6f, 0.1f, 4f), kinematic: true)).GetComponent<ball_name>()!;
            cons.StartGame();
            // The rename comes after the start, and the row must read "Blue", so the name is taken
            // when the ball finishes.
            b.SetBallName("Blue");
            b.treck_time = 12.5f;
            cons.FinishAddBall(b);
            cons.FinishAddBall(unnamed);
            a.treck_time = 1f / 3f;
            cons.FinishAddBall(a);
            // A second finish with a later time must neither add a row nor change the first: 12.5
            // stays, not 20.
            b.treck_time = 20f;
            cons.FinishAddBall(b);
            run.Host.Step();
            Assert.Equal(["Blue: 12.5", "A: 0.3333333"], Rows(cons));

            cons.StopGame();
            run.Host.Step();
            Assert.Empty(Rows(cons));
            Assert.Equal(0, cons.finish_list!.transform.childCount);
            Assert.Empty(cons.temp_finish_balls);

            // A new run lists the same ball again.
            cons.StartGame();
            cons.FinishAddBall(a);
            run.Host.Step();
            Assert.Single(Rows(cons));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Seven significant digits are kept, not seven decimals: 1234567.8 rounds to 1234568, and the
    /// leading zeros of 0.01666667 do not count. The decimal sign comes from the culture.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "", "12.5")]
    [InlineData(0f, "", "0")]
    [InlineData(123.456789f, "", "123.4568")]
    [InlineData(1234567.8f, "", "1234568")]
    [InlineData(0.016666668f, "", "0.01666667")]
    [InlineData(12.5f, "de-DE", "12,5")]
    public void Finish_time_is_the_floats_default_text_of_at_most_seven_digits(float seconds, string culture, string text)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture == "" ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(text, constructor_new.FinishTime(seconds));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
