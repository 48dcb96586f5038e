/*
 * Drives the builder with simulated mouse and touch input and checks what comes of it: which block
 * is placed where, when a ball's naming window opens, and whether an action falls on the press or
 * on the lift. Each test starts its own host and disposes it at the end; the controller, the root
 * and the anchors are then read through BuilderHost's static members, so Start has to come first.
 * The usual path turns a world position into a screen point, feeds input there, steps the host and
 * compares the root's child count or the controller's state.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.builder;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other. These tests reach
/// their scene through static members of BuilderHost, which two tests at once would share.
/// </summary>
[Collection("builder")]
public class PlacingTests
{
    /// <summary>
    /// Looked up again at each read, so it belongs to the scene now running. A test that needs the
    /// same point twice keeps it in a local.
    /// </summary>
    private static GameObject FirstAnchor => BuilderHost.Anchors(BuilderHost.RootBlock)[0];

    [Fact]
    public void A_click_on_an_attachment_point_places_the_chosen_block_there_under_the_root_and_the_camera_glides_to_it()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        var anchor = FirstAnchor;
        var before = BuilderHost.Root.transform.childCount;
        var placed = BuilderHost.ClickAnchor(host, anchor)!;

        Assert.NotNull(placed);
        Assert.Equal(before + 1, BuilderHost.Root.transform.childCount);
        Assert.Same(BuilderHost.Root.transform, placed.transform.parent);
        Assert.Equal(cons.obj_for_build!.name, placed.name);
        Assert.Equal(cons.user_id, placed.GetComponent<obj_info>()!.user_id);
        Assert.True(Vector3.Distance(anchor.transform.position, placed.transform.position) < 1e-4f);
        // A quaternion and its negative are the same turn, hence the absolute value. A dot product
        // of 0.99999 is an angle of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(anchor.transform.rotation, placed.transform.rotation)) > 0.99999f);
        Assert.True(Vector3.Distance(placed.transform.position, cons.orbit_camera!.cam_pos) < 1e-4f);
        // Placing does not use up the choice: the next click would build the same kind again.
        Assert.Same(cons.GetObjForBuild(placed.name), cons.obj_for_build);
    }

    [Fact]
    public void Two_clicks_on_one_attachment_point_give_two_blocks_in_the_same_place_and_a_body_click_gives_none()
    {
        using var host = BuilderHost.Start();
        var anchor = FirstAnchor;
        var a = BuilderHost.ClickAnchor(host, anchor)!;
        var b = BuilderHost.ClickAnchor(host, anchor)!;
        Assert.NotSame(a, b);
        // Compared without a tolerance, as both blocks take their position from the same anchor.
        Assert.Equal(a.transform.position, b.transform.position);

        // The tower's own body is no attachment point.
        var count = BuilderHost.Root.transform.childCount;
        // A ball is ruled out because a click on one opens the naming window, and a trigger or an
        // attachment point is not the tower's body.
        var body = BuilderHost.RootBlock.GetComponentsInChildren<Collider>().First(c => c.GetComponent<anhor>() is null && !c.isTrigger
            && c.GetComponent<ball_name>() is null);
        var at = BuilderHost.ScreenPoint(body.transform.position);
        // Guards the test itself: a click into empty space would also leave the count unchanged,
        // so the ray must hit something, and that must not be an attachment point.
        Assert.True(BuilderHost.Cons.PickRay(at.X, at.Y, out var hit) && hit.collider.GetComponent<anhor>() is null);
        BuilderHost.Click(host, at);
        Assert.Equal(count, BuilderHost.Root.transform.childCount);
    }

    [Fact]
    public void Twenty_blocks_chained_exit_to_entry_meet_without_a_gap_or_a_step()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        // Exactly one attachment point means that the first anchor of each placed block is its
        // exit, so the chain has only one way to go.
        var straight = cons.all_objs.First(t => t.Template.GetComponentsInChildren<anhor>(true).Length == 1
            && t.GetComponent<obj_info>()!.category_index == ObjCategory.wood_jolobs);
        cons.SelectBuildingObj(straight.name);
        var anchor = FirstAnchor;
        var blocks = new List<GameObject>();
        for (var i = 0; i < 20; i++)
        {
            var placed = BuilderHost.ClickAnchor(host, anchor);
            Assert.True(placed is not null, $"block {i + 1} was not placed");
            // Each block is measured against the exit it was clicked onto, not against a computed
            // end position, so rounding over twenty links does not add up in this check.
            Assert.True(Vector3.Distance(anchor.transform.position, placed!.transform.position) < 1e-4f);
            blocks.Add(placed);
            anchor = BuilderHost.Anchors(placed)[0];
        }
        Assert.Equal(20, blocks.Count);
        Assert.All(blocks, b => Assert.Same(BuilderHost.Root.transform, b.transform.parent));
    }

    [Fact]
    public void A_click_on_a_ball_opens_its_naming_window_and_input_waits_meanwhile()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        var ball = BuilderHost.RootBlock.GetComponentInChildren<ball_name>()!;
        // Named before the click, so that the text in the window's input can be seen to come from
        // the ball.
        ball.SetBallName("Blue");
        BuilderHost.Click(host, BuilderHost.VisiblePoint(ball.gameObject));

        Assert.Equal(ConstructorState.wait, cons.state);
        Assert.Same(ball, cons.temp_ball_name);
        Assert.True(cons.ball_name_window!.activeSelf);
        Assert.False(cons.constructor_build!.activeSelf);
        Assert.Equal("Blue", cons.ball_name_input!.text);

        // In wait a click on the scene does nothing, even on an attachment point.
        var count = BuilderHost.Root.transform.childCount;
        // The window is hidden directly, not through the controller, so that the wait state and
        // not an open window has to stop the click.
        cons.ball_name_window.SetActive(false);
        BuilderHost.Click(host, BuilderHost.ScreenPoint(FirstAnchor.transform.position));
        Assert.Equal(count, BuilderHost.Root.transform.childCount);
    }

    [Fact]
    public void A_placed_ball_gets_a_label_with_an_empty_name()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        var ballTemplate = cons.all_objs.First(t => t.GetComponent<obj_info>()!.category_index == ObjCategory.balls);
        cons.SelectBuildingObj(ballTemplate.name);
        var placed = BuilderHost.ClickAnchor(host, FirstAnchor)!;
        var ball = placed.GetComponentInChildren<ball_name>()!;
        Assert.Equal("", ball.bname);
        Assert.NotNull(ball.name_ui);
        // The label hangs under the common label root, not under the ball it belongs to.
        Assert.Same(cons.game_ball_names_root!.transform, ball.name_ui!.transform.parent);
    }

    [Fact]
    public void A_touch_that_moved_places_nothing_and_a_tap_places_on_the_lift()
    {
        using var host = BuilderHost.Start();
        // One screen point serves both gestures. It stays good because the first one places
        // nothing and so does not send the camera to a new block.
        var at = BuilderHost.ScreenPoint(FirstAnchor.transform.position);
        var count = BuilderHost.Root.transform.childCount;

        host.Input.BeginTouch(0, at.X, at.Y);
        host.StepInput();
        // Six pixels out and back: the touch ends where it began, so comparing only its first and
        // last positions would take it for a tap.
        host.Input.MoveTouch(0, at.X + 6, at.Y);
        host.StepInput();
        host.Input.MoveTouch(0, at.X, at.Y);
        host.StepInput();
        host.Input.EndTouch(0);
        host.StepInput(2);
        Assert.Equal(count, BuilderHost.Root.transform.childCount);

        host.Input.BeginTouch(0, at.X, at.Y);
        host.StepInput(0);
        host.Step();
        // The finger is still down after a full step, and nothing has been placed yet; the block
        // comes only after EndTouch.
        Assert.Equal(count, BuilderHost.Root.transform.childCount);
        host.Input.EndTouch(0);
        host.StepInput(2);
        Assert.Equal(count + 1, BuilderHost.Root.transform.childCount);
    }

    /// <summary>
    /// Three modes, each with the mouse (false) and with a touch (true), give six cases.
    /// </summary>
    public static TheoryData<ConstructorState, bool> PressStates => new()
    {
        { ConstructorState.deleting, false }, { ConstructorState.deleting, true },
        { ConstructorState.correcting_select, false }, { ConstructorState.correcting_select, true },
        { ConstructorState.recenter, false }, { ConstructorState.recenter, true },
    };

    [Theory]
    [MemberData(nameof(PressStates))]
    public void Deleting_correcting_and_recentring_act_on_the_press(ConstructorState mode, bool touch)
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        // Placed before the mode changes, since a click places blocks only in building; the block
        // is the target of the press below.
        var block = BuilderHost.ClickAnchor(host, FirstAnchor)!;
        switch (mode)
        {
            case ConstructorState.deleting: cons.OpenDeletion(); break;
            case ConstructorState.correcting_select: cons.OpenCorrection(); break;
            default: cons.RecenterCamera(); break;
        }
        host.Step();
        // Read after the mode has been opened and stepped, so a later difference comes from the
        // press alone.
        var goal = cons.orbit_camera!.cam_pos;
        // The middle of the chute's floor.
        var at = BuilderHost.ScreenPoint(block.transform.TransformPoint(new Vector3(0f, 0f, 0.5f)));
        // The ray hits a collider on a child, so the block is found by climbing to its obj_info.
        // Without this check a covered block would look like a press that did nothing.
        Assert.True(cons.PickRay(at.X, at.Y, out var hit) && hit.collider.GetComponentInParent<obj_info>()!.gameObject == block);
        if (touch) host.Input.BeginTouch(0, at.X, at.Y);
        else
        {
            host.Input.MoveMouse(at.X, at.Y);
            host.Input.Wait();
            host.Input.PressMouse();
        }
        host.StepInput(0);
        host.Step();

        // The finger or button is still down: the action has already happened.
        switch (mode)
        {
            case ConstructorState.deleting: Assert.Equal([block], cons.objs_for_deletion); break;
            case ConstructorState.correcting_select:
                Assert.Single(cons.objs_for_correcting, c => c.obj == block);
                Assert.True(cons.constructor_correct_select_correct_button!.activeSelf);
                break;
            default: Assert.NotEqual(goal, cons.orbit_camera.cam_pos); break;
        }
    }
}
