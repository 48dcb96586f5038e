/*
 * Checks the rules that the machine part catalogue has to keep, and that a machine under
 * construction does not move. The first two tests walk through MachineParts.All and examine
 * templates or short-lived instances of them, looking up children by fixed names such as joint,
 * owheel, Cube and shtock. The last one builds a small machine on the root and lets time pass. A
 * new part must satisfy these rules or the tests fail.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.content.machine_parts;
using Marbleway.Game.legacy;
using static Marbleway.Game.Tests.legacy.MachineHost;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.legacy;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with one another.
/// </summary>
[Collection("machines")]
public class CatalogueTests
{
    [Fact]
    public void Every_part_has_its_descriptor_anchors_named_joint_a_preview_with_triggers_and_a_tester_and_a_name()
    {
        using var host = Start();
        var parts = MachineParts.All;
        Assert.True(parts.Count >= 24);
        Assert.Equal(parts.Count, parts.Select(p => p.name).Distinct().Count());
        // Each of the five categories has at least one part, and no part lies outside them.
        Assert.Equal([0, 1, 2, 3, 4], parts.Select(p => p.GetComponent<menu_image>()!.category_index).Distinct().Order());
        for (var i = 0; i < parts.Count; i++)
        {
            var info = parts[i].GetComponent<menu_image>()!;
            // The id is the part's position in the list, so inserting or reordering parts means
            // renumbering them.
            Assert.Equal(i, info.my_id);
            Assert.NotNull(info.prewiev);
            var preview = Object.Instantiate(info.prewiev!);
            Assert.NotNull(preview.GetComponent<creator_tester>());
            // On this layer the preview is skipped by raycasts that use the default mask.
            Assert.Equal(LayerMask.IgnoreRaycastLayer, preview.GetComponentInChildren<BoxCollider>()!.gameObject.layer);
            Assert.All(preview.GetComponentsInChildren<Collider>(), c => Assert.True(c.isTrigger, $"{preview.name}: {c.gameObject.name}"));
            Assert.DoesNotContain(preview.GetComponentsInChildren<Transform>(), t => t.name == "joint");
            // Destroyed at once so that previews do not pile up in the scene during the loop.
            Object.DestroyImmediate(preview);

            var part = Object.Instantiate(parts[i]);
            Assert.Contains(part.GetComponentsInChildren<Collider>(), c => c.gameObject.name != "joint");
            // Passes for a part without joints. Where there is one, it needs a sphere collider.
            Assert.All(part.GetComponentsInChildren<Transform>().Where(t => t.name == "joint"), j => Assert.NotNull(j.GetComponent<SphereCollider>()));
            Object.DestroyImmediate(part);
        }
        Assert.All(parts.Where(p => p.GetComponent<menu_image>()!.category_index == 4), p => Assert.True(p.Template.CompareTag("ball")));
    }

    [Fact]
    public void Parts_that_turn_or_slide_in_the_run_carry_a_moving_owheel_and_where_fixed_a_Cube()
    {
        var driven = MachineParts.All.Where(p => p.GetComponent<conf_joint_rull>() is not null).ToList();
        // The order counts as well: a new driven part has to be added here at its place in the
        // catalogue.
        Assert.Equal(["wheel_small", "wheel_medium", "wheel_big", "steering_hinge", "turntable", "piston", "propeller"], driven.Select(p => p.name));
        foreach (var p in driven)
        {
            var t = p.Template.transform;
            Assert.NotNull(t.Find("owheel"));
            Assert.NotNull(t.Find("Cube"));
            var j = p.GetComponent<conf_joint_rull>()!;
            // The axis must have unit length, to three decimals.
            Assert.Equal(1f, j.axies.Length(), 3);
        }
        Assert.All(MachineParts.All.Where(p => p.GetComponent<Marbleway.Game.blocks.moved_obj>() is not null),
            p => Assert.NotNull(p.Template.transform.Find("shtock")?.GetComponent<Rigidbody>()));
    }

    [Fact]
    public void The_root_holds_still_while_a_machine_is_built_on_it()
    {
        using var host = Start();
        Assert.True(Cons.root_body!.isKinematic);
        Assert.Equal("root", Root.name);
        var at = Root.transform.position;
        var block = Place(host, RootAnchor(Vector3.UnitX), "wood_block")!;
        Place(host, Anchors(block)[0], "wheel_big");
        Place(host, RootAnchor(Vector3.UnitY), "marble_big");
        host.StepSeconds(3f);
        // Compared exactly: after three seconds with a load attached, even a slight drift is a
        // failure.
        Assert.Equal(at, Root.transform.position);
        // Bodies on the ignored layer are left out, since that is where previews keep their
        // colliders.
        Assert.All(Object.FindObjectsOfType<Rigidbody>().Where(b => b.gameObject.layer != LayerMask.IgnoreRaycastLayer), b => Assert.True(b.isKinematic, b.name));
    }
}
