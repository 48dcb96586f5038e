/*
 * Checks how a part gets onto the machine: Select chooses it, Preview shows it on an anchor, the
 * preview's creator_tester decides after a short wait whether it fits, and Place or CreateObj
 * makes the real part under the root. The tests follow that path through the shared fields of
 * Cons, chiefly temp_obj for the preview, temp_hit_obj for its anchor and can_create for the
 * verdict. Others cover parts from a foreign device and the palette's buttons and labels.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using static Marbleway.Game.Tests.legacy.MachineHost;

namespace Marbleway.Game.Tests.legacy;

[Collection("machines")]
public class PlacingTests
{
    private static readonly Vector3 X = Vector3.UnitX;
    private static readonly Vector3 Z = Vector3.UnitZ;

    /// <summary>
    /// The angle between two rotations in degrees, so small float errors can be allowed for where
    /// exact equality would fail.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => MathEx.Angle(a, b);

    [Fact]
    public void A_part_previewed_on_an_anchor_fits_and_is_created_there_under_the_root_stamped_with_this_device()
    {
        using var host = Start();
        var cons = Cons;
        var anchor = RootAnchor(X);
        Select("wood_block");
        Preview(host, anchor);
        Assert.NotNull(cons.temp_obj);
        Assert.Same(anchor, cons.temp_hit_obj);
        Assert.True(cons.can_create);
        var part = Place(host, anchor)!;
        Assert.Equal("wood_block", part.name);
        Assert.Same(Root.transform, part.transform.parent);
        Assert.True(Vector3.Distance(anchor.transform.position, part.transform.position) < 1e-4f);
        Assert.True(Angle(anchor.transform.rotation, part.transform.rotation) < 0.01f);
        Assert.Equal(cons.device_id, part.GetComponent<menu_image>()!.device_id);
        // Rules out that the comparison above passed merely because both ids were empty.
        Assert.False(string.IsNullOrEmpty(cons.device_id));
        Assert.Same(part.transform, Rig.target);
        // Creation uses up the preview and its verdict, so another part needs a new preview first.
        Assert.Null(cons.temp_obj);
        Assert.False(cons.can_create);
    }

    [Fact]
    public void Another_anchor_moves_the_preview_there_and_takes_back_its_turn()
    {
        using var host = Start();
        var cons = Cons;
        Select("wood_plank");
        Preview(host, RootAnchor(X));
        var preview = cons.temp_obj!;
        cons.rotate();
        cons.rotate_ten();
        // The two calls add 90 and 10 degrees. Multiplying on the right turns the part about the
        // anchor's own z axis, so the expected 100 degrees hold whichever way the anchor faces.
        Assert.True(Angle(RootAnchor(X).transform.rotation * MathEx.Euler(0f, 0f, 100f), preview.transform.rotation) < 0.01f);
        Assert.True(Angle(preview.transform.rotation, cons.inst_rotation) < 0.01f);

        var other = RootAnchor(Z);
        Preview(host, other);
        // The preview object is moved, not made anew, so the turn of 100 degrees has to be taken
        // back explicitly; the rotation check below would catch it being carried over.
        Assert.Same(preview, cons.temp_obj);
        Assert.Same(other, cons.temp_hit_obj);
        Assert.True(Vector3.Distance(other.transform.position, preview.transform.position) < 1e-4f);
        Assert.True(Angle(other.transform.rotation, preview.transform.rotation) < 0.01f);

        // A click on something other than an anchor leaves it where it is.
        Click(host, VisiblePoint(Root));
        Assert.Same(other, cons.temp_hit_obj);
    }

    [Fact]
    public void A_preview_turned_into_a_neighbour_is_red_and_blocks_creation_and_fits_a_tenth_of_a_second_after_a_move_to_a_free_anchor()
    {
        using var host = Start();
        var cons = Cons;
        var a = Place(host, RootAnchor(Z), "wood_block")!;
        // A dot product above 0.99 accepts only anchors within about 8 degrees of +x. The second
        // block then stands at the corner next to the root's +x anchor, where a turned plank runs
        // into it.
        var beside = Place(host, Anchors(a).First(j => Vector3.Dot(j.transform.forward, X) > 0.99f), "wood_block")!;
        // A plank upright on the root's side fits; turned a quarter it runs into the block beside it.
        View(host, 80f);
        Select("wood_plank");
        Preview(host, RootAnchor(X));
        Assert.True(cons.can_create);
        cons.rotate();
        // Longer than the tenth of a second the verdict takes, so the false below is a real
        // refusal and not one still pending.
        host.StepSeconds(0.2f);
        Assert.False(cons.can_create);
        var rend = cons.temp_obj!.GetComponentsInChildren<MeshRenderer>();
        Assert.All(rend, r => Assert.Equal(creator_tester.Blocked, r.material.color));
        var count = Root.transform.childCount;
        // Called directly, without the button, to show that CreateObj itself refuses a part that
        // does not fit.
        cons.CreateObj();
        host.Step();
        Assert.Equal(count, Root.transform.childCount);

        // Moved onto a free anchor: no verdict before 0.1 s, then it fits in its own colour.
        Click(host, VisiblePoint(RootAnchor(Vector3.UnitY)));
        host.StepSeconds(0.05f);
        Assert.False(cons.can_create);
        // Brings the total since the move to 0.15 s, just past the point where the verdict may
        // come.
        host.StepSeconds(0.1f);
        Assert.True(cons.can_create);
        var tester = cons.temp_obj!.GetComponent<creator_tester>()!;
        // The renderers collected before the move can be reused because the preview is still the
        // same object.
        Assert.All(rend, r => Assert.Equal(tester.col, r.material.color));
        Assert.NotNull(Place(host, RootAnchor(Vector3.UnitY)));
        Assert.Equal(count + 1, Root.transform.childCount);
        // Both neighbours must still exist; the conversion to bool would be false for a destroyed
        // object.
        Assert.True(a && beside);
    }

    [Fact]
    public void A_preview_that_touches_only_anchors_fits()
    {
        using var host = Start();
        var cons = Cons;
        // The plate on the root's top covers the anchors of both blocks beside the root.
        Place(host, RootAnchor(X), "wood_block");
        Place(host, RootAnchor(Z), "wood_block");
        Select("wood_plate");
        Preview(host, RootAnchor(Vector3.UnitY));
        var trigger = cons.temp_obj!.GetComponentInChildren<BoxCollider>()!;
        Assert.True(trigger.isTrigger);
        // Counts anchors of the neighbouring blocks whose spheres reach into the plate. The root's
        // own are left out, since the preview sits on one of them. Without this count, the fit
        // below could simply mean that nothing was touched.
        var touched = Anchors(Root).Count(j => j.transform.parent != Root.transform
            && Inside(trigger, j.transform.position, j.GetComponent<SphereCollider>()!.radius));
        Assert.True(touched >= 2, $"the plate touches {touched} anchors");
        Assert.True(cons.can_create);
    }

    private static bool Inside(BoxCollider box, Vector3 centre, float radius)
    {
        // Works in the box's local space, so a turned box needs no special care. The half size is
        // widened by the radius: a side of 2 and a radius of 0.1 give a limit of 1.1 from the
        // centre.
        var local = box.transform.InverseTransformPoint(centre) - box.center;
        var half = box.size / 2f + new Vector3(radius);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    [Fact]
    public void CreateObj_without_a_preview_does_nothing_and_selecting_another_part_drops_the_preview()
    {
        using var host = Start();
        var cons = Cons;
        var count = Root.transform.childCount;
        // Neither a preview nor a verdict exists yet, so the call must leave the root's children
        // alone.
        cons.CreateObj();
        host.Step();
        Assert.Equal(count, Root.transform.childCount);
        Select("wood_block");
        Preview(host, RootAnchor(X));
        var preview = cons.temp_obj!;
        Select("metal_frame");
        host.Step();
        // The old preview is destroyed, not just forgotten: the local reference remains but
        // converts to false after the frame.
        Assert.False(preview);
        Assert.Null(cons.temp_obj);
        Assert.Equal("metal_frame", cons.obj!.name);
        Assert.Same(cons.obj.GetComponent<menu_image>()!.prewiev, cons.obj_priwiev);
    }

    [Fact]
    public void Creating_on_a_machine_with_a_foreign_part_shows_the_notice_every_time_and_still_creates()
    {
        using var host = Start();
        var cons = Cons;
        var foreign = Place(host, RootAnchor(Z), "wood_block")!;
        // Overwriting the stamp is enough to make the part count as made elsewhere.
        foreign.GetComponent<menu_image>()!.device_id = "another device";
        for (var i = 0; i < 2; i++)
        {
            var count = Root.transform.childCount;
            var placed = Place(host, i == 0 ? RootAnchor(X) : RootAnchor(Vector3.UnitY), "wood_block");
            Assert.NotNull(placed);
            // The part is already there while the notice is still open, so the notice informs and
            // does not ask for permission.
            Assert.Equal(count + 1, Root.transform.childCount);
            Assert.Equal("build_natif", cons.state);
            Assert.True(Gui("build_natif").activeSelf);
            ClickUi(host, "build_natif/Panel/ok");
            Assert.Equal("constructor", cons.state);
            Assert.False(Gui("build_natif").activeSelf);
        }
        // Erasing everything from the notice ends it: the next part is made without it.
        Place(host, Anchors(foreign).First(), "wood_block");
        // Erasing removes the foreign part along with everything else, which is why the next
        // creation stays in the constructor state.
        ClickUi(host, "build_natif/Panel/erase");
        host.Step();
        Assert.Empty(Root.GetComponentsInChildren<menu_image>());
        Place(host, RootAnchor(X), "wood_block");
        Assert.Equal("constructor", cons.state);
        Assert.False(Gui("build_natif").activeSelf);
    }

    [Fact]
    public void The_palette_has_a_button_per_part_in_its_category_named_in_the_devices_language()
    {
        foreach (var (language, first) in new[] { (SystemLanguage.English, "Wooden block"), (SystemLanguage.Russian, "Деревянный блок"), (SystemLanguage.ChineseSimplified, "木块") })
        {
            using var host = Start(language: language);
            var cons = Cons;
            // The order matters: a panel's position here is the index into all_categories and must
            // equal category_index of the parts its buttons select, from 0 for woods to 4 for
            // marbles.
            string[] panels = ["woods", "metall", "moved", "decor", "marbles"];
            // Passing true includes inactive buttons, so panels whose tab is not open are counted
            // too.
            var buttons = panels.SelectMany((p, c) => cons.all_categories[c]!.transform.Find("buttons")!.GetComponentsInChildren<ButtonPress>(true)
                .Select(b => (b, c))).ToList();
            Assert.Equal(cons.objs.Length, buttons.Count);
            foreach (var (b, c) in buttons)
                Assert.Equal(c, cons.objs[b.index].GetComponent<menu_image>()!.category_index);
            // Index 0 is the wooden block, whose label is the sample compared in each language.
            var label = buttons.First(x => x.b.index == 0).b.transform.Find("Text")!.GetComponent<Text>()!.text;
            Assert.Equal(first, label);
        }
    }
}
