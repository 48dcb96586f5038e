/*
 * Tests saving and loading through the builder's own screens, from the name window and the list of
 * rows down to the files on disk. BuilderSaves runs a builder on its own data folder; its Track
 * gives a value snapshot of the blocks, which tests compare before and after a load. The save
 * screen, the load list and the autosave "temp" share the builder's state and its temp_name, so
 * the order of calls matters: a screen puts the state on wait, and closing it returns to building.
 * Restart starts the builder again on the same files, which shows what survives and what start-up
 * converts.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.files;
using Marbleway.Game.Tests.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.saves;

public class SaveLoadTests
{
    [Fact]
    public void Two_saves_and_a_load_bring_the_first_track_back_exactly()
    {
        using var b = new BuilderSaves();
        b.Place(b.Chute, 1f, 2f, 30f);
        b.Place(b.Ball, -1f, 0.5f, ball: "Blue");
        b.Host.Step();
        // A snapshot by value, still comparable after the blocks it describes are gone.
        var first = b.Track();
        b.SaveAs("first");
        Assert.Equal(ConstructorState.building, b.Cons.state);
        Assert.False(b.Cons.save_gui!.activeSelf);

        b.Cons.ClearConstruction();
        b.Host.Step();
        b.Place(b.Chute, 3f, 3f);
        b.SaveAs("second");
        // If the second track equalled the first, the load below would prove nothing.
        Assert.NotEqual(first, b.Track());

        b.LoadRow("first.sav");

        Assert.Equal(first, b.Track());
        Assert.Equal(ConstructorState.building, b.Cons.state);
        Assert.False(b.Cons.load_gui!.activeSelf);
        // Closing the list after a load also removes its rows, so that the next opening starts
        // empty.
        Assert.Empty(b.Rows);
        var ball = b.Cons.root_obj!.GetComponentsInChildren<ball_name>().Single(n => n.bname == "Blue");
        Assert.Equal("Blue", ball.name_ui!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Capture_goes_depth_first_from_the_root_and_skips_inactive_blocks()
    {
        using var b = new BuilderSaves();
        // The x positions 1 to 5 serve as names for the blocks, since the five chutes are
        // otherwise alike.
        var a = b.Place(b.Chute, 1f, 0f);
        var hidden = b.Place(b.Chute, 2f, 0f);
        var c = b.Place(b.Chute, 3f, 0f);
        // A block inside another block is visited before the next sibling.
        var inner = b.Place(b.Chute, 4f, 0f);
        // Passing true keeps the world position, so the block still counts as x = 4 under its new
        // parent.
        inner.transform.SetParent(a.transform, true);
        var underHidden = b.Place(b.Chute, 5f, 0f);
        underHidden.transform.SetParent(hidden.transform, true);
        // Hides the child at x = 5 as well, although that block itself was never switched off.
        hidden.SetActive(false);

        var blocks = b.Cons.GetCurConstruction().blocks;

        var rootFirst = b.Cons.root_obj!.GetComponentsInChildren<obj_info>().First();
        Assert.Equal(rootFirst.is_root, blocks[0].is_root);
        // Depth first gives 1, then its child 4, then 3; the hidden 2 and its child 5 are missing.
        // Rounding absorbs small position errors.
        Assert.Equal(new[] { 1f, 4f, 3f }, blocks.Where(x => !x.is_root).Select(x => MathF.Round(x.trs.xp)));
    }

    [Fact]
    public void A_taken_name_asks_first_and_replacing_writes_both_files_anew()
    {
        using var b = new BuilderSaves();
        b.Place(b.Chute, 1f, 1f);
        b.SaveAs("first");
        var icon = Path.Combine(b.Saves, "first", "first.jpg");
        // Three bytes that are no picture, so a decodable one at the end proves that the icon was
        // written again.
        File.WriteAllBytes(icon, [1, 2, 3]);
        var oldStream = File.ReadAllBytes(Path.Combine(b.Saves, "first", "first.sav"));
        // Makes the track differ from the saved one, so the stream must change too when it is
        // replaced.
        b.Place(b.Chute, 2f, 2f);

        b.SaveAs("first");
        Assert.True(b.Cons.save_allready_window!.activeSelf);
        Assert.False(b.Cons.save_input_window!.activeSelf);
        b.Cons.SaveAllreadyCancel();
        Assert.True(b.Cons.save_input_window.activeSelf);
        // Asking and cancelling must not have touched the disk; the old stream is still there byte
        // for byte.
        Assert.Equal(oldStream, File.ReadAllBytes(Path.Combine(b.Saves, "first", "first.sav")));

        // The name is still in place after cancelling, so confirming it leads to the question
        // again, and the second call answers yes.
        b.Cons.SaveOk();
        b.Cons.SaveAllreadyOK();

        Assert.False(b.Cons.save_gui!.activeSelf);
        Assert.Equal(ConstructorState.building, b.Cons.state);
        var stream = SaveStream.ReadConstruction(File.ReadAllBytes(Path.Combine(b.Saves, "first", "first.sav")))!;
        Assert.Equal(b.Track().Count, stream.blocks.Count);
        // The 2 by 2 size is replaced when an image is decoded, so the size check below also shows
        // that decoding worked.
        var jpeg = new Texture2D(2, 2);
        Assert.True(jpeg.LoadImage(File.ReadAllBytes(icon)));
        Assert.Equal((1280, 720), (jpeg.width, jpeg.height));
    }

    /// <summary>
    /// These names must be stopped before any file is touched, with the window left open so the
    /// player can type another.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    // Its row would name the save "loop".
    [InlineData("loop.sav")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("../../escape")]
    public void A_name_that_is_not_one_folder_name_is_refused_on_the_open_screen(string name)
    {
        using var b = new BuilderSaves();
        b.SaveAs(name);

        Assert.True(b.Cons.save_input_window!.activeSelf);
        Assert.Equal(ConstructorState.wait, b.Cons.state);
        Assert.Equal(constructor_new.SaveNameRefused, SaveError(b)!.text);
        // Looks through all levels for files and folders, so even an empty folder left by a
        // refused name fails the test.
        Assert.Empty(Directory.EnumerateFileSystemEntries(b.Saves, "*", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.Combine(b.DataDir, "escape")));

        // A new name clears the message; the save then goes through.
        b.Cons.SaveInputName("fine");
        Assert.False(SaveError(b)!.gameObject.activeSelf);
        b.Cons.SaveOk();
        Assert.True(File.Exists(Path.Combine(b.Saves, "fine", "fine.sav")));
    }

    /// <summary>
    /// The message may sit under the inner window or directly under the input window; both are
    /// tried in turn, and the result is null if neither has it.
    /// </summary>
    static Text? SaveError(BuilderSaves b) =>
        b.Cons.save_input_window!.transform.Find("window/error")?.gameObject.GetComponent<Text>()
        ?? b.Cons.save_input_window.transform.Find("error")?.gameObject.GetComponent<Text>();

    [Fact]
    public void A_save_that_fails_on_a_long_name_leaves_no_folder_and_the_retry_does_not_ask_to_overwrite()
    {
        using var b = new BuilderSaves();
        // The folder name fits, the temporary file name of its stream does not.
        var name = new string('l', 240);

        b.SaveAs(name);
        Assert.StartsWith("Not saved", SaveError(b)!.text);
        // An empty folder left behind would make the name count as taken, and the retry would ask
        // to overwrite a save that does not exist.
        Assert.False(Directory.Exists(Path.Combine(b.Saves, name)));

        // Tries the same name again: it must fail as before and end on the input window, not on
        // the overwrite question.
        b.Cons.SaveOk();
        Assert.False(b.Cons.save_allready_window!.activeSelf);
        Assert.True(b.Cons.save_input_window!.activeSelf);
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_so_and_keeps_the_window_open()
    {
        using var b = new BuilderSaves();
        // A folder in place of the picture makes the write fail. It also creates the save's own
        // folder, so the name counts as taken and the question comes first.
        Directory.CreateDirectory(Path.Combine(b.Saves, "full", "full.jpg"));

        b.SaveAs("full");
        Assert.True(b.Cons.save_allready_window!.activeSelf);
        b.Cons.SaveAllreadyOK();

        Assert.True(b.Cons.save_gui!.activeSelf);
        // After the failure the player is back at the name input with the message, not left on the
        // overwrite question.
        Assert.True(b.Cons.save_input_window!.activeSelf);
        Assert.Equal(ConstructorState.wait, b.Cons.state);
        Assert.StartsWith("Not saved", SaveError(b)!.text);
        Assert.Contains(b.Host.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("'full' was not written"));
    }

    [Fact]
    public void The_list_shows_every_save_but_temp_in_folder_order_with_its_picture_or_a_blank_one()
    {
        using var b = new BuilderSaves();
        foreach (var n in new[] { "gamma", "alpha", "temp", "beta" }) b.SaveAs(n);
        File.Delete(Path.Combine(b.Saves, "alpha", "alpha.jpg"));
        // Starts like a JPEG but holds no picture, so the row has to fall back in the same way as
        // for a missing file.
        File.WriteAllBytes(Path.Combine(b.Saves, "beta", "beta.jpg"), [0xFF, 0xD8, 1, 2, 3, 4, 5, 6, 7]);

        b.Cons.OpenLoadGUI();

        // The expected order is read from the file system, because folder enumeration promises no
        // alphabetical order.
        var expected = Directory.EnumerateDirectories(b.Saves).Select(Path.GetFileName).Where(n => n != "temp").Select(n => n + ".sav");
        Assert.Equal(expected, b.Rows.Select(r => r.transform.Find("name")!.gameObject.GetComponent<Text>()!.text));
        // The row shows the name with .sav but keeps it without the extension for loading and
        // removing.
        Assert.Equal(expected.Select(Path.GetFileNameWithoutExtension), b.Rows.Select(r => r.target_file));
        var sizes = b.Rows.ToDictionary(r => r.target_file, r => r.transform.Find("icon")!.gameObject.GetComponent<Image>()!.texture!.width);
        // The blank picture is 2 pixels wide, for the missing icon and the undecodable one alike;
        // a real screenshot is wider.
        Assert.Equal(2, sizes["alpha"]);
        Assert.Equal(2, sizes["beta"]);
        Assert.True(sizes["gamma"] > 2);
        Assert.True(b.Cons.load_loading_root!.activeSelf);
        Assert.False(b.Cons.load_no_saves!.activeSelf);
    }

    [Fact]
    public void A_long_list_scrolls_under_the_wheel()
    {
        using var b = new BuilderSaves();
        for (var i = 0; i < 12; i++) b.SaveAs("track " + i);
        b.Cons.OpenLoadGUI();
        // The rows need frames to be laid out before their rectangles can be measured.
        b.Host.Step(2);
        var content = b.Cons.load_loading_list!.GetComponent<RectTransform>()!;
        var view = content.transform.parent!.gameObject.GetComponent<RectTransform>()!.screenRect;
        // A list that fits its view has nothing to scroll, and the final check would then fail for
        // the wrong reason.
        Assert.True(content.screenRect.height > view.height, "twelve rows fit without scrolling");
        var top = content.screenRect.yMax;

        // The pointer has to be over the list, since the wheel acts on what lies under it.
        b.Host.Input.MoveMouse(view.center.X, view.center.Y);
        b.Host.Input.Scroll(-3f);
        b.Host.StepInput(3);

        // Scrolling down moves the content up, so its upper edge must rise by more than 10 pixels.
        Assert.True(content.screenRect.yMax > top + 10f, "the list did not move");
    }

    [Fact]
    public void Only_temp_opens_an_empty_list_and_no_folder_at_all_the_no_saves_window()
    {
        using var b = new BuilderSaves();
        // Nothing has been saved yet, so the window for no saves opens in place of the list.
        b.Cons.OpenLoadGUI();
        Assert.True(b.Cons.load_no_saves!.activeSelf);
        b.Cons.NoSavesOk();
        Assert.Equal(ConstructorState.building, b.Cons.state);

        // The autosave is hidden from the rows but its folder still counts, which is why an empty
        // list opens this time.
        b.SaveAs("temp");
        b.Cons.OpenLoadGUI();
        Assert.True(b.Cons.load_loading_root!.activeSelf);
        Assert.False(b.Cons.load_no_saves.activeSelf);
        Assert.Empty(b.Rows);
    }

    [Fact]
    public void Removing_the_last_row_deletes_its_save_and_leaves_the_empty_list_open()
    {
        using var b = new BuilderSaves();
        b.SaveAs("only");
        b.Cons.OpenLoadGUI();

        b.Rows.Single().Remove();
        b.Host.Step();

        Assert.False(Directory.Exists(Path.Combine(b.Saves, "only")));
        Assert.Empty(b.Rows);
        // The list stays open even though no save folder is left; the window for no saves belongs
        // to opening the screen.
        Assert.True(b.Cons.load_loading_root!.activeSelf);
        Assert.Equal(ConstructorState.wait, b.Cons.state);
    }

    [Fact]
    public void A_rejected_stream_loads_nothing_and_leaves_the_scene_and_the_list_as_they_were()
    {
        using var b = new BuilderSaves();
        b.Place(b.Chute, 1f, 1f);
        b.SaveAs("good");
        var track = b.Track();
        // The block objects themselves are kept, because an equal snapshot could also come from a
        // track that was cleared and rebuilt.
        var blocks = b.Cons.root_obj!.GetComponentsInChildren<obj_info>();
        var good = File.ReadAllBytes(Path.Combine(b.Saves, "good", "good.sav"));
        Directory.CreateDirectory(Path.Combine(b.Saves, "bad"));
        // The last 20 bytes are missing, so reading fails late. A loader that placed blocks while
        // reading would already have changed the scene.
        File.WriteAllBytes(Path.Combine(b.Saves, "bad", "bad.sav"), good[..(good.Length - 20)]);

        b.Cons.OpenLoadGUI();
        b.Rows.Single(r => r.target_file == "bad").Click();
        b.Host.Step(2);

        Assert.Equal(track, b.Track());
        Assert.All(blocks, i => Assert.True(i.IsAlive));
        Assert.True(b.Cons.load_loading_root!.activeSelf);
        // The bad save keeps its row beside the good one; a failed load removes nothing from the
        // list.
        Assert.Equal(2, b.Rows.Length);
        Assert.Contains(b.Host.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("'bad'"));
    }

    [Fact]
    public void Loading_skips_unknown_blocks_and_keeps_the_root_block_in_place_renaming_only_its_ball()
    {
        using var b = new BuilderSaves();
        var rootBlock = BuilderHost.RootBlock;
        var rootPose = (rootBlock.transform.position, rootBlock.transform.rotation);
        // A turn about y of 2 · atan(0.3 / 0.9), about 37 degrees, so a dropped or swapped
        // component would show.
        var q = Quaternion.Normalize(new Quaternion(0f, 0.3f, 0f, 0.9f));
        var c = new construction();
        // The x position of 50 would visibly move the root block if the load applied it; the ball
        // name is the part that must be taken over.
        c.blocks.Add(new ConstructionBlock { name = rootBlock.name, is_root = true, ball_name = "Root ball", trs = new TRS { xp = 50, wa = 1 } });
        c.blocks.Add(new ConstructionBlock { name = "no_such_block", trs = new TRS { wa = 1 } });
        c.blocks.Add(new ConstructionBlock { name = null, trs = new TRS { wa = 1 } });
        // The scale fields are left at zero, so the final check shows that the template's scale is
        // used and not the stored one.
        c.blocks.Add(new ConstructionBlock { name = b.Chute.name, user_id = "someone", trs = new TRS { xp = 2, yp = 1, zp = 3, xa = q.X, ya = q.Y, za = q.Z, wa = q.W } });
        // Placed before the load so that the load has something to clear; if it stayed, the
        // single-block check below would find two.
        b.Place(b.Chute, 9f, 9f);

        b.Cons.LoadConstruction(c);
        b.Host.Step();

        Assert.Equal(rootPose, (rootBlock.transform.position, rootBlock.transform.rotation));
        Assert.Equal("Root ball", rootBlock.GetComponentInChildren<ball_name>()!.bname);
        var placed = b.Cons.root_obj!.GetComponentsInChildren<obj_info>().Where(i => !i.is_root).ToList();
        var block = Assert.Single(placed);
        Assert.Equal((b.Chute.name, "someone"), (block.name, block.user_id));
        Assert.Equal(new Vector3(2, 1, 3), block.transform.position);
        // A dot product above 0.99999 allows about half a degree of difference, which leaves room
        // for rounding.
        Assert.True(Quaternion.Dot(q, block.transform.rotation) > 0.99999f);
        Assert.Equal(b.Chute.Template.transform.localScale, block.transform.localScale);
    }

    [Fact]
    public void The_run_start_writes_temp_and_the_next_start_up_brings_it_back_unlisted()
    {
        using var b = new BuilderSaves();
        b.Place(b.Chute, 1f, 1f);
        b.Place(b.Ball, 2f, 1f, ball: "Red");
        b.Host.Step();
        var track = b.Track();
        b.Cons.StartGame();
        b.Host.Step(10);
        Assert.True(File.Exists(Path.Combine(b.Saves, "temp", "temp.sav")));

        // The run was never stopped, so what comes back is the autosave written at its start, not
        // a state saved on closing.
        b.Restart();
        b.Host.Step(2);

        Assert.Equal(track, b.Track());
        Assert.Equal(ConstructorState.building, b.Cons.state);
        Assert.True(b.Cons.constructor_build!.activeSelf);
        b.Cons.OpenLoadGUI();
        Assert.Empty(b.Rows);

        // The next run with more than the root block rewrites it.
        b.Cons.CloseLoadList();
        // The restored track plus this chute makes one block more than before, which is the count
        // expected in the rewritten autosave.
        b.Place(b.Chute, 4f, 4f);
        b.Cons.StartGame();
        b.Cons.StopGame();
        var temp = SaveStream.ReadConstruction(File.ReadAllBytes(Path.Combine(b.Saves, "temp", "temp.sav")))!;
        Assert.Equal(track.Count + 1, temp.blocks.Count);
    }

    [Fact]
    public void The_save_screen_saves_under_the_name_it_shows_even_after_a_run()
    {
        using var b = new BuilderSaves();
        b.Place(b.Chute, 1f, 1f);
        // The window is closed at this point, so the search has to include inactive objects.
        var field = b.Cons.save_input_window!.GetComponentInChildren<InputField>(true)!;
        b.Cons.OpenSaveGUI();
        // The field's text and the builder's name are set separately here, so both hold "first"
        // before the save.
        field.text = "first";
        b.Cons.SaveInputName("first");
        b.Cons.SaveOk();
        b.Cons.StartGame();
        b.Cons.StopGame();
        // The autosave goes through the same name field, so after a run it no longer holds what
        // the save screen shows.
        Assert.Equal("temp", b.Cons.temp_name);

        b.Cons.OpenSaveGUI();
        b.Cons.SaveOk();

        // Both "first" and "temp" exist by now, so the question alone does not tell which name was
        // used; the check of temp_name does.
        Assert.True(b.Cons.save_allready_window!.activeSelf);
        Assert.Equal("first", b.Cons.temp_name);
    }

    [Fact]
    public void Legacy_saves_are_converted_once_and_the_legacy_autosave_comes_back_on_screen()
    {
        string? chute = null;
        // The callback fills the data folder before the builder starts, because the conversion
        // happens during start-up.
        using var b = new BuilderSaves(dir =>
        {
            var legacy = Path.Combine(dir, "saves1");
            Directory.CreateDirectory(legacy);
            chute = "wood_straight";
            // The three parts are the root, one without a name and a chute turned 90 degrees; the
            // nameless part tests what becomes of it in the converted file and on screen.
            var m = new machine
            {
                obj_count = 3,
                object_tupe = ["machine_root", null, chute],
                device_id = [null, null, null],
                obj_pos_x = [0, 0, 1.5f], obj_pos_y = [0, 0, 0.25f], obj_pos_z = [0, 0, -2f],
                obj_rot_x = [0, 0, 0], obj_rot_y = [0, 0, 90], obj_rot_z = [0, 0, 0],
                chaild_of = [-1, 0, 0],
                motor = [null, null, null],
            };
            // The autosave comes from an older version: no motor array, no device ids.
            File.WriteAllBytes(Path.Combine(legacy, "temp.gn"), LegacyConversionTests.OldMachine(m.object_tupe, [],
                [m.obj_pos_x, m.obj_pos_y, m.obj_pos_z, m.obj_rot_x, m.obj_rot_y, m.obj_rot_z], m.chaild_of, "none"));
            // The second legacy save is a machine of the current shape, so one start-up has to
            // handle both layouts.
            File.WriteAllBytes(Path.Combine(legacy, "car.gn"), SaveStream.Write(m));
        });
        b.Host.Step(2);

        // This stored mark is what limits the conversion to one start-up; the end of the test
        // depends on it.
        Assert.Equal(1, PlayerPrefs.GetInt("SaveUpdate"));
        var temp = SaveStream.ReadConstruction(File.ReadAllBytes(Path.Combine(b.Saves, "temp", "temp.sav")))!;
        // The nameless part stays in the converted file, in its place, so the blocks keep the
        // order of the machine's parts.
        Assert.Equal(new[] { "machine_root", null, chute }, temp.blocks.Select(x => x.name));
        Assert.All(temp.blocks, x => Assert.Equal((0f, 0f, 0f), (x.trs.xs, x.trs.ys, x.trs.zs)));
        // Converted blocks carry the player's identifier from the store, whichever component started first.
        var player = Object.FindObjectOfType<Marbleway.Game.workshop.cloud_save>()!.saved_data!.user_id;
        Assert.Matches("^[A-Za-z0-9]{20}$", player);
        Assert.All(temp.blocks, x => Assert.Equal(player, x.user_id));
        Assert.True(File.Exists(Path.Combine(b.Saves, "car", "car.sav")));
        // The autosave is on screen: the chute stands where the machine had it.
        Assert.NotNull(b.Cons.GetObjForBuild(chute!));
        // Demands exactly one such chute, so an autosave loaded twice would fail here as well.
        var shown = Assert.Single(b.Cons.root_obj!.GetComponentsInChildren<obj_info>(), i => i.name == chute);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0.25f, -2f), shown.transform.position) < 1e-5f, $"at {shown.transform.position}");

        // A copy of a file that was converted without trouble, added after the mark was set. Its
        // absence after the restart therefore means that no second conversion ran, not that the
        // file was refused.
        File.WriteAllBytes(Path.Combine(b.DataDir, "saves1", "late.gn"), File.ReadAllBytes(Path.Combine(b.DataDir, "saves1", "car.gn")));
        b.Restart();
        Assert.False(Directory.Exists(Path.Combine(b.Saves, "late")));
    }
}
