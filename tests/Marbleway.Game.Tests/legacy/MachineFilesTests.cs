/*
 * Drives the machine builder headless and checks what becomes of a machine when it is saved,
 * loaded, converted into a track or offered for sharing. The tests start a host with
 * MachineHost.Start, put parts on the root with Place or Fill, and work the windows through
 * ClickUi. They then read Cons.state, the visible windows and the files in
 * constructor.SavesFolder. SaveAs is the shared route through the menu and the save window, and
 * Entries turns a machine's parallel arrays into values that can be compared. After clearing or
 * loading a machine, the tests run a frame before they count its parts.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.files;
using Marbleway.Game.legacy;
using static Marbleway.Game.Tests.legacy.MachineHost;

namespace Marbleway.Game.Tests.legacy;

public sealed class MachineFilesTests
{
    /// <summary>
    /// A child counts as shown only while its parents are active too, so "save_gui/Panel/error" is
    /// hidden whenever "save_gui" is.
    /// </summary>
    private static bool Shown(string path) => Gui(path).activeInHierarchy;

    /// <summary>A wheel, a swinging arm with keys, a block on the arm's rod and one part of another device.</summary>
    internal static void BuildMovingMachine(GameHost host)
    {
        // Place clicks an anchor on the screen, and VisiblePoint throws if no pick ray reaches it,
        // so the camera is turned towards each side before a part goes there.
        View(host, 30f, -20f);
        Assert.NotNull(Place(host, RootAnchor(Vector3.UnitX), "wheel_small"));
        var arm = Place(host, RootAnchor(Vector3.UnitY), "moved_arm")!;
        // Two keys with different directions, values and times, so that a swapped or dropped field
        // shows up in the comparison after loading.
        arm.GetComponent<moved_obj>()!.keys = [new MovedKey { direction = 1, value = 45f, time = 0.5f }, new MovedKey { direction = -1, value = 10f, time = 1.25f }];
        View(host, 30f, -10f);
        var rod = Anchors(arm).Single();
        // Place returns the root's newest direct child, or null if the root gained none, so a
        // block put on the rod's anchor must also add a child to the root.
        Assert.NotNull(Place(host, rod, "wood_block"));
        View(host, -60f, -20f);
        var other = Place(host, RootAnchor(-Vector3.UnitX), "metal_plate_small")!;
        // The id is overwritten only after placing; this one foreign part shows that a load keeps
        // each part's own device_id.
        other.GetComponent<menu_image>()!.device_id = "another-device";
    }

    private static void OpenMenu(GameHost host)
    {
        // Closing the load list goes back to the menu, which stays open under it.
        if (Cons.state == "menu" && Shown("menu_window")) return;
        // The state is forced to "constructor" so that the menu button can be clicked from
        // whatever state the last step left. The early return needs both the state and the visible
        // window, as the state alone does not prove that the menu can be clicked.
        Cons.state = "constructor";
        ClickUi(host, "constructor/menu");
        Assert.Equal("menu", Cons.state);
    }

    /// <summary>Saves through the menu and the save window, as a player does.</summary>
    internal static void SaveAs(GameHost host, string name)
    {
        OpenMenu(host);
        ClickUi(host, "menu_window/Panel/save");
        Assert.True(Shown("save_gui"));
        Gui("save_gui/Panel/name").GetComponent<InputField>()!.text = name;
        ClickUi(host, "save_gui/Panel/save");
        // Success is not asserted here, because some callers pass names that must be refused. The
        // two frames let the save run before the caller looks at the result.
        host.Step(2);
    }

    /// <summary>
    /// Gathers the values at index i of each array into one tuple, so two machines can be compared
    /// entry by entry. Keys is null when the machine has no motor array, the entry no motor or the
    /// motor no keys; the arm from BuildMovingMachine gives [(1, 45, 0.5), (-1, 10, 1.25)].
    /// </summary>
    private static (string? Name, string? Device, Vector3 Pos, Vector3 Rot, int Parent, List<(int, float, float)>? Keys)[] Entries(machine m) =>
        Enumerable.Range(0, m.obj_count).Select(i => (m.object_tupe[i], m.device_id[i],
            new Vector3(m.obj_pos_x[i], m.obj_pos_y[i], m.obj_pos_z[i]), new Vector3(m.obj_rot_x[i], m.obj_rot_y[i], m.obj_rot_z[i]),
            m.chaild_of[i], m.motor?[i]?.keys?.Select(k => (k.direction, k.value, k.time)).ToList())).ToArray();

    /// <summary>
    /// Takes the machine with GetMachine before the save and again after clearing and loading.
    /// Entries are matched by index, so the order of the parts has to survive along with their
    /// values; Parent is itself compared as a number.
    /// </summary>
    [Fact]
    public void A_machine_with_moving_parts_saved_and_loaded_gives_back_its_parts_poses_devices_keys_and_parent_order()
    {
        using var host = Start();
        BuildMovingMachine(host);
        var before = Cons.GetMachine();
        SaveAs(host, "car");
        Assert.Equal("constructor", Cons.state);
        Assert.True(File.Exists(constructor.RecordPath("car")));
        // The 2 by 2 size is only a start: LoadImage resizes the texture to the picture, which
        // must be 500 by 300.
        var icon = new Texture2D(2, 2);
        Assert.True(icon.LoadImage(File.ReadAllBytes(constructor.IconPath("car"))));
        Assert.Equal((500, 300), (icon.width, icon.height));

        // The parts are removed and a frame is run before loading, so that what GetMachine returns
        // next comes from the file.
        Cons.RemoveConstruction();
        host.Step();
        Cons.Loading("car");
        host.Step();
        var after = Cons.GetMachine();
        var a = Entries(before);
        var b = Entries(after);
        Assert.Equal(a.Length, b.Length);
        for (var i = 0; i < a.Length; i++)
        {
            Assert.Equal((a[i].Name, a[i].Device, a[i].Parent), (b[i].Name, b[i].Device, b[i].Parent));
            Assert.True(Vector3.Distance(a[i].Pos, b[i].Pos) < 1e-4f, $"entry {i} {a[i].Name}: {a[i].Pos} became {b[i].Pos}");
            // Different angles can mean the same rotation, so quaternions are compared. Yaw 0 and
            // yaw 360 give q and -q with a dot product of -1, hence Abs. A limit of 0.9999 allows
            // a difference of about 1.6 degrees.
            var qa = EulerAngles.ToQuaternion(a[i].Rot.X, a[i].Rot.Y, a[i].Rot.Z);
            var qb = EulerAngles.ToQuaternion(b[i].Rot.X, b[i].Rot.Y, b[i].Rot.Z);
            Assert.True(MathF.Abs(Quaternion.Dot(qa, qb)) > 0.9999f, $"entry {i} {a[i].Name}: {a[i].Rot} became {b[i].Rot}");
            Assert.Equal(a[i].Keys, b[i].Keys);
        }
        // The loop would also pass if keys or the foreign id were missing on both sides, so their
        // presence is checked separately.
        Assert.Contains(b, e => e.Keys is { Count: 2 });
        Assert.Contains(b, e => e.Device == "another-device");
        // Anchors are empty entries; sub-objects keep their names.
        Assert.Contains(b, e => e.Name is null && e.Parent == 0 && e.Pos == Vector3.Zero);
        Assert.Contains(b, e => e.Name == "owheel");
    }

    [Fact]
    public void A_machine_saved_here_converts_into_a_track_with_the_same_blocks()
    {
        using var host = Start();
        BuildMovingMachine(host);
        SaveAs(host, "for_tracks");
        // The expected values are read back from the saved record, not from the builder, so the
        // track is compared with exactly what the converter was given.
        var saved = SaveStream.ReadMachine(File.ReadAllBytes(constructor.RecordPath("for_tracks")))!;
        Assert.True(LegacyConversion.ConvertFile(host.DataDir, "for_tracks", "me", out var error), error);
        var track = SaveStream.ReadConstruction(File.ReadAllBytes(SaveFolders.StreamOf(SaveFolders.SavesPath(host.DataDir), "for_tracks")))!;
        // Both sequences must match in order and length, which means one block for each machine
        // entry, the unnamed ones included. Heights are compared without a tolerance, so the
        // conversion has to carry them over unchanged.
        Assert.Equal(saved.object_tupe, track.blocks.Select(b => b.name));
        Assert.Equal(saved.obj_pos_y, track.blocks.Select(b => b.trs!.yp));
        Assert.True(File.Exists(SaveFolders.IconOf(SaveFolders.SavesPath(host.DataDir), "for_tracks")));
    }

    [Fact]
    public void An_existing_name_replaces_both_files_and_an_empty_name_saves_as_def_and_a_number()
    {
        using var host = Start();
        Directory.CreateDirectory(constructor.SavesFolder);
        // These bytes are neither a readable record nor a picture, so the successful reads after
        // the save prove that both files were replaced.
        File.WriteAllBytes(constructor.RecordPath("car"), [1, 2, 3]);
        File.WriteAllBytes(constructor.IconPath("car"), [4, 5, 6]);
        Place(host, RootAnchor(Vector3.UnitY), "wood_block");
        SaveAs(host, "car");
        Assert.True(SaveStream.TryReadMachine(File.ReadAllBytes(constructor.RecordPath("car")), out var m, out _));
        Assert.Contains("wood_block", m!.object_tupe);
        Assert.True(new Texture2D(2, 2).LoadImage(File.ReadAllBytes(constructor.IconPath("car"))));

        SaveAs(host, "");
        // Single throws unless exactly one such record exists. For "def42" the part after the
        // prefix is 42, which has to lie between 0 and 9998.
        var def = Directory.GetFiles(constructor.SavesFolder, "def*.gn").Select(Path.GetFileNameWithoutExtension).Single()!;
        Assert.Matches("^def[0-9]{1,4}$", def);
        Assert.InRange(int.Parse(def[3..]), 0, 9998);
        Assert.True(File.Exists(constructor.IconPath(def)));
    }

    /// <summary>
    /// A name made only of dots, one with either kind of slash and one with a NUL character are
    /// refused on every platform. A dot inside a name is fine for a local save.
    /// </summary>
    [Theory]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a\0b", false)]
    [InlineData("my.car", true)]
    public void A_save_name_must_be_one_file_name(string name, bool saved)
    {
        using var host = Start();
        // Start has already put the autosave in this folder, so the test compares with a count
        // taken beforehand instead of expecting zero.
        var files = Directory.GetFiles(constructor.SavesFolder).Length;
        SaveAs(host, name);
        Assert.Equal(saved ? "constructor" : "save", Cons.state);
        Assert.Equal(saved, Directory.GetFiles(constructor.SavesFolder).Length > files);
        Assert.Equal(!saved, Shown("save_gui/Panel/error"));
        // Had "a/b" been used as a path, a folder "a" could have been created on the way.
        Assert.False(Directory.Exists(Path.Combine(host.DataDir, "a")));
        if (saved) return;
        Assert.Contains("\"/\"", Gui("save_gui/Panel/error").GetComponent<Text>()!.text);
        ClickUi(host, "save_gui/Panel/cancel");
        Assert.Equal("constructor", Cons.state);
        Assert.False(Shown("save_gui"));
    }

    [Fact]
    public void A_record_that_cannot_be_written_is_reported_in_the_save_window_and_leaves_nothing_half_written()
    {
        using var host = Start();
        // A folder where the record should go: the rename onto it fails as a full or locked disk would.
        Directory.CreateDirectory(constructor.RecordPath("stuck"));
        SaveAs(host, "stuck");
        Assert.Equal("save", Cons.state);
        Assert.True(Shown("save_gui/Panel/error"));
        Assert.Contains("could not be saved", Gui("save_gui/Panel/error").GetComponent<Text>()!.text);
        // The interface hidden for the picture is back.
        Assert.True(Shown("save_gui"));
        // GetFiles lists no folders, so the "stuck" folder does not count; only a leftover
        // temporary file would fail this.
        Assert.Empty(Directory.GetFiles(constructor.SavesFolder, ".*.tmp"));
        // Called without the window, SaveCar reports the same failure through its return value.
        Assert.False(Cons.SaveCar("stuck"));
    }

    [Fact]
    public void The_load_list_leaves_out_the_autosave_and_with_only_the_autosave_says_there_is_nothing()
    {
        using var host = Start();
        // Only "temp.gn" is in the folder.
        OpenMenu(host);
        ClickUi(host, "menu_window/Panel/load");
        Assert.Equal("mes", Cons.state);
        Assert.True(Shown("mes"));
        Assert.False(Shown("load_gui"));
        ClickUi(host, "mes/Panel/ok");
        Assert.Equal("menu", Cons.state);
        Assert.False(Shown("mes"));
        ClickUi(host, "menu_window/Panel/close");

        Place(host, RootAnchor(Vector3.UnitY), "wood_block");
        SaveAs(host, "one");
        OpenMenu(host);
        ClickUi(host, "menu_window/Panel/load");
        Assert.Equal("load", Cons.state);
        // The autosave is still in the folder, so a list holding only "one" shows that it is
        // filtered out by name.
        Assert.Equal(["one"], Rows().Select(r => r.target_file));

        ClickUi(host, "load_gui/Panel/cancel");
        SaveAs(host, "two");
        // Without its icon "two" must still get a row; it is only missing from the rows with a
        // picture 500 wide, checked below.
        File.Delete(constructor.IconPath("two"));
        SaveAs(host, "three");
        OpenMenu(host);
        ClickUi(host, "menu_window/Panel/load");
        host.Step();
        var rows = Rows();
        Assert.Equal(["one", "three", "two"], rows.Select(r => r.target_file).Order());
        Assert.All(rows, r => Assert.Equal(r.target_file, r.transform.Find("Text")!.GetComponent<Text>()!.text));
        Assert.Equal(["three", "one"], rows.Where(r => r.transform.Find("Image")!.GetComponent<Image>()!.texture is { width: 500 })
            .Select(r => r.target_file).OrderByDescending(n => n));

        // A row's remove button deletes both files and the row; the row itself loads.
        var two = rows.Single(r => r.target_file == "three");
        Click(host, two.transform.Find("remove")!.GetComponent<RectTransform>()!.screenRect.center);
        host.Step();
        Assert.False(File.Exists(constructor.RecordPath("three")));
        Assert.False(File.Exists(constructor.IconPath("three")));
        Assert.Equal(2, Rows().Length);
        // The rows are read again, because the removal may have moved "one" to another place on
        // the screen.
        Click(host, Rows().Single(r => r.target_file == "one").GetComponent<RectTransform>()!.screenRect.center);
        host.Step();
        Assert.Equal("constructor", Cons.state);
        Assert.False(Shown("load_gui"));
        // One block already stood in the builder before the load, so finding a single one shows
        // that loading replaces the machine and does not add to it.
        Assert.Single(Root.GetComponentsInChildren<menu_image>(), p => p.name == "wood_block");
    }

    private static load_button[] Rows() => Gui("load_gui/scroll/buttons").GetComponentsInChildren<load_button>();

    [Fact]
    public void Without_an_autosave_the_starter_car_is_built_as_this_players_own()
    {
        // With starter set, Start writes no bare autosave, which is what brings up the starter
        // car.
        using var host = Start(starter: true);
        var parts = Root.GetComponentsInChildren<menu_image>();
        Assert.Equal(["headlight", "marble_glass", "seat", "wheel_medium", "wheel_medium", "wheel_medium", "wheel_medium", "wood_plank"],
            parts.Select(p => p.name).Order());
        // Sharing refuses a machine with parts from another device, so the starter's parts have to
        // carry this player's id.
        Assert.All(parts, p => Assert.Equal(Cons.device_id, p.device_id));
        Assert.Equal("constructor", Cons.state);
        // The resource is a record of the stream format that reads back as it was written.
        Assert.True(SaveStream.TryReadMachine(StarterMachine.Bytes, out var m, out var error), error);
        Assert.Equal(m!.obj_count, m.object_tupe.Length);
    }

    [Fact]
    public void An_unreadable_record_shows_the_load_error_and_leaves_an_empty_machine()
    {
        using var host = Start();
        Place(host, RootAnchor(Vector3.UnitY), "wood_block");
        // Too few bytes for a complete record, so reading fails and the error path runs.
        File.WriteAllBytes(constructor.RecordPath("broken"), [0, 1, 0, 0, 0, 255, 255]);
        Cons.Loading("broken");
        host.Step();
        Assert.True(Shown("mech_load_error"));
        Assert.Contains("error dats", host.Log.Entries.Select(e => e.Text));
        Assert.Empty(Root.GetComponentsInChildren<menu_image>());
        // With the parts gone the root keeps its own six children, so clearing must not remove
        // those.
        Assert.Equal(6, Root.transform.childCount);
        Assert.Equal("constructor", Cons.state);
        ClickUi(host, "mech_load_error/Panel/ok");
        Assert.False(Shown("mech_load_error"));

        // A save that is not there says so; the machine stays cleared.
        Cons.Loading("missing");
        Assert.True(Shown("mes"));
    }

    [Fact]
    public void A_downloaded_machine_is_deleted_once_its_parts_stand()
    {
        using var host = Start();
        Place(host, RootAnchor(Vector3.UnitY), "wood_block");
        // Saved straight through SaveCar, as a download is not something a player names in the
        // save window.
        Assert.True(Cons.SaveCar(constructor.DownloadName));
        Cons.RemoveConstruction();
        host.Step();
        Cons.Loading(constructor.DownloadName);
        host.Step();
        Assert.Single(Root.GetComponentsInChildren<menu_image>());
        Assert.False(File.Exists(constructor.RecordPath(constructor.DownloadName)));
    }

    /// <summary>Fills the machine with <paramref name="count"/> blocks in a row (set-up, not a player's path).</summary>
    internal static void Fill(int count, string? device = null)
    {
        var template = Cons.objs.First(p => p.name == "wood_block");
        for (var i = 0; i < count; i++)
        {
            // Ten blocks to a row, 0.6 apart: i = 23 gives x = 0.6 * 3 - 3 = -1.2 and y = 2 + 0.6
            // * 2 = 3.2. Each call starts again at i = 0, so a second Fill overlaps the first;
            // only the number of parts matters here.
            var part = Marbleway.Engine.Object.Instantiate(template, new Vector3(0.6f * (i % 10) - 3f, 2f + 0.6f * (i / 10), 1f), Quaternion.Identity);
            // Parts are recognised by name in records and tests, so the copy is given exactly its
            // template's name.
            part.name = template.name;
            part.transform.SetParent(Root.transform, true);
            part.GetComponent<menu_image>()!.device_id = device ?? Cons.device_id;
        }
    }

    [Theory]
    [InlineData(49, null, "blocks_count_natif")]
    [InlineData(60, "another-device", "send_ban_natif")]
    [InlineData(50, null, "sender_nick")]
    public void Sharing_needs_fifty_parts_all_made_on_this_device(int parts, string? device, string window)
    {
        using var host = Start();
        // All but one part are this player's own and the last takes the given device, so 60 parts
        // means 59 own and 1 foreign: a single foreign part is enough to refuse. 49 and 50 lie on
        // either side of the limit.
        Fill(parts - 1);
        Fill(1, device);
        host.Step();
        OpenMenu(host);
        ClickUi(host, "menu_window/Panel/share");
        Assert.True(Shown(window));
        Assert.Equal(window == "sender_nick" ? "input_constructor_name" : "send_ban", Cons.state);
        if (window == "sender_nick") return;
        Assert.False(Shown("recenter"));
        ClickUi(host, window + "/Panel/ok");
        Assert.Equal("constructor", Cons.state);
        Assert.False(Shown(window));
        Assert.True(Shown("recenter"));
        // Only the notice about foreign parts has its erase button tested, so the case with 49
        // parts ends here.
        if (device is null) return;
        // Erasing from the notice clears the machine, the foreign part with it.
        OpenMenu(host);
        ClickUi(host, "menu_window/Panel/share");
        ClickUi(host, "send_ban_natif/Panel/erase");
        host.Step();
        Assert.Empty(Root.GetComponentsInChildren<menu_image>());
    }
}
