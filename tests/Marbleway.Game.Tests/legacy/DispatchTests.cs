/*
 * Checks how the controller routes a pointer press: the current state picks the operation, and the
 * GUI takes precedence over the machine behind it. Tests place a part, work out a screen point
 * with `VisiblePoint`, send mouse or touch input through the host and then read `temp_obj`,
 * `temp_hit_obj` and the camera rig's target. Those fields tell a preview, an erase mark and a
 * retarget apart.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using static Marbleway.Game.Tests.legacy.MachineHost;

namespace Marbleway.Game.Tests.legacy;

/// <summary>Each state hands a click or a tap to its own operation, and the other states ignore the pointer.</summary>
[Collection("machines")]
public class DispatchTests
{
    /// <summary>
    /// Seven states, each with mouse and with touch, give 14 cases. The third value names the one
    /// effect expected, and `nothing` matches none of the checks, so all three effects must then be
    /// absent.
    /// </summary>
    public static TheoryData<string, bool, string> Cases()
    {
        var data = new TheoryData<string, bool, string>();
        foreach (var touch in new[] { false, true })
        {
            data.Add("constructor", touch, "preview");
            data.Add("destroy", touch, "mark");
            data.Add("recenter", touch, "target");
            data.Add("help_q", touch, "nothing");
            data.Add("menu", touch, "nothing");
            data.Add("delete_all_q", touch, "nothing");
            data.Add("build_natif", touch, "nothing");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pointer_on_the_machine_does_what_its_state_does(string state, bool touch, string effect)
    {
        using var host = Start();
        var cons = Cons;
        var part = Place(host, RootAnchor(Vector3.UnitX), "wood_block")!;
        Select("wood_block");
        Rig.target = Root.transform;
        Settle(host);
        // The anchor on the part's outer face: a placing point, and a point on the part.
        var anchor = Anchors(part).First(a => Vector3.Dot(a.transform.forward, Vector3.UnitX) > 0.99f);
        var at = VisiblePoint(anchor);
        cons.state = state;
        if (touch) Tap(host, at);
        else Click(host, at);

        // `temp_obj` serves both modes: while building it holds the preview, while erasing the
        // marked part. The anchor in `temp_hit_obj` identifies the first, identity with the placed
        // part the second.
        Assert.Equal(effect == "preview", cons.temp_obj is not null && cons.temp_hit_obj == anchor);
        Assert.Equal(effect == "mark", cons.temp_obj == part);
        Assert.Equal(effect == "target", Rig.target == part.transform);
    }

    [Fact]
    public void Two_fingers_neither_place_nor_mark()
    {
        using var host = Start();
        var cons = Cons;
        Select("wood_block");
        var at = VisiblePoint(RootAnchor(Vector3.UnitX));
        // Both fingers go down before the input step, so the controller meets them together and
        // never sees a lone touch that it could take for a tap.
        host.Input.BeginTouch(1, at.X, at.Y);
        host.Input.BeginTouch(2, at.X + 200, at.Y);
        host.StepInput();
        host.Input.EndTouch(1);
        host.Input.EndTouch(2);
        host.StepInput();
        Assert.Null(cons.temp_obj);
    }

    [Fact]
    public void A_press_that_began_on_the_building_panel_is_the_panels_and_not_the_machines()
    {
        using var host = Start();
        var cons = Cons;
        var part = Place(host, RootAnchor(Vector3.UnitX), "wood_block")!;
        cons.destr();
        var panel = Gui("constructor").GetComponent<click_tester>()!;
        var bar = Gui("constructor/bar").GetComponent<RectTransform>()!.screenRect.center;
        var at = VisiblePoint(part);
        // The right button goes down on the panel's bar and stays down while the left one clicks the part.
        host.Input.MoveMouse(bar.X, bar.Y);
        host.Input.PressMouse(1);
        host.StepInput();
        Assert.True(panel.down);
        host.Input.MoveMouse(at.X, at.Y);
        host.Input.PressMouse();
        host.StepInput();
        Assert.Null(cons.temp_obj);
        host.Input.ReleaseMouse();
        host.Input.ReleaseMouse(1);
        host.StepInput();
        Assert.False(panel.down);
        // The same point is clicked again with the panel released. The mark now appears, so it was
        // the held panel that blocked it before.
        Click(host, at);
        Assert.Same(part, cons.temp_obj);
    }

    [Fact]
    public void A_click_on_a_control_does_not_also_reach_the_anchor_behind_it()
    {
        using var host = Start();
        var cons = Cons;
        Select("wood_block");
        var at = VisiblePoint(RootAnchor(Vector3.UnitX));
        // The bar slid over the anchor: the press is the bar's.
        var bar = Gui("constructor/bar").GetComponent<RectTransform>()!;
        // Converts screen pixels to the bar's own units. If the bar is 200 units wide and covers
        // 400 pixels, the scale is 2, and a gap of 100 pixels becomes a move of 50 units.
        var scale = bar.screenRect.width / bar.rect.width;
        bar.anchoredPosition += (at - bar.screenRect.center) / scale;
        host.Step();
        Click(host, at);
        Assert.Null(cons.temp_obj);
        Tap(host, at);
        Assert.Null(cons.temp_obj);
    }
}
