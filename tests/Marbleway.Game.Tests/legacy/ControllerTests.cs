/*
 * Drives the machine-building scene through a headless host and checks its controller: which state
 * it enters at start, which windows each state shows, and when the load counter moves. A test
 * starts a host, takes the live controller from the static `Cons`, then clicks controls by path,
 * calls controller methods or sets `state` directly, and reads back `state`, window visibility and
 * `PlayerPrefs`. Stored preferences choose the path through a start, so they must be in place
 * before the scene loads. Work that depends on time or input shows up only after the host has been
 * stepped.
 */
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.legacy;
using Marbleway.Game.services;
using static Marbleway.Game.Tests.legacy.MachineHost;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.legacy;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because the
/// controller, the GUI lookup and `PlayerPrefs` are reached through static members, so two hosts
/// running at once would see each other's state.
/// </summary>
[Collection("machines")]
public class ControllerTests
{
    /// <summary>
    /// Reads the object's own active flag, so a window counts as shown even if a parent is
    /// inactive. The path must name an existing object, because the result is dereferenced at once.
    /// </summary>
    private static bool Shown(string path) => Gui(path).activeSelf;

    [Fact]
    public void A_first_start_shows_whats_new_and_the_help_offer_and_loads_nothing_before_the_answer()
    {
        using var host = Start(answered: false);
        var cons = Cons;
        Assert.Equal("help_q", cons.state);
        Assert.True(Shown("wats_new"));
        Assert.True(Shown("help_q"));
        // `v13` is written as soon as the window appears, while `first_load` waits for the answer
        // to the help offer. The two keys therefore change at different moments of the same start.
        Assert.Equal(1, PlayerPrefs.GetInt("v13"));
        Assert.False(PlayerPrefs.HasKey("first_load"));
        // A load counts itself; none has happened.
        Assert.False(PlayerPrefs.HasKey("sesion"));
        // A whole second passes with the question open, so a load that was merely postponed by a
        // timer would be caught here.
        host.StepSeconds(1f);
        Assert.False(PlayerPrefs.HasKey("sesion"));

        ClickUi(host, "wats_new/Panel/close");
        Assert.False(Shown("wats_new"));
        ClickUi(host, "help_q/Panel/no");
        Assert.Equal("constructor", cons.state);
        Assert.False(Shown("help_q"));
        Assert.True(Shown("recenter"));
        Assert.Equal(1, PlayerPrefs.GetInt("first_load"));
        Assert.Equal(1, PlayerPrefs.GetInt("sesion"));
        // Once loading is done, the current object is the very instance at index 0 of `objs`, not
        // a copy of it.
        Assert.Same(cons.objs[0], cons.obj);
        Assert.Contains("no help", host.Log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void Taking_the_help_shows_its_pages_and_loads_only_when_they_close()
    {
        using var host = Start(answered: false);
        var cons = Cons;
        ClickUi(host, "wats_new/Panel/close");
        ClickUi(host, "help_q/Panel/yes");
        Assert.Equal("help", cons.state);
        Assert.True(Shown("new_helps"));
        Assert.False(Shown("constructor"));
        // Accepting the help does not load either; the counter key appears only after the pages
        // are closed further down.
        Assert.False(PlayerPrefs.HasKey("sesion"));

        // In the help the erase toggle only swaps its labels, back and forth.
        var label = Gui("constructor/destroy/Text").GetComponent<Text>()!;
        Assert.Equal("Erasing", label.text);
        // `destr` is called directly because the constructor panel that holds its button is hidden
        // during the help. The state has to stay `help` through both toggles, or closing the pages
        // would continue from the wrong mode.
        cons.destr();
        Assert.Equal(("Building", "Erase"), (label.text, Gui("constructor/build/Text").GetComponent<Text>()!.text));
        cons.destr();
        Assert.Equal("Erasing", label.text);
        Assert.Equal("help", cons.state);

        ClickUi(host, "new_helps/Panel/next");
        Assert.True(Gui("new_helps/Panel/page2").activeSelf);
        ClickUi(host, "new_helps/Panel/close");
        Assert.False(Shown("new_helps"));
        Assert.True(Shown("constructor"));
        Assert.Equal("constructor", cons.state);
        Assert.Equal(1, PlayerPrefs.GetInt("first_load"));
        Assert.Equal(1, PlayerPrefs.GetInt("sesion"));
    }

    [Fact]
    public void A_later_start_loads_at_once_and_the_labels_come_from_the_table_after_a_tenth_of_a_second()
    {
        // The default start counts as already answered, yet `sesion` reads 1 afterwards, so this
        // load is the first one counted.
        using var host = Start();
        var cons = Cons;
        Assert.Equal("constructor", cons.state);
        Assert.False(Shown("wats_new"));
        Assert.False(Shown("help_q"));
        Assert.Equal(1, PlayerPrefs.GetInt("sesion"));
        // The label fields are still empty right after the start and are filled by a delayed step.
        // 0.11 s lies just past the tenth of a second, so a longer delay in the controller would
        // fail here.
        Assert.Equal("", cons.build_text);
        host.StepSeconds(0.11f);
        Assert.Equal(("Create", "Erasing", "Building", "Erase", "Focus", "Back"),
            (cons.build_text, cons.destroy_text, cons.building_text, cons.destroing_text, cons.zooming_text, cons.back_text));
        Assert.True(Directory.Exists(constructor.SavesFolder));
    }

    /// <summary>
    /// The value compared with 22 is the one stored before the load adds its own count. With 22
    /// stored the prompt opens and 23 is written; with 23 stored it stays shut and 24 is written.
    /// </summary>
    [Theory]
    [InlineData(21, false)]
    [InlineData(22, true)]
    [InlineData(23, false)]
    [InlineData(60, false)]
    public void The_rate_prompt_shows_once_on_the_load_at_which_the_counter_reads_22(int stored, bool shown)
    {
        // The host is assembled by hand instead of through `Start`, since the counter has to be
        // stored before the scene loads and reads it.
        using var host = GameHost.Headless();
        Marbleway.Game.Tests.builder.BuilderHost.EnsureContent();
        Debug.EchoToConsole = false;
        PlayerPrefs.SetInt("v13", 1);
        PlayerPrefs.SetInt("first_load", 1);
        PlayerPrefs.SetInt("sesion", stored);
        host.LoadScene(MachineScene.Name);
        host.Step();
        Assert.Equal(shown, Shown("rate_q"));
        Assert.Equal(shown ? "rate_q" : "constructor", Cons.state);
        Assert.Equal(!shown, Shown("recenter"));
        Assert.Equal(stored + 1, PlayerPrefs.GetInt("sesion"));
        if (!shown) return;
        ClickUi(host, "rate_q/Panel/no");
        Assert.Equal("constructor", Cons.state);
        Assert.False(Shown("rate_q"));
        Assert.True(Shown("recenter"));
    }

    [Theory]
    [InlineData("save", "save_gui")]
    [InlineData("load", "load_gui")]
    [InlineData("menu", null)]
    [InlineData("destroy", null)]
    public void CloseMenu_from_any_state_returns_to_building_and_hides_only_the_menu(string state, string? window)
    {
        using var host = Start();
        var cons = Cons;
        Gui("menu_window").SetActive(true);
        // The extra window is opened by hand to prove that `CloseMenu` resets the state but leaves
        // that window open.
        if (window is not null) Gui(window).SetActive(true);
        cons.state = state;
        cons.CloseMenu();
        Assert.Equal("constructor", cons.state);
        Assert.False(Shown("menu_window"));
        if (window is not null) Assert.True(Shown(window));
    }

    /// <summary>
    /// Reports itself as loaded and counts `Show` calls, so a test can tell that an advert was
    /// requested without one being displayed. `LoadAd` does nothing and no event is raised.
    /// </summary>
    private sealed class CountingAd : IInterstitialAd
    {
        public int shows;
#pragma warning disable CS0067 // the controller never waits for these
        public event Action? Loaded;
        public event Action? Closed;
        public event Action<string>? FailedToLoad;
#pragma warning restore CS0067
        public bool IsLoaded => true;
        public void LoadAd(AdRequest request) { }
        public void Show() => shows++;
    }

    [Theory]
    [InlineData("constructor", false)]
    [InlineData("destroy", false)]
    [InlineData("menu", false)]
    [InlineData("help_q", false)]
    [InlineData("recenter", false)]
    [InlineData("game", true)]
    public void ReloadLevel_asks_for_an_advert_in_every_state_and_reloads_only_in_the_run(string state, bool reloads)
    {
        using var host = Start();
        var cons = Cons;
        var ad = new CountingAd();
        // The advert is replaced after the start, so `shows` counts only what `ReloadLevel`
        // causes.
        cons.ads!.interstitial = ad;
        cons.state = state;
        cons.ReloadLevel();
        host.Step(2);
        Assert.Equal(1, ad.shows);
        // A reload builds a new controller, so the reference taken earlier no longer matches
        // `Cons`. In the other states the same instance must remain, with its state untouched.
        Assert.Equal(reloads, !ReferenceEquals(cons, Cons));
        Assert.Equal(reloads ? "constructor" : state, Cons.state);
    }

    [Fact]
    public void The_menu_opens_only_while_building_and_its_way_back_opens_the_track_builder()
    {
        using var host = Start();
        var cons = Cons;
        // In the erase state the call has to be ignored; the same menu then opens from
        // `constructor`, which shows that the state made the difference.
        cons.state = "destroy";
        cons.OpemMenu();
        Assert.False(Shown("menu_window"));
        cons.state = "constructor";
        ClickUi(host, "constructor/menu");
        Assert.Equal("menu", cons.state);
        Assert.True(Shown("menu_window"));
        ClickUi(host, "menu_window/Panel/close");
        Assert.Equal("constructor", cons.state);
        Assert.False(Shown("menu_window"));
    }

    /// <summary>
    /// The scheme decides: http, https and mailto give true, while file and javascript addresses, a
    /// bare path and an empty string give false.
    /// </summary>
    [Theory]
    [InlineData("https://marbleway.example/", true)]
    [InlineData("http://marbleway.example/page", true)]
    [InlineData("mailto:support@marbleway.example?subject=Marbleway", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    public void Only_web_pages_and_mail_addresses_are_handed_to_the_system(string address, bool opened)
    {
        using var host = Start();
        Assert.Equal(opened, constructor.OpenAddress(address));
    }

    [Fact]
    public void The_q_key_writes_a_numbered_screenshot_into_the_data_folder()
    {
        using var host = Start();
        // Press and release are both queued before a single input step, so the key must register
        // even when it goes down and up within one step.
        host.Input.PressKey(KeyCode.Q);
        host.Input.ReleaseKey(KeyCode.Q);
        host.StepInput();
        // `Assert.Single` fails on no file as well as on two, and hands back the one path whose
        // number is parsed after the `screen` prefix.
        var shot = Assert.Single(Directory.GetFiles(host.DataDir, "screen*.png"));
        var n = int.Parse(Path.GetFileNameWithoutExtension(shot)["screen".Length..]);
        Assert.InRange(n, 1, 998);
    }

    [Fact]
    public void Recentring_toggles_the_panel_hint_and_label_and_a_tap_on_an_anchor_targets_its_part()
    {
        using var host = Start();
        var cons = Cons;
        var part = Place(host, RootAnchor(System.Numerics.Vector3.UnitX), "wood_block")!;
        ClickUi(host, "recenter");
        Assert.Equal("recenter", cons.state);
        Assert.False(Shown("constructor"));
        Assert.True(Shown("recenter_help"));
        Assert.Equal("Back", Gui("recenter/Text").GetComponent<Text>()!.text);

        // The target is set to the root first, so the tap on the part's anchor has to change it
        // for the next check to pass.
        Rig.target = Root.transform;
        var anchor = Anchors(part)[0];
        Tap(host, VisiblePoint(anchor));
        Assert.Same(part.transform, Rig.target);
        // A click on the root's own body targets the root.
        Click(host, VisiblePoint(Root));
        Assert.Same(Root.transform, Rig.target);

        ClickUi(host, "recenter");
        Assert.Equal("constructor", cons.state);
        Assert.True(Shown("constructor"));
        Assert.False(Shown("recenter_help"));
        Assert.Equal("Focus", Gui("recenter/Text").GetComponent<Text>()!.text);
    }
}
