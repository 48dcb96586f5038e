/*
 * Checks how moved_obj prepares its key list when the message "NewParent" arrives and how it then
 * drives its rod from key to key. The first test compares lists right after the message, without
 * stepping. The second follows one rotating block through a full loop, using cur_point, the index
 * of the key being approached, to tell when a key's time is up.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.files;

namespace Marbleway.Game.Tests.run;

public class MovingBlockTests
{
    /// <summary>
    /// The rod is a kinematic child named "shtock"; the tests reach it through the block's body,
    /// which is not assigned here.
    /// </summary>
    private static moved_obj Mover(bool rotation, Vector3 at, params (float time, float value)[] keys) =>
        RunRig.Make("mover", go =>
        {
            var rod = new GameObject("shtock");
            rod.transform.SetParent(go.transform, false);
            rod.AddComponent<Rigidbody>().isKinematic = true;
            rod.AddComponent<BoxCollider>().size = new Vector3(0.1f, 1f, 0.1f);
            var m = go.AddComponent<moved_obj>();
            m.rotation = rotation;
            m.keys = keys.Select(k => new MovedKey { direction = 1, time = k.time, value = k.value }).ToList();
        }, at).GetComponent<moved_obj>()!;

    private static (float time, float value)[] Keys(moved_obj m) => m.keys.Select(k => (k.time, k.value)).ToArray();

    [Fact]
    public void The_start_puts_a_leading_key_in_front_and_a_closing_key_only_after_a_last_value_other_than_zero()
    {
        using var rig = new RunRig();
        var back = Mover(true, Vector3.Zero, (2f, 90f), (1f, 0f));
        var own = back.keys.ToList();
        back.SendMessage("NewParent");
        Assert.Equal([(0f, 0f), (2f, 90f), (1f, 0f)], Keys(back));
        // The block's own keys stay the same instances; only the list around them is new or
        // longer.
        Assert.Same(own[0], back.keys[1]);
        Assert.Same(own[1], back.keys[2]);
        Assert.True(back.start);

        var away = Mover(true, Vector3.Zero, (2f, 45f));
        away.SendMessage("NewParent");
        // The closing times expected here fit the sum of the block's key times plus five: 2 + 5 =
        // 7, and 1 + 2 + 5 = 8 for the sliding block below.
        Assert.Equal([(0f, 0f), (2f, 45f), (7f, 0f)], Keys(away));

        // A sliding block rests at its own local z.
        var slide = Mover(false, new Vector3(0f, 0f, 1.5f), (1f, 30f), (2f, 10f));
        slide.SendMessage("NewParent");
        Assert.Equal([(0f, 1.5f), (1f, 30f), (2f, 10f), (8f, 1.5f)], Keys(slide));

        // A second start builds the list again from the one it holds.
        back.SendMessage("NewParent");
        Assert.Equal([(0f, 0f), (0f, 0f), (2f, 90f), (1f, 0f)], Keys(back));

        // Without keys nothing is added and the block does not start.
        var idle = Mover(true, Vector3.Zero);
        idle.SendMessage("NewParent");
        Assert.Empty(idle.keys);
        Assert.False(idle.start);
    }

    /// <summary>The rod's angle about z in (-180, 180].</summary>
    private static float Roll(moved_obj m)
    {
        var z = MathEx.ToEuler(m.body!.rotation).Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void The_rod_snaps_to_rest_approaches_each_key_and_stands_at_it_when_its_time_is_up()
    {
        using var rig = new RunRig();
        var m = Mover(true, Vector3.Zero, (2f, 90f), (1f, 0f));
        // Turned away from rest first, so that the snap back to 0 can be seen.
        m.body!.MoveRotation(MathEx.Euler(0f, 0f, 30f));
        rig.Step(2);
        m.SendMessage("NewParent");
        rig.Step(2);
        // The leading key (time 0) snaps the rod to rest at once.
        Assert.Equal(0f, Roll(m), 2);
        Assert.Equal(1, m.cur_point);

        rig.StepSeconds(1f);
        var halfway = Roll(m);
        Assert.InRange(halfway, 20f, 89f);
        // With the two frames above this comes to just under 2 s, so the first key must still be
        // the current one.
        rig.StepSeconds(0.95f);
        Assert.True(Roll(m) > halfway);
        Assert.Equal(1, m.cur_point);
        // Two seconds after the switch: set to 90 exactly.
        Assert.True(rig.Host.StepUntil(() => m.cur_point == 2, 10));
        rig.Step();
        Assert.Equal(90f, Roll(m), 2);

        // The last key lasts one second; after it the index wraps from 2 to 0.
        Assert.True(rig.Host.StepUntil(() => m.cur_point == 0, 70));
        rig.Step();
        Assert.Equal(0f, Roll(m), 2);
        // The loop starts again: the leading key is due in the next frame.
        Assert.True(rig.Host.StepUntil(() => m.cur_point == 1, 2));
    }
}
