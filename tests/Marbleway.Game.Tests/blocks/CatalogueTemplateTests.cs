/*
 * Checks the structure of the block templates, the start tower and the finish gate without running
 * any physics. Game behaviours find their parts by component, child name, tag and layer, so these
 * tests pin down that wiring and the descriptor each block carries. Blocks are read straight from
 * the catalogue through BlockProbe, while the tower and the gate are built afresh. BlockNames is
 * checked alongside, because descriptors refer to it by index.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Marbleway.Game.manipulation;

namespace Marbleway.Game.Tests.blocks;

public class CatalogueTemplateTests
{
    /// <summary>
    /// Supplies the names from the catalogue itself, so a newly added block is checked by the
    /// structural test without being listed here.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var p in BlockCatalogue.All) data.Add(p.name);
        return data;
    }

    [Fact]
    public void The_catalogue_has_every_kind_of_block_under_unique_names_with_names_in_three_languages()
    {
        using var host = GameHost.Headless();
        var infos = BlockCatalogue.All.Select(p => (p.name, info: p.GetComponent<obj_info>()!)).ToList();
        Assert.Equal(infos.Count, infos.Select(i => i.name).Distinct().Count());
        // These are lower limits, so adding blocks keeps the test passing while losing a whole
        // group breaks it.
        Assert.True(infos.Count >= 24);
        Assert.True(infos.Count(i => i.info.category_index == ObjCategory.wood_jolobs) >= 8);
        Assert.True(infos.Count(i => i.info.category_index == ObjCategory.metal_jolobs) >= 6);
        Assert.True(infos.Count(i => i.info.category_index == ObjCategory.mechs) >= 6);
        Assert.True(infos.Count(i => i.info.category_index == ObjCategory.balls) >= 4);
        Assert.DoesNotContain(infos, i => i.info.category_index == ObjCategory.cateries);

        // One name_index points into the template list and into each language's list, so they must
        // have equal lengths and the same order. The count is not compared with the catalogue,
        // because the start tower has a name here but is not in the catalogue.
        var count = BlockNames.Templates.Count;
        Assert.Equal(count, BlockNames.English.Count);
        Assert.Equal(count, BlockNames.Russian.Count);
        Assert.Equal(count, BlockNames.Chinese.Count);
        Assert.All(BlockNames.English.Concat(BlockNames.Russian).Concat(BlockNames.Chinese), n => Assert.False(string.IsNullOrWhiteSpace(n)));
        foreach (var (name, info) in infos) Assert.Equal(name, BlockNames.Templates[info.name_index]);
        // Traditional Chinese shares the one Chinese list, and a language without a list of its
        // own, such as German, falls back to English.
        Assert.Same(BlockNames.Chinese, BlockNames.For(SystemLanguage.ChineseTraditional));
        Assert.Same(BlockNames.Russian, BlockNames.For(SystemLanguage.Russian));
        Assert.Same(BlockNames.English, BlockNames.For(SystemLanguage.German));
    }

    /// <summary>
    /// The samples show the sorting bands: wood ends at 100 before metal starts at 110, metal at
    /// 170 before mechanisms at 210, and mechanisms at 260 before balls at 310.
    /// </summary>
    [Theory]
    [InlineData("wood_straight", ObjCategory.wood_jolobs, 10)]
    [InlineData("wood_split", ObjCategory.wood_jolobs, 100)]
    [InlineData("metal_rail", ObjCategory.metal_jolobs, 110)]
    [InlineData("metal_drop", ObjCategory.metal_jolobs, 170)]
    [InlineData("mech_fan", ObjCategory.mechs, 210)]
    [InlineData("mech_pumpkin", ObjCategory.mechs, 260)]
    [InlineData("ball_glass", ObjCategory.balls, 310)]
    [InlineData("ball_big", ObjCategory.balls, 340)]
    public void A_template_carries_its_descriptor(string name, ObjCategory category, int sort)
    {
        using var host = GameHost.Headless();
        var info = BlockProbe.Template(name).GetComponent<obj_info>()!;
        Assert.Equal(category, info.category_index);
        Assert.Equal(sort, info.sort_index);
        Assert.True(info.correctable);
        Assert.True(info.deletable);
        Assert.False(info.is_root);
        Assert.Null(info.user_id);
    }

    [Fact]
    public void The_first_block_of_the_sorted_catalogue_is_the_straight_wooden_chute()
    {
        using var host = GameHost.Headless();
        // Picked by sort_index, so the order of the catalogue's own list does not matter.
        var first = BlockCatalogue.All.MinBy(p => p.GetComponent<obj_info>()!.sort_index)!;
        Assert.Equal("wood_straight", first.name);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_template_builds_with_level_attachment_points_and_sound_materials_on_its_surfaces(string name)
    {
        using var host = GameHost.Headless();
        var template = BlockProbe.Template(name).Template;
        Assert.Equal(name, template.name);
        Assert.NotEmpty(template.GetComponentsInChildren<MeshRenderer>(true));

        // Passing true includes inactive children, so a switched-off point is checked as well.
        foreach (var a in template.GetComponentsInChildren<anhor>(true))
        {
            var sphere = a.GetComponent<SphereCollider>();
            Assert.NotNull(sphere);
            Assert.Equal(0.12f, sphere.radius, 3);
            Assert.True(sphere.isTrigger);
            // Unlike the other triggers, an attachment point has to stay visible to the builder's
            // ray.
            Assert.NotEqual(LayerMask.IgnoreRaycastLayer, a.gameObject.layer);
            // Only tilt is refused: a point may be turned about the vertical axis, as on a curve
            // whose exit faces 90 degrees aside, since that leaves the up direction at (0, 1, 0).
            var up = Vector3.Transform(Vector3.UnitY, Relative(template.transform, a.transform));
            Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-4f, $"{name}/{a.name} is tilted");
        }

        var solids = template.GetComponentsInChildren<Collider>(true).Where(c => !c.isTrigger).ToList();
        Assert.NotEmpty(solids);
        foreach (var c in solids)
        {
            // A collider without a phys_object gives null here and counts as no ball, so it needs
            // a surface material. Dominoes have a phys_object but are not balls, so they need one
            // too.
            var isBall = c.gameObject.GetComponent<phys_object>()?.is_ball == true;
            if (!isBall) Assert.True(c.gameObject.GetComponent<collider_material>() is not null, $"{name}/{c.gameObject.name} has no surface material");
        }
        // Zones and catching triggers stay out of the builder's ray.
        foreach (var c in template.GetComponentsInChildren<Collider>(true).Where(c => c.isTrigger && c.gameObject.GetComponent<anhor>() is null))
            Assert.Equal(LayerMask.IgnoreRaycastLayer, c.gameObject.layer);
    }

    /// <summary>
    /// Takes the root's own rotation out, leaving the child's rotation as seen from the block.
    /// </summary>
    private static Quaternion Relative(Transform root, Transform t) => Quaternion.Inverse(root.rotation) * t.rotation;

    [Fact]
    public void Balls_carry_the_rolling_body_as_the_child_ball_raised_by_its_radius()
    {
        using var host = GameHost.Headless();
        foreach (var (name, radius) in new[] { ("ball_glass", 0.08f), ("ball_steel", 0.10f), ("ball_wood", 0.12f), ("ball_big", 0.18f) })
        {
            var template = BlockProbe.Template(name).Template;
            var ball = template.transform.Find("ball")!.gameObject;
            Assert.Equal("ball", ball.tag);
            // Raised by its radius, the ball touches the block's base plane at y = 0 instead of
            // sinking into it: the glass ball's centre is at 0.08.
            Assert.Equal(radius, ball.transform.localPosition.Y, 4);
            Assert.Equal(radius, ball.GetComponent<SphereCollider>()!.radius, 4);
            var body = ball.GetComponent<Rigidbody>()!;
            // The body is held still in the template; it is freed when a run starts, which
            // BlockProbe.Release imitates through StartGame.
            Assert.True(body.isKinematic);
            Assert.Equal(CollisionDetectionMode.Continuous, body.collisionDetectionMode);
            Assert.True(ball.GetComponent<phys_object>()!.is_ball);
            Assert.NotNull(ball.GetComponent<ball_name>());
            var sounds = ball.GetComponent<ball_sounds>()!;
            Assert.NotNull(sounds.wood_roll_sound);
            Assert.NotNull(sounds.metal_hit_sound);
            Assert.NotNull(sounds.domino_hit_sound);
            Assert.NotNull(ball.GetComponent<AudioSource>());
            // Nothing can be attached to a ball, which is why BlockJoinTests leaves balls out of
            // its seams.
            Assert.Empty(template.GetComponentsInChildren<anhor>(true));
        }
        var mass = (string n) => BlockProbe.Template(n).Template.GetComponentInChildren<Rigidbody>(true)!.mass;
        // Mass follows the material rather than the size: the wooden ball has the largest radius
        // of these three, 0.12, and must still be the lightest.
        Assert.True(mass("ball_steel") > mass("ball_glass") && mass("ball_glass") > mass("ball_wood"));
    }

    [Fact]
    public void Mechanisms_carry_their_components_where_their_behaviours_look_for_them()
    {
        using var host = GameHost.Headless();
        var fan = BlockProbe.Template("mech_fan").Template;
        Assert.NotNull(fan.GetComponent<fun_act>());
        // The zone is looked up by child name, so renaming it in the template breaks this lookup
        // even if its components stay.
        var zone = fan.transform.Find("fun_c")!;
        Assert.True(zone.GetComponent<fun>()!.force > 0f);
        Assert.True(zone.GetComponent<BoxCollider>()!.isTrigger);

        var cannonBlock = BlockProbe.Template("mech_cannon").Template;
        var catcher = cannonBlock.GetComponentInChildren<cannon>(true)!;
        // The catching trigger sits on a child, while the animation, the sound and the
        // shoot_translator belong to its direct parent. Putting another object between the two
        // would break this arrangement.
        var barrel = catcher.transform.parent!.gameObject;
        Assert.NotNull(barrel.GetComponent<Animator>());
        Assert.NotNull(barrel.GetComponent<AudioSource>());
        Assert.NotNull(barrel.GetComponent<shoot_translator>());
        Assert.True(catcher.GetComponent<SphereCollider>()!.isTrigger);
        Assert.InRange(catcher.force, 1f, 20f);

        var bumper = BlockProbe.Template("mech_bumper").Template.GetComponentInChildren<pinball_unit>(true)!;
        Assert.NotNull(bumper.transform.Find("lit")!.GetComponent<MeshRenderer>());
        Assert.NotNull(bumper.GetComponent<Collider>());
        Assert.NotNull(bumper.sound);
        // The colour must start fully zero, alpha included; a black with alpha 1 would not be
        // equal.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), bumper.col);
        Assert.InRange(bumper.force, 0.5f, 20f);
        Assert.Empty(BlockProbe.Template("mech_bumper").Template.GetComponentsInChildren<anhor>(true));

        var mover = BlockProbe.Template("mech_mover").Template;
        Assert.True(mover.GetComponent<moved_obj>()!.rotation);
        // The moving part is kinematic, so it pushes balls without being pushed back by them.
        Assert.True(mover.transform.Find("shtock")!.GetComponent<Rigidbody>()!.isKinematic);

        var dominoes = BlockProbe.Template("mech_dominoes").Template.GetComponentsInChildren<phys_object>(true);
        Assert.True(dominoes.Length >= 3);
        Assert.All(dominoes, d =>
        {
            // Dominoes share phys_object with the balls, so the flag and the surface type are what
            // tell them apart.
            Assert.False(d.is_ball);
            Assert.Equal(coll_tupe.domino, d.GetComponent<collider_material>()!.collider_tupe);
            Assert.NotNull(d.GetComponent<self_collision_sound>()!.hit_sound);
        });

        var pumpkin = BlockProbe.Template("mech_pumpkin").Template.GetComponentInChildren<helloween_act>(true)!;
        var box = pumpkin.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        // The trigger is present but switched off in the template, so it reacts to nothing until
        // it is enabled.
        Assert.False(box.enabled);
        Assert.NotNull(pumpkin.GetComponentInChildren<Animation>(true));
        Assert.NotNull(pumpkin.GetComponent<AudioSource>());
    }

    [Fact]
    public void The_start_tower_is_the_fixed_root_block_with_its_own_ball_and_attachment_points()
    {
        using var host = GameHost.Headless();
        var parent = new GameObject("root");
        var tower = RootBlock.Build(parent.transform);
        // The tower has to hang directly under the transform passed in, not under a holder of its
        // own.
        Assert.Same(parent.transform, tower.transform.parent);
        var info = tower.GetComponent<obj_info>()!;
        // These two flags are the reverse of what the catalogue samples carry: the tower is the
        // root and cannot be deleted.
        Assert.True(info.is_root);
        Assert.False(info.deletable);
        Assert.Equal(RootBlock.Name, BlockNames.Templates[info.name_index]);
        var ball = tower.GetComponentInChildren<ball_name>()!;
        Assert.True(ball.GetComponent<phys_object>()!.is_ball);
        Assert.Equal("ball", ball.gameObject.tag);
        // Without the true argument only active points count, so at least two must be usable as
        // soon as the tower is built.
        Assert.True(tower.GetComponentsInChildren<anhor>().Length >= 2);
        // Kept out of the catalogue, so it has to be added by name wherever tests go through all
        // blocks, as BlockJoinTests does.
        Assert.DoesNotContain(BlockCatalogue.All, p => p.name == RootBlock.Name);
    }

    [Fact]
    public void The_finish_gate_is_a_trigger_with_the_finish_component()
    {
        using var host = GameHost.Headless();
        // The gate is built without a parent, so the position given is its world position and can
        // be compared exactly.
        var gate = FinishGate.Build(null, new Vector3(2f, 0f, 3f), 90f);
        var trigger = gate.GetComponentInChildren<finish>()!;
        Assert.True(trigger.GetComponent<BoxCollider>()!.isTrigger);
        // On this layer the gate's large trigger does not catch rays meant for the blocks around
        // it.
        Assert.Equal(LayerMask.IgnoreRaycastLayer, trigger.gameObject.layer);
        Assert.Equal(new Vector3(2f, 0f, 3f), gate.transform.position);
    }
}
