/*
 * Loads the builder scene in a headless host and checks the state that start-up leaves behind:
 * screen objects, selected block, catalogue buttons, language and the what's-new window. Most
 * tests go through BuilderHost.Start, which loads the scene and waits for the camera, and then
 * read the controller through BuilderHost.Cons. Others make a host themselves, to set a screen
 * size or to test a block button without the scene. Cons searches the live objects, so a host must
 * be running before it is read.
 */
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.localisation;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.builder;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here,
/// because BuilderHost finds the controller by a static search and PlayerPrefs is static as well.
/// </summary>
[Collection("builder")]
public class BuilderStartupTests
{
    /// <summary>
    /// Names of public fields on the controller, read by reflection. A new screen field must be
    /// added here too, or the comparison with the declared fields fails.
    /// </summary>
    private static readonly string[] ScreenFields =
    [
        "constructor_gui", "constructor_build", "constructor_obj_for_build_icon", "constructor_build_lists",
        "constructor_category_back_button", "constructor_build_list_anim", "constructor_correct", "constructor_correct_select",
        "constructor_correct_select_correct_button", "constructor_correct_correct", "constructor_delete", "constructor_delete_delete_all",
        "constructor_recenter_camera", "ball_name_window", "ball_name_input", "game_ball_names_root", "finish_list", "save_gui",
        "save_input_window", "save_allready_window", "load_gui", "load_loading_root", "load_loading_list", "load_no_saves",
        "workshop_root", "workshop_send_ban_window", "workshop_send_ban_blocks_window", "workshop_send_window",
        "workshop_username_input", "workshop_constructions_root", "workshop_construction_list", "workshop_creations_next_button",
        "workshop_creations_prev_button", "workshop_creation_sended_window", "workshop_connection_error", "workshop_wait_shade",
        "wats_new_window", "game_gui",
    ];

    [Fact]
    public void Start_up_finds_every_screen_path_its_peers_and_the_catalogue()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        foreach (var field in ScreenFields)
        {
            var found = typeof(constructor_new).GetField(field)!.GetValue(cons);
            // Some fields hold a GameObject and others a component such as an Image, so a
            // component is traded for the object it sits on. An unset field ends up null and fails
            // with its name.
            var go = found as GameObject ?? (found as Component)?.gameObject;
            Assert.True(go is not null, $"{field} was not found");
            Assert.True(go.transform.IsChildOf(cons.transform), $"{field} is not under the controller");
        }
        // Every screen field of the controller is looked up by path: the 38 single objects and the
        // category lists make its 39 screen objects. The root object is found by its marker instead.
        Type[] screenTypes = [typeof(GameObject), typeof(Image), typeof(Animation), typeof(InputField), typeof(obj_categorie[])];
        // Matches the declared type exactly, so a field of some other type, even a derived one, is
        // not counted until that type joins the list above.
        var screenFields = typeof(constructor_new).GetFields()
            .Where(f => screenTypes.Contains(f.FieldType) && f.Name != nameof(constructor_new.root_obj)).Select(f => f.Name).ToList();
        // Both sides are sorted, so only the names matter and not the order of declaration. A
        // missing name and a surplus one both fail.
        Assert.Equal(ScreenFields.Append(nameof(constructor_new.constructor_build_categories)).Order(), screenFields.Order());
        Assert.Equal(39, screenFields.Count);
        Assert.Equal(5, cons.constructor_build_categories.Length);
        Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("builder screen"));

        Assert.Equal(SystemInfo.deviceUniqueIdentifier, cons.user_id);
        Assert.NotEqual("", cons.user_id);
        // The saves folder lies under the host's own data directory, so the path follows whatever
        // directory the host was given.
        Assert.Equal(Path.Combine(host.DataDir, "zq_saves"), cons.saves_path);
        Assert.True(Directory.Exists(cons.saves_path));
        Assert.Same(cons.GetComponent<AudioSource>(), cons.aud);
        Assert.Same(Object.FindObjectOfType<orbit_cam>(), cons.orbit_camera);
        Assert.NotNull(cons.root_obj!.GetComponent<root>());
        Assert.Equal("Camera", cons.cam!.name);
        Assert.Equal(ConstructorState.building, cons.state);
        Assert.True(cons.constructor_build!.activeInHierarchy);
    }

    [Fact]
    public void The_first_block_of_the_sorted_catalogue_is_selected_and_every_block_has_a_button_in_its_list()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        Assert.NotEmpty(cons.all_objs);
        Assert.Same(cons.all_objs[0], cons.obj_for_build);
        // Headless runs register no icons: with one for the first block, selecting it as the
        // start-up does shows that icon, and a block without one shows none.
        var image = cons.constructor_obj_for_build_icon!;
        var icon = new Texture2D(4, 4) { name = cons.all_objs[0].name };
        // Only the first block has a matching texture, which lets the two selections below cover
        // both the missing and the found icon.
        cons.icons = [icon];
        cons.SelectBuildingObj(cons.all_objs[1].name);
        // The block without an icon goes first, so the later check proves that selecting turns the
        // image on again.
        Assert.Equal((null, false), (image.texture, image.enabled));
        cons.SelectBuildingObj(cons.all_objs[0].name);
        Assert.Equal((icon, true), (image.texture, image.enabled));
        for (var i = 1; i < cons.all_objs.Length; i++)
            Assert.True(cons.all_objs[i - 1].GetComponent<obj_info>()!.sort_index <= cons.all_objs[i].GetComponent<obj_info>()!.sort_index);

        var buttons = cons.constructor_build_lists!.GetComponentsInChildren<obj_button>(true);
        // The comparison includes order. Buttons are read list by list, hidden lists included, so
        // the sorted catalogue must keep the blocks of a category together and in the order of the
        // lists.
        Assert.Equal(cons.all_objs.Select(t => t.name), buttons.Select(b => b.obj_name));
        foreach (var button in buttons)
        {
            // The category sits two levels above the button, on the object that holds the
            // container of the buttons. Changing that nesting breaks this lookup.
            var category = button.transform.parent!.parent!.gameObject.GetComponent<obj_categorie>()!.category;
            Assert.Equal(cons.GetObjForBuild(button.obj_name!)!.GetComponent<obj_info>()!.category_index, category);
        }
    }

    [Fact]
    public void Block_buttons_carry_the_current_language_name_and_name_without_a_localizator()
    {
        using var host = GameHost.Headless();
        // Made and initialised before any localizator exists, so the label has no table to draw on
        // and reads "name".
        var bare = Object.Instantiate(content.BuilderScreens.BlockButton).GetComponent<obj_button>()!;
        bare.Init("t_straight", null, 0);
        Assert.Equal("name", bare.transform.Find("name")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("t_straight", bare.obj_name);
        Assert.False(bare.transform.Find("icon")!.gameObject.GetComponent<Image>()!.enabled);

        var loc = new GameObject("localizator");
        var table = new Localisation { lang = SystemLanguage.English, awalable = true, blocks_names = ["Straight", "Curve"] };
        var l = loc.AddComponent<localizator>();
        l.cur_lang = table;
        var named = Object.Instantiate(content.BuilderScreens.BlockButton).GetComponent<obj_button>()!;
        // The last argument indexes blocks_names from zero: 1 gives "Curve", the second entry. It
        // does not depend on the block's own name, which the table does not know.
        named.Init("t_turn", null, 1);
        Assert.Equal("Curve", named.transform.Find("name")!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_whats_new_window_shows_at_the_first_start_only_and_Esc_closes_it()
    {
        // A fresh folder means no earlier run can have marked the window as seen. Both starts
        // below share it.
        var dir = Path.Combine(Path.GetTempPath(), "mw-builder-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = BuilderHost.Start(whatsNewSeen: false, dataDir: dir))
            {
                var cons = BuilderHost.Cons;
                Assert.True(cons.wats_new_window!.activeSelf);
                // The mark is already set while the window is still open, so closing it is not
                // what makes it count as seen. Start was told not to write the mark, so the
                // builder itself did.
                Assert.Equal(1, PlayerPrefs.GetInt("WN1"));
                var texts = string.Join(" ", cons.wats_new_window.GetComponentsInChildren<Text>(true).Select(t => t.text));
                Assert.Contains("Pick a category", texts);
                host.Input.PressKey(KeyCode.Escape);
                host.Input.ReleaseKey(KeyCode.Escape);
                host.StepInput();
                Assert.False(cons.wats_new_window.activeSelf);
            }
            // The second start also leaves the mark alone, so the window stays hidden only because
            // of what the first run left in the folder.
            using (BuilderHost.Start(whatsNewSeen: false, dataDir: dir))
                Assert.False(BuilderHost.Cons.wats_new_window!.activeSelf);
        }
        finally
        {
            // Runs after both hosts are disposed, even when a check fails, and removes the folder
            // with its contents.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Esc_closes_only_the_topmost_window_with_a_close_control()
    {
        using var host = BuilderHost.Start();
        var cons = BuilderHost.Cons;
        // One full key stroke per call, pressed and released before the input step, so each call
        // can be matched to one closed window.
        void Esc()
        {
            host.Input.PressKey(KeyCode.Escape);
            host.Input.ReleaseKey(KeyCode.Escape);
            host.StepInput();
        }
        // Stacks two levels: the deletion screen, then the delete-all window over it. The first
        // Esc must take away only the upper one and keep the deleting state; the second returns to
        // building.
        cons.OpenDeletion();
        cons.DeleteAll();
        Esc();
        Assert.False(cons.constructor_delete_delete_all!.activeSelf);
        Assert.True(cons.constructor_delete!.activeSelf);
        Assert.Equal(ConstructorState.deleting, cons.state);
        Esc();
        Assert.False(cons.constructor_delete.activeSelf);
        Assert.Equal(ConstructorState.building, cons.state);
        Assert.True(cons.constructor_build!.activeSelf);
        // Nothing open: Esc leaves the building screen alone.
        Esc();
        Assert.True(cons.constructor_build.activeSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_live_control_of_every_screen_is_big_enough_for_a_finger(int width, int height)
    {
        // BuilderHost.Start takes no screen size, so its steps are repeated here. The content has
        // to be registered before the scene is loaded.
        BuilderHost.EnsureContent();
        Debug.EchoToConsole = false;
        using var host = GameHost.Headless(null, width, height);
        host.LoadScene("builder");
        host.Step();
        var cons = BuilderHost.Cons;
        // The limit is 44 pixels at a height of 720 and grows with the screen, less half a pixel
        // for rounding: 43.5 at 720 and 65.5 at 1080.
        var min = 44f * height / 720f - 0.5f;
        foreach (var button in cons.GetComponentsInChildren<Button>(true))
        {
            // Screens are hidden at start; show the chain up to the button to measure it.
            for (var t = button.transform; t != cons.transform; t = t.parent!) t.gameObject.SetActive(true);
            var r = button.GetComponent<RectTransform>()!.screenRect;
            Assert.True(r.width >= min && r.height >= min, $"'{button.name}' under '{button.transform.parent!.name}' is {r.width}×{r.height} px");
        }
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Straight chute", "What's new")]
    [InlineData(SystemLanguage.Russian, "Прямой жёлоб", "Что нового")]
    [InlineData(SystemLanguage.ChineseSimplified, "直滑道", "新内容")]
    public void The_language_is_chosen_before_the_catalogue_labels_its_buttons(SystemLanguage language, string straight, string title)
    {
        // The language goes in when the host is created, before the scene loads. Labels are
        // written while the catalogue is built, so a language chosen later would leave the block
        // button with the wrong text.
        using var host = BuilderHost.Start(whatsNewSeen: false, language: language);
        var cons = BuilderHost.Cons;
        var button = cons.constructor_build_lists!.GetComponentsInChildren<obj_button>(true).First(b => b.obj_name == "wood_straight");
        Assert.Equal(straight, button.transform.Find("name")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(title, cons.wats_new_window!.transform.Find("window/title/Text")!.gameObject.GetComponent<Text>()!.text);
    }
}
