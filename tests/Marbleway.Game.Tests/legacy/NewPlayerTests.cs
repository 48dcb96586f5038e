/*
 * Plays a machine-building session through simulated clicks and drags, and checks separately that
 * the track builder's button leads to the machine builder. The session is one unbroken story in
 * one host: Pick selects a part, Build puts it on an anchor chosen by Face or RootAnchor, and
 * TurnTo swings the camera round before the faces on another side are clicked. The helpers read
 * the live game through the static Cons, Rig and Root, so a step relies on the state the previous
 * one left. When a recording is asked for, the same clicks also end up in a script file.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using static Marbleway.Game.Tests.legacy.MachineHost;

namespace Marbleway.Game.Tests.legacy;

/// <summary>A new player's first session, by clicks only: a car of 20 parts, a turned wheel, an erased part, a cleared machine.</summary>
[Collection("machines")]
public class NewPlayerTests
{
    /// <summary>
    /// The value is used twice in Pick, as the suffix of the tab and as the name of the panel
    /// holding the buttons, so it must match both GUI names. A part without an entry makes Pick
    /// throw before anything is clicked.
    /// </summary>
    private static readonly Dictionary<string, string> CategoryOf = new()
    {
        ["wood_block"] = "woods", ["wood_beam"] = "woods", ["metal_plate_small"] = "metall",
        ["wheel_medium"] = "moved", ["propeller"] = "moved",
        ["seat"] = "decor", ["flag"] = "decor", ["lamp"] = "decor", ["headlight"] = "decor", ["steering_wheel"] = "decor",
        ["marble_glass"] = "marbles",
    };

    /// <summary>Picks the part in the palette by its tab and its button.</summary>
    private static void Pick(GameHost host, string part)
    {
        var category = CategoryOf[part];
        ClickUi(host, "constructor/elements/tab_" + category);
        host.Step(2);
        // The button is matched by its index into Cons.objs, not by its label or its place in the
        // panel, so the test holds in whatever order the palette lists its parts.
        var index = Array.FindIndex(Cons.objs, p => p.name == part);
        var buttons = Gui("constructor/elements/" + category + "/buttons").transform;
        var button = Enumerable.Range(0, buttons.childCount).Select(buttons.GetChild)
            .First(b => b.GetComponent<ButtonPress>()!.index == index);
        Click(host, button.GetComponent<RectTransform>()!.screenRect.center);
        // Proves that the click reached the intended button; otherwise the next Build would
        // quietly place the previously selected part.
        Assert.Same(Cons.objs[index], Cons.obj);
    }

    /// <summary>Clicks the anchor, waits for the verdict and presses Create; returns the new part.</summary>
    private static GameObject Build(GameHost host, GameObject anchor, int turns = 0)
    {
        // The click sets the preview, and only then can it be turned. The wait follows the turns
        // because a turn can change whether the part fits, and the verdict needs about a tenth of
        // a second.
        Click(host, VisiblePoint(anchor));
        for (var i = 0; i < turns; i++) ClickUi(host, "constructor/rot");
        host.StepSeconds(0.25f);
        Assert.True(Cons.can_create, $"{Cons.obj!.name} does not fit on {anchor.transform.parent!.name}");
        // A new part is appended as the root's last child, so the old count is its index. With
        // only the six anchors there, before is 6, the part is child 6 and the count becomes 7.
        var before = Root.transform.childCount;
        ClickUi(host, "constructor/build");
        Assert.Equal(before + 1, Root.transform.childCount);
        var part = Root.transform.GetChild(before).gameObject;
        Settle(host);
        return part;
    }

    /// <summary>
    /// Scores each anchor by the dot product of its forward with outward, both in world space: for
    /// +x, an anchor facing +x scores 1, one facing up 0 and one facing -x -1. Only anchors
    /// directly under the part, or under its child named owheel, are considered; with none, First
    /// throws.
    /// </summary>
    private static GameObject Face(GameObject part, Vector3 outward) =>
        Anchors(part).Where(a => a.transform.parent == part.transform || a.transform.parent!.name == "owheel")
            .OrderByDescending(a => Vector3.Dot(a.transform.forward, outward)).First();

    private static void LookFrom(GameHost host, float dx, float dy)
    {
        RightDrag(host, new Vector2(640, 360), new Vector2(640 + dx, 360 + dy));
        Settle(host);
    }

    /// <summary>Right-drags sideways until the camera's yaw is near <paramref name="yaw"/> degrees.</summary>
    private static void TurnTo(GameHost host, float yaw)
    {
        // Drags four pixels for each missing degree, capped at 300: 50 degrees gives 200 pixels,
        // 90 gives 300. It ends within 2 degrees or after 12 drags, without failing in the latter
        // case. The difference is not wrapped at 360, so yaw must be given in the range the rig is
        // counting in.
        for (var i = 0; i < 12 && MathF.Abs(Rig.angle.Y - yaw) > 2f; i++)
        {
            var before = Rig.angle.Y;
            var step = Math.Clamp((yaw - Rig.angle.Y) * 4f, -300f, 300f);
            LookFrom(host, step, 0f);
            // A drag that leaves the yaw alone, for instance because a window swallowed it, fails
            // here instead of using up the remaining passes.
            Assert.NotEqual(before, Rig.angle.Y);
        }
    }

    [Fact]
    public void A_new_player_builds_a_twenty_part_car_turns_a_wheel_erases_a_part_clears_all_and_goes_back()
    {
        // MARBLEWAY_MACHINE_SCRIPT=FILE writes the session down for a replay in a window (at
        // MARBLEWAY_MACHINE_SIZE=WxH, default 1280x720), with screenshots beside FILE.
        var record = Environment.GetEnvironmentVariable("MARBLEWAY_MACHINE_SCRIPT");
        var size = (Environment.GetEnvironmentVariable("MARBLEWAY_MACHINE_SIZE") ?? "1280x720").Split('x').Select(int.Parse).ToArray();
        // With answered false the opening windows are still up, so the test must close the news
        // and decline the help before the constructor state is reached.
        using var host = Start(answered: false, width: size[0], height: size[1], starter: true);
        if (record is not null) BeginScript(40);
        void Photo(string name)
        {
            // Does nothing unless recording. The extension is stripped first, so session.txt and
            // the name start give session_start.png.
            if (record is not null) Shot(host, Path.ChangeExtension(record, null) + "_" + name + ".png");
        }
        Photo("start");
        Assert.Equal("help_q", Cons.state);
        ClickUi(host, "wats_new/Panel/close");
        Photo("help");
        ClickUi(host, "help_q/Panel/no");
        Assert.Equal("constructor", Cons.state);
        host.Step(10);
        // The starter machine stands on the root; this player clears it and builds a car of their own.
        Assert.NotEmpty(Cons.root_obj!.GetComponentsInChildren<conf_joint_rull>());
        // The destroy button toggles a mode: the first click enters it, the erase-all question is
        // asked from inside it, and the last click returns to the constructor state.
        ClickUi(host, "constructor/destroy");
        ClickUi(host, "constructor/destroy_all");
        ClickUi(host, "delete_all_q/Panel/yes");
        ClickUi(host, "constructor/destroy");
        host.Step(2);
        Assert.Equal("constructor", Cons.state);
        Assert.Empty(Cons.root_obj!.GetComponentsInChildren<conf_joint_rull>());

        var X = Vector3.UnitX;
        var Y = Vector3.UnitY;
        var Z = Vector3.UnitZ;
        // From the front right: the +x, +z and top faces.
        Pick(host, "wood_block");
        // The blocks form a spine along z: b, a, the root, c and d from front to back. The later
        // Face calls hang everything else on these.
        var a = Build(host, RootAnchor(Z));
        var b = Build(host, Face(a, Z));
        Pick(host, "metal_plate_small");
        var side = Build(host, RootAnchor(X));
        Build(host, Face(a, X));
        Pick(host, "wheel_medium");
        // The single turn is checked much later, once other parts have been built around the
        // wheel.
        var wheel = Build(host, Face(b, X), turns: 1);
        Pick(host, "seat");
        Build(host, RootAnchor(Y));
        Pick(host, "headlight");
        Build(host, Face(b, Z));
        Pick(host, "steering_wheel");
        Build(host, Face(b, Y));
        Pick(host, "lamp");
        var lamp = Build(host, Face(a, Y));

        Photo("car_front");
        // Round to the back left: the -x and -z faces.
        TurnTo(host, 215f);
        // The selection is still the lamp from the front side, so the wheel has to be picked
        // again.
        Pick(host, "wheel_medium");
        Build(host, Face(b, -X));
        Pick(host, "wood_block");
        var c = Build(host, RootAnchor(-Z));
        var d = Build(host, Face(c, -Z));
        Pick(host, "metal_plate_small");
        Build(host, Face(c, -X));
        Build(host, RootAnchor(-X));
        Pick(host, "wheel_medium");
        Build(host, Face(d, -X));
        Pick(host, "propeller");
        Build(host, Face(d, -Z));
        Pick(host, "flag");
        Build(host, Face(c, Y));

        // Round to the back right.
        TurnTo(host, 125f);
        Pick(host, "metal_plate_small");
        Build(host, Face(c, X));
        Pick(host, "marble_glass");
        Build(host, Face(side, X));
        Pick(host, "wheel_medium");
        Build(host, Face(d, X));

        Photo("car_back");
        // Counts parts and not anchors, since the anchors carry no menu_image. Nine were built
        // from the front, eight from the back left and three from the back right.
        var parts = Root.GetComponentsInChildren<menu_image>();
        Assert.Equal(20, parts.Length);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 is accepted. The expected value is the yaw of 90 that faces +x, combined with
        // the quarter turn about the anchor's own axis.
        Assert.True(Quaternion.Dot(MathEx.Euler(0f, 90f, 90f), wheel.transform.rotation) is > 0.9999f or < -0.9999f,
            "the wheel keeps the quarter turn it was given in its preview");

        // Erase the lamp.
        TurnTo(host, 35f);
        ClickUi(host, "constructor/destroy");
        Assert.Equal("destroy", Cons.state);
        // In destroy mode a click only marks the part, in temp_obj; the build button then carries
        // out the removal.
        Click(host, VisiblePoint(lamp));
        Assert.Same(lamp, Cons.temp_obj);
        Photo("marked");
        ClickUi(host, "constructor/build");
        host.Step();
        // The variable still holds a reference; the object's conversion to bool is what tells that
        // it was destroyed.
        Assert.False(lamp);
        Assert.Equal(19, Root.GetComponentsInChildren<menu_image>().Length);

        // Clear everything; the root keeps its six anchors.
        ClickUi(host, "constructor/destroy_all");
        Photo("question");
        ClickUi(host, "delete_all_q/Panel/yes");
        host.Step();
        Assert.Empty(Root.GetComponentsInChildren<menu_image>());
        Assert.Equal(6, Root.transform.childCount);
        // Destroy mode has lasted through both erasures, so one more click is needed to leave it.
        ClickUi(host, "constructor/destroy");
        Assert.Equal("constructor", Cons.state);

        // Orbit and zoom.
        var yaw = Rig.angle.Y;
        LookFrom(host, 200, 0);
        Assert.NotEqual(yaw, Rig.angle.Y);
        var zoom = Rig.dist.Z;
        Scroll(host, 2f);
        host.Step();
        Assert.True(Rig.dist.Z < zoom);

        ClickUi(host, "constructor/menu");
        Assert.Equal("menu", Cons.state);
        Photo("menu");
        ClickUi(host, "menu_window/Panel/to_tracks");
        host.Step(3);
        Assert.NotNull(Marbleway.Engine.Object.FindObjectOfType<Marbleway.Game.builder.constructor_new>());

        if (record is not null)
        {
            Script!.Add("wait 30");
            Script.Add("screenshot " + Path.ChangeExtension(record, null) + "_tracks.png");
            Script.Add("quit");
            File.WriteAllLines(record, Script);
            // Script is static and outlives this test, so it is cleared to end the recording.
            Script = null;
        }
    }

    [Fact]
    public void The_track_builders_machines_button_opens_the_machine_builder()
    {
        // The names are written out because BuilderHost has its own Start and Cons, which would
        // otherwise be confused with those imported from MachineHost.
        using var host = Marbleway.Game.Tests.builder.BuilderHost.Start();
        var button = Marbleway.Game.Tests.builder.BuilderHost.Cons.transform.Find("constructor/building/tools/machines")!;
        Assert.Equal("Machines", button.Find("Text")!.GetComponent<Text>()!.text);
        Click(host, button.GetComponent<RectTransform>()!.screenRect.center);
        host.Step(2);
        Assert.NotNull(Marbleway.Engine.Object.FindObjectOfType<constructor>());
        Assert.Equal("machines", SceneManager.GetActiveScene().name);
    }
}
