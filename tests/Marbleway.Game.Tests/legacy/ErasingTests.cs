/*
 * Exercises erase mode: entering and leaving it, marking a part, erasing the marked part and
 * erasing everything after a question. `destr` toggles the mode, a click on a part puts it in
 * `temp_obj` and paints it red, and `Create`, which places parts while building, erases the marked
 * one here. Removal is checked after a host step. A destroyed engine object converts to false
 * although the C# reference remains, so tests keep references from before the erase and assert on
 * them.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using static Marbleway.Game.Tests.legacy.MachineHost;

namespace Marbleway.Game.Tests.legacy;

[Collection("machines")]
public class ErasingTests
{
    private static readonly Vector3 X = Vector3.UnitX;

    /// <summary>
    /// Picks the part's own anchor that points most nearly along `outward`. For +X, an anchor
    /// facing +X scores 1, one facing sideways 0 and one facing away -1. The parent filter drops
    /// anchors belonging to nested objects, and `First` throws if none is left.
    /// </summary>
    private static GameObject FaceOf(GameObject part, Vector3 outward) =>
        Anchors(part).Where(a => a.transform.parent == part.transform).OrderByDescending(a => Vector3.Dot(a.transform.forward, outward)).First();

    [Fact]
    public void Erase_mode_swaps_the_controls_and_labels_and_drops_the_preview_and_back()
    {
        using var host = Start();
        var cons = Cons;
        // Waits past the delay after which the controller fills its label texts; without it the
        // label checks below would compare against empty strings.
        host.StepSeconds(0.2f);
        Select("wood_block");
        Preview(host, RootAnchor(X));
        // The reference is kept because the controller lets go of the preview on the switch, and
        // only the object itself can show that it was destroyed.
        var preview = cons.temp_obj!;
        ClickUi(host, "constructor/destroy");
        host.Step();
        Assert.Equal("destroy", cons.state);
        Assert.False(preview);
        foreach (var hidden in new[] { "constructor/elements", "constructor/money", "constructor/rot_ten", "constructor/rot", "constructor/menu", "constructor/obj_img", "recenter" })
            Assert.False(Gui(hidden).activeSelf, hidden);
        Assert.True(Gui("constructor/del_help").activeSelf);
        Assert.True(Gui("constructor/destroy_all").activeSelf);
        Assert.Equal(("Building", "Erase"), (Gui("constructor/destroy/Text").GetComponent<Text>()!.text, Gui("constructor/build/Text").GetComponent<Text>()!.text));
        Assert.Same(cons.building_ico, Gui("constructor/destroy/Image").GetComponent<Image>()!.texture);

        // A button off the panel asks for the same toggle by a message.
        var outside = new GameObject("outside").AddComponent<helper>();
        outside.ToDestroy();
        Assert.Equal("constructor", cons.state);
        Assert.True(Gui("constructor/elements").activeSelf);
        Assert.False(Gui("constructor/del_help").activeSelf);
        Assert.Equal(("Erasing", "Create"), (Gui("constructor/destroy/Text").GetComponent<Text>()!.text, Gui("constructor/build/Text").GetComponent<Text>()!.text));
    }

    [Fact]
    public void Erasing_a_part_takes_its_sub_objects_with_it_and_no_other_part()
    {
        using var host = Start();
        var cons = Cons;
        var block = Place(host, RootAnchor(Vector3.UnitZ), "wood_block")!;
        var top = Place(host, FaceOf(block, Vector3.UnitY), "wood_half_block")!;
        var wheel = Place(host, FaceOf(block, X), "wheel_big")!;
        // Collected before the erase, while the hierarchy still exists. `GetComponentsInChildren`
        // also returns the wheel's own transform, which is filtered out so that the list holds
        // sub-objects only.
        var subs = wheel.GetComponentsInChildren<Transform>(true).Where(t => t != wheel.transform).Select(t => t.gameObject).ToList();
        Assert.Contains(subs, s => s.name == "owheel");
        Assert.Contains(subs, s => s.name == "Cube");

        cons.destr();
        // The click lands on a sub-object, yet the mark must go to the whole part, otherwise only
        // a piece of the wheel would be erased.
        Click(host, VisiblePoint(wheel.transform.Find("owheel")!.gameObject));
        Assert.Same(wheel, cons.temp_obj);
        cons.Create();
        host.Step();
        Assert.False(wheel);
        Assert.All(subs, s => Assert.False(s));
        Assert.True(block && top);
        Assert.Null(cons.temp_obj);

        // The block whose anchor carries the half block goes alone: parts are siblings under the root.
        Click(host, VisiblePoint(block));
        cons.Create();
        host.Step();
        Assert.False(block);
        Assert.True(top);
        // Nothing marked: Erase does nothing.
        var count = Root.transform.childCount;
        cons.Create();
        host.Step();
        Assert.Equal(count, Root.transform.childCount);
    }

    [Fact]
    public void A_marked_part_is_pure_red_and_comes_back_all_in_its_first_renderers_colour()
    {
        using var host = Start();
        var cons = Cons;
        var wheel = Place(host, RootAnchor(X), "wheel_medium")!;
        var renderers = wheel.GetComponentsInChildren<MeshRenderer>(true);
        var first = renderers[0].material.color;
        // A precondition for the test: the wheel needs at least two colours, or painting it all in
        // the first one could not be told from restoring each renderer.
        Assert.Contains(renderers, r => r.material.color != first);

        cons.destr();
        Click(host, VisiblePoint(wheel.transform.Find("owheel")!.gameObject));
        Assert.All(renderers, r => Assert.Equal(new Color(1f, 0f, 0f, 1f), r.material.color));
        Assert.Equal(first, cons.startColor);
        // Leaving erase mode unmarks the part. Only one colour is remembered, in `startColor`, so
        // every renderer receives it and the wheel's other colours are lost.
        cons.destr();
        Assert.All(renderers, r => Assert.Equal(first, r.material.color));
        Assert.Null(cons.renders);
    }

    [Fact]
    public void Marking_another_part_paints_the_first_back()
    {
        using var host = Start();
        var cons = Cons;
        var a = Place(host, RootAnchor(X), "wood_block")!;
        var b = Place(host, RootAnchor(Vector3.UnitZ), "metal_frame")!;
        // Read before the mark, since the material itself is changed to red.
        var before = b.GetComponent<MeshRenderer>()!.material.color;
        cons.destr();
        Click(host, VisiblePoint(b));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), b.GetComponent<MeshRenderer>()!.material.color);
        Click(host, VisiblePoint(a));
        Assert.Same(a, cons.temp_obj);
        Assert.Equal(before, b.GetComponent<MeshRenderer>()!.material.color);
        // A click off the machine leaves the mark where it is.
        Click(host, new Vector2(1200, 300));
        Assert.Same(a, cons.temp_obj);
    }

    [Fact]
    public void Erasing_everything_asks_first_and_keeps_the_root_and_its_anchors()
    {
        using var host = Start();
        var cons = Cons;
        var a = Place(host, RootAnchor(X), "wood_block")!;
        Place(host, FaceOf(a, X), "wood_block");
        Place(host, RootAnchor(Vector3.UnitY), "seat");
        // `Anchors(Root)` also reaches the anchors of placed parts, so the list is narrowed to the
        // root's own six.
        var anchors = Anchors(Root).Where(j => j.transform.parent == Root.transform).ToList();
        Assert.Equal(6, anchors.Count);

        cons.DeleteAllQ();
        // Outside erase mode the request is ignored and the state stays as it was.
        Assert.Equal("constructor", cons.state);
        cons.destr();
        ClickUi(host, "constructor/destroy_all");
        Assert.Equal("delete_all_q", cons.state);
        Assert.True(Gui("delete_all_q").activeSelf);
        ClickUi(host, "delete_all_q/Panel/no");
        Assert.Equal("destroy", cons.state);
        host.Step();
        // Each placed part carries one `menu_image` and the root carries none, so counting them
        // counts parts: three after the refusal, zero after the consent.
        Assert.Equal(3, Root.GetComponentsInChildren<menu_image>().Length);

        ClickUi(host, "constructor/destroy_all");
        ClickUi(host, "delete_all_q/Panel/yes");
        host.Step();
        Assert.Equal("destroy", cons.state);
        Assert.False(Gui("delete_all_q").activeSelf);
        Assert.True(Root);
        Assert.Empty(Root.GetComponentsInChildren<menu_image>());
        // Compares the unfiltered list with the one saved earlier, so the root's anchors must be
        // the same objects in the same order and no anchor of an erased part may remain.
        Assert.Equal(anchors, Anchors(Root));
    }
}
