/*
 * Builds the machine builder's interface as a tree of SceneNodes, which the scene turns into
 * objects by calling Build on the result of Gui. Gui sets the palette, the building bar, the run
 * controls and the message windows under one canvas. A press travels from a Button through a
 * lambda to the constructor, which C fetches at that moment and not while the tree is made.
 * PartButton and ConfigRow stand apart from the tree: they are static prefabs that the scene hands
 * to the constructor, so they wire themselves only to components on their own objects.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using G = Marbleway.Game.content.Icons.Glyph;
using T = Marbleway.Game.content.MachineTexts;

namespace Marbleway.Game.content;

/// <summary>
/// The machine builder's screens under the object tagged "GUI". Nesting follows the child paths
/// the controller looks up. Labels show the chosen table's text from the start and carry
/// <see cref="getmytext"/>, which reads them again; buttons whose operations arrive with the
/// run or the machine files stand dimmed and inert.
/// </summary>
public sealed partial class MachineScreens(string[] texts, Func<constructor> c)
{
    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at its bottom left and (1, 1) at its top
    /// right. Offsets are therefore negative to move down from a top anchor or inwards from a right
    /// one.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public const float Margin = 16f;
    /// <summary>
    /// The width fits two rows of content exactly: the tabs take 12 + 5 * 64 + 4 * 3 + 12 = 356,
    /// and the part buttons 14 + 3 * 104 + 2 * 8 + 14 = 356. Changing it means changing those sums
    /// too.
    /// </summary>
    public const float PaletteWidth = 356f;
    public const float PaletteHeight = 580f;
    /// <summary>
    /// The controls on the bar are placed by hand from its left edge; the last one starts at 788
    /// and is 102 wide, so it ends at 890 and leaves 10 at the right.
    /// </summary>
    public const float BarWidth = 900f;
    /// <summary>
    /// One tool of 84 with 8 above and 8 below; InBar relies on the same 8.
    /// </summary>
    public const float BarHeight = 100f;
    public const float ToolSize = 84f;

    /// <summary>Buttons whose labels run long in some language: the turns, the run's controls.</summary>
    public const float WideTool = 100f;

    /// <summary>The run's driving buttons: six in a row that ends short of Next and Stop on a 4:3 screen.</summary>
    public const float DriveTool = 112f;

    /// <summary>The category tabs, by the palette's panel names.</summary>
    public static readonly (string Name, G Glyph, int TextId)[] Categories =
    [
        ("woods", G.Wood, T.cat_woods),
        ("metall", G.Metal, T.cat_metall),
        ("moved", G.Mechs, T.cat_moved),
        ("decor", G.Blocks, T.cat_decor),
        ("marbles", G.Balls, T.cat_marbles),
    ];

    /// <summary>
    /// Asks the function again on each use, so the lambdas below can be made before a controller
    /// exists. Reading it while the tree is being built would lose that freedom and would fail for
    /// OpenTool, whose function returns null.
    /// </summary>
    private constructor C => c();

    /// <summary>The canvas tagged "GUI" with every screen.</summary>
    public SceneNode Gui() =>
        UiKit.Canvas("GUI", 10).Tag("GUI").Children(
            Building(),
            Tool("recenter", G.View, T.focus, TopRight, new Vector2(-Margin, -Margin), () => C.RecenterCamera(), bound: false)
                .Do(go =>
                {
                    // Holding the button keeps the camera still, as a finger on any control should.
                    var b = go.GetComponent<Button>()!;
                    // The rig is looked up at each press and release, so a scene without one
                    // simply gets no call.
                    b.onDown.AddListener(() => Rig()?.can_orbit(true));
                    b.onUp.AddListener(() => Rig()?.can_orbit(false));
                }),
            UiKit.Panel("recenter_help", Top, new Vector2(600, 56), new Vector2(0, -Margin)).Active(false)
                .With<Image>(i => i.raycastTarget = false)
                .Children(Label("Text", T.recenter_hint, 19)),
            Controls(),
            // The menu stays up under the load list and the nothing-to-load message.
            Menu(),
            Message("mes", T.load, T.nothing_to_load, ("ok", G.Ok, T.ok, () => C.PonMes(), null)),
            SaveWindow(),
            LoadWindow(),
            UsersMechs(),
            Message("mech_load_error", T.load, T.load_error, ("ok", G.Ok, T.ok, null, HideParent)),
            Message("delete_all_q", T.clear_all, T.delete_all_question,
                ("yes", G.Delete, T.erase_all, () => C.DeleteAllYes(), null), ("no", G.Close, T.cancel, () => C.DeleteAllNo(), null)),
            Message("build_natif", T.title, T.foreign_parts,
                ("ok", G.Ok, T.ok, () => C.CloseBanNatification(), null), ("erase", G.Clear, T.erase_all, () => C.BanNatifDelAll(), null)),
            Message("send_ban_natif", T.share, T.send_ban, ("ok", G.Ok, T.ok, () => C.SendBanClose(), null), ("erase", G.Clear, T.erase_all, () => C.SendBanRemove(), null)),
            SenderNick(),
            Message("blocks_count_natif", T.share, T.too_few, ("ok", G.Ok, T.ok, () => C.SendBanClose(), null)),
            ConfigMode(),
            Message("rate_q", T.rate, T.rate_text, ("yes", G.Ok, T.rate, () => C.YesRate(), null), ("no", G.Close, T.later, () => C.NoRate(), null)),
            Message("help_q", T.help_q_title, T.help_q_text,
                ("yes", G.Ok, T.yes, () => C.Help_q_Yes(), null), ("no", G.Close, T.no, () => C.Help_q_No(), null)),
            HelpPages(),
            Message("wats_new", T.wats_new_title, T.wats_new_text, ("close", G.Ok, T.ok, () => C.CloseWatsNew(), null)))
        .Children(SharingNotices());

    /// <summary>
    /// The track builder's way here: a tool button labelled in the device's language, as the
    /// machine builder's own tables name it.
    /// </summary>
    public static SceneNode OpenTool(Vector2 anchor, Vector2 offset, Vector2? size = null)
    {
        // Passes needRus as true, as the scene does, so the button and the builder it opens settle
        // on the same language.
        var table = MachineTexts.Table(localise.TableFor(Application.systemLanguage, needRus: true));
        // A controller that is null is enough here: Tool is given an action that only loads a
        // scene and never reads C.
        return new MachineScreens(table, () => null!)
            .Tool("machines", G.Mechs, T.machines, anchor, offset, () => SceneManager.LoadScene(MachineScene.Name), bound: false,
                size: size ?? new Vector2(UiKit.ToolWidth, UiKit.ToolHeight));
    }

    /// <summary>
    /// Gives null both when no object carries the tag and when the tagged object has no
    /// orbit_camera, so callers use the null-conditional call.
    /// </summary>
    private static orbit_camera? Rig() => GameObject.FindWithTag("orbit_cam")?.GetComponent<orbit_camera>();

    // ---- the building panel ------------------------------------------------------------------

    private SceneNode Building() =>
        SceneNode.Obj("constructor").Tag("constructor").With<RectTransform>(r => r.Stretch()).With<click_tester>().Children(
            PartsPalette(),
            UiKit.Panel("bar", BottomRight, new Vector2(BarWidth, BarHeight), new Vector2(-Margin, Margin)),
            InBar(UiKit.Rect("obj_img", BottomLeft, new Vector2(ToolSize, ToolSize), Vector2.Zero).With<Image>(i =>
            {
                // Transparent until there is a part to preview, so no blank square shows on the
                // bar.
                i.color = Color.clear;
                i.preserveAspect = true;
                i.raycastTarget = false;
            }), 10f),
            // The turns' labels are the longest of the bar's in Russian: they get the room to stay legible.
            InBar(Tool("rot", G.Rotate, T.turn_90, BottomLeft, Vector2.Zero, () => C.rotate(), size: new Vector2(WideTool, ToolSize)), 100f),
            InBar(Tool("rot_ten", G.Rotate, T.turn_10, BottomLeft, Vector2.Zero, () => C.rotate_ten(), size: new Vector2(WideTool, ToolSize)), 208f),
            InBar(UiKit.Rect("del_help", BottomLeft, new Vector2(298, ToolSize), Vector2.Zero).Active(false)
                .Children(Label("Text", T.erase_hint, 17)), 10f),
            InBar(Tool("build", G.Ok, T.create, BottomLeft, Vector2.Zero, BuildOrErase, Palette.Go, new Vector2(140, ToolSize), bound: false), 318f),
            InBar(Tool("destroy", G.Delete, T.erasing, BottomLeft, Vector2.Zero, () => C.destr(), null, new Vector2(130, ToolSize), bound: false), 466f),
            InBar(Tool("config", G.Edit, T.timings, BottomLeft, Vector2.Zero, () => C.ConfigMode()), 604f),
            InBar(Tool("menu", G.Blocks, T.menu, BottomLeft, Vector2.Zero, () => C.OpemMenu()), 696f),
            InBar(Tool("money", G.Run, T.run, BottomLeft, Vector2.Zero, () => C.StartGame(), Palette.Go, new Vector2(102, ToolSize)), 788f),
            InBar(Tool("destroy_all", G.Clear, T.clear_all, BottomLeft, Vector2.Zero, () => C.DeleteAllQ(), Palette.Danger,
                new Vector2(194, ToolSize)).Active(false), 696f));

    // The main action follows the mode: create the previewed part, or erase the marked one.
    private void BuildOrErase()
    {
        // The mode is read from the controller at each press, as a plain string: any value other
        // than "destroy" leads to CreateObj. Create is the call for the erasing mode in spite of
        // its name, so the two branches must not be swapped to match the wording.
        if (C.state == "destroy") C.Create();
        else C.CreateObj();
    }

    /// <summary>
    /// Places a control on the bar, <paramref name="x"/> from its left and 8 above its bottom.
    /// Like the bar it hangs from the screen's right edge, so it stays on the bar at any width.
    /// </summary>
    private static SceneNode InBar(SceneNode node, float x) => node.Do(go =>
    {
        // Overwrites the BottomLeft anchor and zero offset that the callers pass, so only x
        // decides where a control stands. For x = 788 the left edge lies at -(16 + 900) + 788 =
        // -128 from the screen's right edge. Some controls share a place on purpose: del_help
        // covers 10 to 308, the span of the picture and both turns, and destroy_all covers 696 to
        // 890, the span of menu and run. Those two start inactive.
        var r = go.GetComponent<RectTransform>()!;
        // Both anchors meet in one point, so the size given to the node stays fixed; the pivot at
        // the bottom left makes x the control's left edge.
        r.anchorMin = r.anchorMax = BottomRight;
        r.pivot = BottomLeft;
        r.anchoredPosition = new Vector2(-(Margin + BarWidth) + x, Margin + 8f);
    });

    /// <summary>
    /// Makes a tab and a scrolling list for each category, then adds an animator that needs both.
    /// The order of Categories ties everything together: it sets the tab positions, the index sent
    /// to OpenCategory and the order of the animator's two arrays.
    /// </summary>
    private SceneNode PartsPalette()
    {
        // Five tabs across the panel with the list's side margins; their labels get the whole width.
        const float tabsTop = 52f, tab = 64f, gap = 3f, listTop = tabsTop + tab + 12f;
        var tabs = new List<SceneNode>();
        var panels = new List<SceneNode>();
        for (var i = 0; i < Categories.Length; i++)
        {
            // The name becomes the list's node name and, after "tab_", the tab's; the animator
            // step below finds both by these names.
            var (name, glyph, id) = Categories[i];
            // A for loop has one variable shared by every lambda made in it. Without this copy
            // each tab would call OpenCategory with 5, the value of i after the loop.
            var index = i;
            // Tabs step by 64 + 3 = 67, so they start at 12, 79, 146, 213 and 280, and the last
            // ends at 344, 12 short of the panel's edge.
            tabs.Add(Tool("tab_" + name, glyph, id, TopLeft, new Vector2(12 + i * (tab + gap), -tabsTop), () => C.OpenCategory(index), null,
                new Vector2(tab, tab), bound: true, small: true));
            // The list starts 52 + 64 + 12 = 128 below the panel's top and is 580 - 128 - 8 = 444
            // high, which leaves 8 free at the bottom. All lists overlap in this one place and
            // start inactive.
            panels.Add(UiKit.Rect(name, TopLeft, new Vector2(PaletteWidth, PaletteHeight - listTop - 8), new Vector2(0, -listTop)).Active(false)
                .With<RectMask2D>()
                .With<ScrollRect>(sr => sr.horizontal = false)
                .With<CanvasGroup>()
                .With<Animation>(a =>
                {
                    // The fade waits for an explicit Play instead of starting by itself.
                    a.playAutomatically = false;
                    // Raises the CanvasGroup's alpha from 0 to 1 in 0.18 seconds, so the whole
                    // list with its buttons fades in together.
                    a.clip = new AnimationClip("fade")
                        .AddCurve<float>((go, v) => go.GetComponent<CanvasGroup>()!.alpha = v, CurveInterpolation.Smooth,
                            new Keyframe<float>(0f, 0f), new Keyframe<float>(0.18f, 1f));
                })
                .Children(SceneNode.Obj("buttons").With<RectTransform>(r =>
                    {
                        // The content stretches across the list and hangs from its top edge. With
                        // a zero sizeDelta its width equals the list's, while the
                        // ContentSizeFitter sets the height, so added buttons make it grow
                        // downwards.
                        r.anchorMin = new Vector2(0f, 1f);
                        r.anchorMax = new Vector2(1f, 1f);
                        r.pivot = new Vector2(0.5f, 1f);
                        r.sizeDelta = Vector2.Zero;
                    })
                    .With<GridLayoutGroup>(g =>
                    {
                        // Matches the size of PartButton; three columns with these gaps and
                        // paddings fill the panel's 356.
                        g.cellSize = new Vector2(104, 128);
                        g.spacing = new Vector2(8, 8);
                        g.padding = new RectOffset(14, 14, 0, 12);
                        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
                        g.constraintCount = 3;
                    })
                    .With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize)
                    .Do(UiKit.ScrollsParent)));
        }
        return UiKit.Panel("elements", TopLeft, new Vector2(PaletteWidth, PaletteHeight), new Vector2(Margin, -Margin))
            .Children(UiKit.Rect("title", Top, new Vector2(PaletteWidth - 24, 44), new Vector2(0, -6)).Children(Label("Text", T.parts, 22)))
            .Children(tabs)
            .Children(panels)
            .AfterChildren(go =>
            {
                // Added only once the children exist, because Find returns null for a child that
                // is not there yet and the next lines use its result without a check.
                var anim = go.AddComponent<palette_animator>();
                // Both arrays follow Categories, so the same index names a list and its tab.
                anim.panels = Categories.Select(cat => go.transform.Find(cat.Name)!.gameObject).ToArray();
                anim.tabs = Categories.Select(cat => go.transform.Find("tab_" + cat.Name)!.GetComponent<Image>()!).ToArray();
                anim.tab_color = Palette.PanelLight;
                anim.tab_open_color = Palette.PanelRaised;
            });
    }

    /// <summary>One palette button: the part's icon over its name.</summary>
    public static readonly Prefab PartButton = new("part_button", () =>
        UiKit.Rect("part_button", TopLeft, new Vector2(104, 128))
            .With<Image>(i =>
            {
                // The whole button is the click target; the picture and the name inside it have
                // raycastTarget off, so they do not take the press from it.
                i.color = Palette.PanelLight;
                i.cornerRadius = 12f;
            })
            .With<Button>()
            .With<ButtonPress>()
            .Do(go => go.GetComponent<Button>()!.onClick.AddListener(go.GetComponent<ButtonPress>()!.OnClick))
            .Children(
                UiKit.Rect("Image", Top, new Vector2(84, 84), new Vector2(0, -4)).With<Image>(i =>
                {
                    i.preserveAspect = true;
                    i.raycastTarget = false;
                }),
                UiKit.Rect("Text", Bottom, new Vector2(100, 38), new Vector2(0, 2)).With<Text>(t =>
                {
                    t.fontSize = 14;
                    t.alignment = TextAnchor.MiddleCenter;
                    t.color = Palette.Text;
                    t.raycastTarget = false;
                    // Long part names shrink from 14 down to 11 to fit the 100 by 38 box.
                    t.resizeTextForBestFit = true;
                    t.resizeTextMaxSize = 14;
                    t.resizeTextMinSize = 11;
                }))
            .Build());

    /// <summary>One row of the timing list: its number, the time and value fields and a remove control.</summary>
    public static readonly Prefab ConfigRow = new("config_button", () =>
    {
        // Makes one editable box: a coloured plate with the text inside it. The y is negative
        // because the box hangs from the row's top edge.
        SceneNode Field(string name, float y) =>
            UiKit.Rect(name, Top, new Vector2(110, 30), new Vector2(0, y))
                .With<Image>(i =>
                {
                    i.color = Palette.Field;
                    i.cornerRadius = 8f;
                })
                .Children(UiKit.Fill("Text", 8).With<Text>(t =>
                {
                    t.fontSize = 18;
                    t.alignment = TextAnchor.MiddleCenter;
                    t.color = Palette.Ink;
                    t.raycastTarget = false;
                }))
                .AfterChildren(go =>
                {
                    // The InputField needs its Text child at hand, so it is added after the
                    // children and not with the plate's other components.
                    var f = go.AddComponent<InputField>();
                    f.textComponent = go.transform.Find("Text")!.GetComponent<Text>();
                });
        // The row's 100 is filled from the top: the number at 2 to 28, the time at 30 to 60 and
        // the value at 66 to 96.
        return UiKit.Rect("config_button", TopLeft, new Vector2(130, 100))
            .With<Image>(i =>
            {
                i.color = Palette.PanelLight;
                i.cornerRadius = 10f;
            })
            .Children(
                UiKit.Rect("number", TopLeft, new Vector2(40, 26), new Vector2(6, -2)).With<Text>(t =>
                {
                    t.fontSize = 16;
                    t.color = Palette.Text;
                    t.raycastTarget = false;
                }),
                UiKit.Rect("remove", TopRight, new Vector2(30, 26), new Vector2(-4, -2))
                    .With<Image>(i =>
                    {
                        i.texture = Icons.Get(G.Close);
                        i.color = Palette.Danger;
                        i.preserveAspect = true;
                    })
                    .With<Button>(),
                Field("time", -30),
                Field("value", -66))
            .With<config_value>()
            .AfterChildren(go =>
            {
                // Wiring comes last because it needs the remove button and the InputFields, which
                // Field adds only after its own children.
                var row = go.GetComponent<config_value>()!;
                go.transform.Find("remove")!.GetComponent<Button>()!.onClick.AddListener(row.Remove);
                // The text that onEndEdit passes is dropped; the row's methods take no argument.
                // They run when editing ends, not at each keystroke.
                go.transform.Find("time")!.GetComponent<InputField>()!.onEndEdit.AddListener(_ => row.GetTime());
                go.transform.Find("value")!.GetComponent<InputField>()!.onEndEdit.AddListener(_ => row.GetValue());
            })
            .Build();
    });

    // ---- run-mode controls -------------------------------------------------------------------

    private SceneNode Controls()
    {
        // Left offset of the next driving button, shared by the calls to Drive. Their order below
        // is thus the order on screen: 16, 136, 256, 376, 496 and 616.
        var x = Margin;
        SceneNode Drive(string name, G glyph, int id, Action<constructor, bool> drive)
        {
            // The click action is empty since the button works by press and release through Hold.
            // The offset is read here, before it is moved on, while C is read only when the button
            // is used.
            var node = Hold(Tool(name, glyph, id, BottomLeft, new Vector2(x, Margin), () => { }, size: new Vector2(DriveTool, ToolSize)), b => drive(C, b));
            x += DriveTool + 8f;
            return node;
        }
        // The custom buttons stack upwards from the right corner, starting above Stop: 16 + 84 + 8
        // = 108 for the first and 200 for the second.
        var y = Margin + ToolSize + 8f;
        SceneNode Custom(string name, G glyph, int id)
        {
            var node = Tool(name, glyph, id, BottomRight, new Vector2(-Margin, y), () => { }, size: new Vector2(WideTool, ToolSize))
                .With<custom_button>()
                .Do(go =>
                {
                    // Press and release go to the custom_button on the same object and not to the
                    // constructor, unlike the driving buttons.
                    var b = go.GetComponent<Button>()!;
                    var c = go.GetComponent<custom_button>()!;
                    b.onDown.AddListener(c.buttonpress);
                    b.onUp.AddListener(c.buttonup);
                });
            y += ToolSize + 8f;
            return node;
        }
        // Starts inactive, as the screen opens for building. Arguments are evaluated in order, so
        // moving a Drive or Custom line also moves its button.
        return SceneNode.Obj("controls").With<RectTransform>(r => r.Stretch()).Active(false).Children(
            Drive("forward", G.Next, T.forward, (k, b) => k.Rool(b)),
            Drive("back", G.Prev, T.reverse, (k, b) => k.RoolBack(b)),
            Drive("left", G.Back, T.left, (k, b) => k.TurnLeft(b)),
            Drive("right", G.Next, T.right, (k, b) => k.TurnRight(b)),
            Drive("fun_up", G.Faster, T.fan_up, (k, b) => k.FunUp(b)),
            Drive("fun_down", G.Slower, T.fan_down, (k, b) => k.FunDowm(b)),
            UiKit.Panel("hint", Bottom, new Vector2(420, 48), new Vector2(0, Margin + ToolSize + 12)).Children(Label("Text", T.drive_hint, 17)),
            Custom("custom1", G.Rotate, T.spin),
            Custom("custom2", G.Mechs, T.propeller),
            Tool("next_ball", G.Follow, T.next, BottomRight, new Vector2(-(Margin + WideTool + 8f), Margin), () => C.GetNextBallFocus(), size: new Vector2(WideTool, ToolSize)),
            Tool("stop", G.Stop, T.stop, BottomRight, new Vector2(-Margin, Margin), () => C.ReloadLevel(), Palette.Danger, new Vector2(WideTool, ToolSize)));
    }

    /// <summary>A control that drives while it is held: true when pressed, false when let go.</summary>
    private static SceneNode Hold(SceneNode node, Action<bool> drive) =>
        node.Do(go =>
        {
            // Nothing is sent between press and release, so the receiver has to remember the state
            // until false arrives.
            var b = go.GetComponent<Button>()!;
            b.onDown.AddListener(() => drive(true));
            b.onUp.AddListener(() => drive(false));
        });
}
