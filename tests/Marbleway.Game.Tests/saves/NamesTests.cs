/*
 * Tests ball names and camera recentring in a running builder, driven through BuilderSaves by
 * clicks, window handlers and simulated frames. The name tests follow one name through the places
 * that show it: the ball's stored name, its floating label, the naming window and the finish list.
 * Clicks are screen points computed from the current view, so the camera has to settle before a
 * point is worked out, or the click may land on something else.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.files;
using Marbleway.Game.manipulation;
using Marbleway.Game.Tests.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.saves;

public class NamesTests
{
    static Text Label(ball_name ball) => ball.name_ui!.GetComponent<Text>()!;

    [Fact]
    public void The_naming_window_shows_the_name_applies_typing_at_once_and_cancel_leaves_the_ball_unnamed()
    {
        using var b = new BuilderSaves();
        var ball = b.PlaceInView(b.Ball, "A").GetComponentInChildren<ball_name>()!;
        b.Host.Step();
        // The ball's screen point is computed next, so the view must have stopped moving by then.
        BuilderHost.Settle(b.Host);

        BuilderHost.Click(b.Host, BuilderHost.ScreenPoint(ball.transform.position));

        Assert.Equal(ConstructorState.wait, b.Cons.state);
        Assert.True(b.Cons.ball_name_window!.activeSelf);
        Assert.False(b.Cons.constructor_build!.activeSelf);
        Assert.Equal("A", b.Cons.ball_name_input!.text);
        // No confirmation follows: the handler itself must change both the stored name and the
        // label.
        b.Cons.BallNameInput("B");
        Assert.Equal(("B", "B"), (ball.bname, Label(ball).text));

        b.Cons.CanselSetBallName();

        // Cancel does not bring back the earlier "A"; it clears the name.
        Assert.Equal(("", ""), (ball.bname, Label(ball).text));
        Assert.Equal(ConstructorState.building, b.Cons.state);
        Assert.False(b.Cons.ball_name_window.activeSelf);
        Assert.True(b.Cons.constructor_build.activeSelf);

        // Opens the window directly this time, and ends with the confirming call, which must keep
        // the typed name.
        b.Cons.SetBallName(ball);
        b.Cons.BallNameInput("Comet");
        b.Cons.SetBallNameEnd();
        Assert.Equal("Comet", ball.bname);
    }

    [Fact]
    public void A_long_name_from_a_save_is_shown_cut_to_the_typed_limit_and_stored_whole()
    {
        using var b = new BuilderSaves();
        // 40 letters, then a name whose 32nd character starts a surrogate pair.
        var longName = new string('n', 40);
        // The pair takes up indexes 31 and 32, so a plain cut after 32 characters would keep half
        // of it; the label must stop at 31 letters.
        var pairName = new string('p', 31) + "\U0001F600" + "tail";
        var c = new construction();
        c.blocks.Add(new ConstructionBlock { name = b.Ball.name, ball_name = longName, trs = new TRS { xp = 1, wa = 1, xs = 1, ys = 1, zs = 1 } });
        c.blocks.Add(new ConstructionBlock { name = b.Ball.name, ball_name = pairName, trs = new TRS { xp = 3, wa = 1, xs = 1, ys = 1, zs = 1 } });
        b.Cons.LoadConstruction(c);
        b.Host.Step();
        // The length filter leaves out other balls on the track; the two names have 40 and 37
        // characters.
        var balls = b.Cons.root_obj!.GetComponentsInChildren<ball_name>().Where(n => n.bname!.Length > 30).OrderBy(n => n.bname).ToList();

        Assert.Equal([longName, pairName], balls.Select(n => n.bname).OrderBy(n => n));
        var plain = balls.Single(n => n.bname == longName);
        var pair = balls.Single(n => n.bname == pairName);
        Assert.Equal(new string('n', ball_name.MaxShownLength), Label(plain).text);
        Assert.Equal(new string('p', 31), Label(pair).text);

        b.Cons.SetBallName(plain);
        Assert.Equal(new string('n', ball_name.MaxShownLength), b.Cons.ball_name_input!.text);
        // Cancelling clears the name of this ball, so the checks on longName have to come before
        // it. The other ball keeps its name for the finish list.
        b.Cons.CanselSetBallName();

        b.Cons.StartGame();
        b.Cons.FinishAddBall(pair);
        b.Host.Step();
        var row = b.Cons.finish_list!.GetComponentsInChildren<Text>().Select(t => t.text).Single(t => t.StartsWith('p'));
        // The colon directly after 31 letters shows that the list cuts the name as the label does,
        // without half a pair.
        Assert.StartsWith(new string('p', 31) + ": ", row);
        b.Cons.StopGame();
        // The run and the shortened displays must leave the stored name whole on the same
        // component.
        Assert.Equal(pairName, b.Cons.root_obj.GetComponentsInChildren<ball_name>().Single(n => n == pair).bname);
    }

    [Fact]
    public void A_label_sits_on_its_ball_on_screen_and_follows_it_while_it_rolls()
    {
        using var b = new BuilderSaves();
        var ball = b.PlaceInView(b.Ball, "Red").GetComponentInChildren<ball_name>()!;
        var label = ball.name_ui!;
        var follower = label.GetComponent<ui_folower>()!;
        b.Host.Step();

        // Reads the positions afresh at each call, so it can be used before and during the roll.
        void AssertOnBall()
        {
            var at = b.Cons.cam!.WorldToScreenPoint(ball.transform.position + follower.offset);
            var rect = label.GetComponent<RectTransform>()!.screenRect;
            // The label's pivot, the foot of its text, stands just above the ball at any distance.
            var pivot = label.GetComponent<RectTransform>()!.pivot;
            // Turns the pivot fraction into a screen point: a rect at x = 100 with width 60 and
            // pivot 0.5 gives 130. It must lie within one pixel of the ball sideways and between
            // gap_pixels and 40 pixels above it.
            var p = new Vector2(rect.x + rect.width * pivot.X, rect.y + rect.height * pivot.Y);
            Assert.True(MathF.Abs(p.X - at.X) < 1f && p.Y - at.Y > follower.gap_pixels && p.Y - at.Y < 40f, $"label at {p}, ball at {at}");
        }

        AssertOnBall();
        var before = ball.transform.position;
        b.Cons.StartGame();
        b.Host.StepSeconds(0.5f);
        // Without real movement the second label check would pass even if the label never
        // followed.
        Assert.True(Vector3.Distance(before, ball.transform.position) > 0.05f, "the ball did not move");
        AssertOnBall();
        b.Cons.StopGame();
    }

    [Fact]
    public void Recentring_picks_block_points_ignores_empty_space_and_bare_ground()
    {
        using var b = new BuilderSaves();
        var rig = Object.FindObjectOfType<orbit_cam>()!;
        var block = BuilderHost.RootBlock;
        b.Cons.RecenterCamera();
        Assert.Equal(ConstructorState.recenter, b.Cons.state);
        Assert.True(b.Cons.constructor_recenter_camera!.activeSelf);
        // The pivot before any pick; both rejected clicks below must leave it as it is.
        var goal = rig.cam_pos;

        // A view up into the sky: nothing within reach.
        var view = rig.angle_vector;
        rig.angle_vector = view with { X = -12f };
        b.Host.Step(2);
        var sky = new Vector2(640f, 600f);
        // Makes sure the click really goes into empty space, so that the unchanged pivot means
        // something.
        Assert.False(b.Cons.PickRay(sky.X, sky.Y, out _));
        BuilderHost.Click(b.Host, sky);
        Assert.Equal(goal, rig.cam_pos);
        // The ground point below is a fixed pixel that fits the earlier view, so that view is
        // restored and settled first.
        rig.angle_vector = view;
        BuilderHost.Settle(b.Host);

        // Bare ground is no centre: the track would leave the screen.
        var ground = new Vector2(300f, 420f);
        Assert.True(b.Cons.PickRay(ground.X, ground.Y, out var groundHit));
        // The ray does hit a collider, but none of its parents is a block, which is what rules it
        // out as a centre.
        Assert.Null(groundHit.collider.GetComponentInParent<obj_info>());
        BuilderHost.Click(b.Host, ground);
        Assert.Equal(goal, rig.cam_pos);

        // Two points of the tower above the screen's bar, each found in the view the last pick left: each becomes the pivot.
        Vector2 TowerPoint(Vector3 awayFrom)
        {
            for (var y = 620f; y > 250f; y -= 20f)
            for (var x = 400f; x < 880f; x += 16f)
                if (b.Cons.PickRay(x, y, out var probe) && probe.collider.GetComponentInParent<obj_info>() is not null &&
                    Vector3.Distance(probe.point, awayFrom) > 0.3f)
                    return new Vector2(x, y);
            throw new InvalidOperationException("no point of the tower in view");
        }
        for (var pick = 0; pick < 2; pick++)
        {
            var at = TowerPoint(rig.cam_pos);
            // The hit is taken before the click, because the click moves the view and the same
            // pixel would then show another point.
            Assert.True(b.Cons.PickRay(at.X, at.Y, out var hit));
            Assert.NotNull(hit.collider.GetComponentInParent<obj_info>());
            BuilderHost.Click(b.Host, at);
            // The camera may still drift by a hair while settling, so the hit is compared within a millimetre.
            Assert.True(Vector3.Distance(hit.point, rig.cam_pos) < 1e-3f, $"pivot {rig.cam_pos}, hit {hit.point}");
            // A pick does not end the mode, so several can follow each other; CloseRecenter below
            // is what returns to building.
            Assert.Equal(ConstructorState.recenter, b.Cons.state);
            BuilderHost.Settle(b.Host);
        }

        b.Cons.ResetCamera();
        // Resetting puts the pivot on the centre of the sphere around the whole track, not on the
        // pivot held before the picks.
        Assert.Equal(constructor_new.TrackSphere(b.Cons.root_obj!).centre, rig.cam_pos);
        Assert.Equal(ConstructorState.recenter, b.Cons.state);
        b.Cons.CloseRecenter();
        Assert.Equal(ConstructorState.building, b.Cons.state);
        Assert.True(b.Cons.constructor_build!.activeSelf);
    }
}
