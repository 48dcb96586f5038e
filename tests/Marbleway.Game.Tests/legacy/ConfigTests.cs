/*
 * Exercises the mode in which a player gives a moving part its timed keys. The mode goes from
 * constructor to config_chose_obj, then to config_timing once a fitting part is clicked, and back
 * to constructor on closing. Each row in the window edits the key at the same position in the
 * part's moved_obj, and the keys stay with the part after the rows are gone. The first test
 * follows the editing step by step, and the second runs the machine to see the keys played.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.legacy;
using static Marbleway.Game.Tests.legacy.MachineHost;

namespace Marbleway.Game.Tests.legacy;

public class ConfigTests
{
    /// <summary>
    /// Leaves out rows that are destroyed or hidden, and sorts by number so that index i matches
    /// key i. The array is a snapshot: fetch it again after adding or removing a row.
    /// </summary>
    private static config_value[] Rows() =>
        Cons.config_buttons_root!.GetComponentsInChildren<config_value>(true).Where(r => r.IsAlive && r.gameObject.activeSelf).OrderBy(r => r.number).ToArray();

    private static string Shown(config_value r) => $"{r.number_text!.text}:{r.time_field!.text}/{r.value_field!.text}";

    /// <summary>
    /// Setting the text is followed by raising onEndEdit by hand, as when a player leaves the
    /// field, and a frame then passes.
    /// </summary>
    private static void Type(GameHost host, InputField field, string text)
    {
        field.text = text;
        field.onEndEdit.Invoke(text);
        host.Step();
    }

    [Fact]
    public void Timings_are_picked_listed_added_edited_removed_and_kept_when_the_mode_closes()
    {
        using var host = Start();
        var arm = Place(host, RootAnchor(Vector3.UnitZ), "moved_arm")!;
        var block = Place(host, RootAnchor(Vector3.UnitX), "wood_block")!;
        Assert.Empty(arm.GetComponent<moved_obj>()!.keys);

        ClickUi(host, "constructor/config");
        Assert.Equal("config_chose_obj", Cons.state);
        Assert.True(Gui("config_mode/chose_obj").activeInHierarchy);
        Assert.False(Cons.constructor_gui!.activeSelf);

        // A part that does not move through keys leaves the mode waiting.
        Click(host, VisiblePoint(block));
        Assert.Equal("config_chose_obj", Cons.state);
        // The arm's rod is a child of the part that carries the keys.
        Click(host, VisiblePoint(arm.transform.Find("shtock")!.gameObject));
        Assert.Equal("config_timing", Cons.state);
        Assert.Same(arm, Cons.temp_obj);
        Assert.False(Gui("config_mode/chose_obj").activeSelf);
        Assert.Empty(Rows());

        for (var i = 0; i < 3; i++) ClickUi(host, "config_mode/config/add");
        Assert.Equal(["1:0/0", "2:0/0", "3:0/0"], Rows().Select(Shown));
        // Held for the rest of the test, so the later checks see edits and removals made through
        // the window.
        var keys = arm.GetComponent<moved_obj>()!.keys;
        Assert.Equal(3, keys.Count);
        Assert.All(keys, k => Assert.Equal(1, k.direction));

        var rows = Rows();
        Type(host, rows[0].time_field!, "1.5");
        Type(host, rows[1].time_field!, "abc");
        Type(host, rows[1].value_field!, "45");
        Type(host, rows[2].time_field!, "2");
        Type(host, rows[2].value_field!, "1e99");
        // Text that is no number and a number too large for a float both leave the key at 0, while
        // the field goes on showing what was typed.
        Assert.Equal([(1.5f, 0f), (0f, 45f), (2f, 0f)], keys.Select(k => (k.time, k.value)));

        var remove = rows[0].transform.Find("remove")!.GetComponent<RectTransform>()!.screenRect.center;
        Click(host, remove);
        host.Step();
        rows = Rows();
        // The remaining rows move up and are numbered from 1 again, still showing the rejected
        // texts.
        Assert.Equal(["1:abc/45", "2:2/1e99"], rows.Select(Shown));
        Assert.Equal([(0f, 45f), (2f, 0f)], keys.Select(k => (k.time, k.value)));
        // The second row must now write to keys[1], although its key was the third before the
        // removal.
        Type(host, rows[1].value_field!, "-30");
        Assert.Equal(-30f, keys[1].value);

        ClickUi(host, "config_mode/config/close");
        host.Step();
        Assert.Equal("constructor", Cons.state);
        Assert.Null(Cons.temp_obj);
        Assert.Empty(Rows());
        Assert.False(Cons.config_window!.activeSelf);
        Assert.True(Cons.constructor_gui!.activeSelf);
        Assert.Equal(2, keys.Count);

        // Opened again, the list shows what was kept.
        Cons.ConfigMode();
        Click(host, VisiblePoint(arm.transform.Find("shtock")!.gameObject));
        // The rows are built from the keys this time, so the rejected "abc" shows as 0.
        Assert.Equal(["1:0/45", "2:2/-30"], Rows().Select(Shown));
        host.StepSeconds(0.2f);
        Cons.CloseConfigMode();
    }

    [Fact]
    public void A_part_given_three_keyframes_plays_them_in_the_run()
    {
        using var host = Start();
        var arm = Place(host, RootAnchor(Vector3.UnitY), "moved_arm")!;
        Cons.ConfigMode();
        Click(host, VisiblePoint(arm.transform.Find("shtock")!.gameObject));
        for (var i = 0; i < 3; i++) Cons.AddNewConfigValue();
        var rows = Rows();
        (string Time, string Value)[] set = [("1", "60"), ("1", "-60"), ("1", "0")];
        for (var i = 0; i < 3; i++)
        {
            Type(host, rows[i].time_field!, set[i].Time);
            Type(host, rows[i].value_field!, set[i].Value);
        }
        Cons.CloseConfigMode();
        host.Step();
        var rod = arm.transform.Find("shtock")!;
        // Taken before the run starts, as the pose that the swing is measured from.
        var rest = rod.localRotation;
        Cons.StartGame();
        var widest = 0f;
        for (var i = 0; i < 200; i++)
        {
            host.Step();
            // The largest angle is kept because the last key leads back to 0, so the final pose
            // could look as if nothing had moved.
            widest = MathF.Max(widest, MathEx.Angle(rest, rod.localRotation));
        }
        Assert.InRange(widest, 40f, 130f);
    }
}
