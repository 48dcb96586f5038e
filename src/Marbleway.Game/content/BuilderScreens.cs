/*
 * Describes the tree of builder screens and hands the controller on its root the prefabs,
 * materials and sounds it uses. The caller builds what Controller returns and only then passes the
 * object to WireEscape, which looks up finished windows and buttons by path. The screen methods
 * take a function returning the controller, because the tree is described before the controller
 * exists; the buttons call that function when clicked. Child names tie the tree to the Esc and
 * Return lists, so a window or button renamed in one place must be renamed in the other.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.localisation;
using Marbleway.Game.manipulation;
using G = Marbleway.Game.content.Icons.Glyph;

namespace Marbleway.Game.content;

/// <summary>
/// The controller's object and the tree of every builder screen under it. The nesting is the
/// set of child paths that the controller looks up, so each path reads straight off the code.
/// Operations that arrive with later work stand here as dimmed, inert controls.
/// </summary>
public static partial class BuilderScreens
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up. Offsets keep that direction, so a
    /// control at the top right moves inwards with negative x and negative y.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Shared by the next-block panel, the category panel and the left inset of the hint bar, so a
    /// change here moves all three together.
    /// </summary>
    public const float ListWidth = 312f;
    public const float Margin = 16f;
    /// <summary>
    /// Also sets the right inset of the hint bar, which keeps the hint clear of the Run button.
    /// </summary>
    public const float RunWidth = 140f;

    /// <summary>The controller's object: a canvas carrying the controller, its audio source and the Esc handler.</summary>
    public static SceneNode Controller()
    {
        // Stays null until the component callback below stores the controller. The screens
        // therefore receive C itself and not its result; calling C while the tree is still being
        // described would give null.
        constructor_new? cons = null;
        constructor_new C() => cons!;
        return UiKit.Canvas("builder", 10)
            .With<AudioSource>(a => a.playOnAwake = false)
            .With<constructor_new>(c =>
            {
                cons = c;
                c.objs_select_button = BlockButton;
                c.ball_name_ui_folower = SaveLoadScreens.BallLabel();
                c.finish_ball_name = FinishRow;
                c.load_button = SaveLoadScreens.LoadRow();
                c.workshop_creation_load_button = WorkshopScreens.Row();
                c.monipulator_prefab = GizmoModel.Template();
                // The material also emits 30% of its own colour, so a channel of 0.8 gives off
                // 0.24 and the tint still shows on faces turned from the sun.
                c.correction_material = new Material(Palette.Selected) { emissionColor = Palette.Selected * 0.3f };
                c.deletion_material = new Material(Palette.Marked) { emissionColor = Palette.Marked * 0.3f };
                c.button_sound = BuilderSounds.ButtonClick;
                c.create_sound = BuilderSounds.BlockPlaced;
                c.start_game_sound = BuilderSounds.RunStarted;
            })
            .With<escape_closer>()
            .With<track_recovery>()
            .With<return_confirmer>()
            .Children(
                UiKit.Fill("ball_names_ui").With<RectTransform>(r => r.pivot = Centre).With<ball_label_stack>(),
                FinishInfo(),
                SceneNode.Obj("constructor").With<RectTransform>(r => r.Stretch()).Children(
                    Building(C),
                    Correcting(C),
                    Deletion(C),
                    CameraScreen(C),
                    BallName(C)),
                Game(C),
                Save(C),
                Load(C),
                WorkshopScreens.Workshop(C),
                WorkshopScreens.Sended(C),
                WatsNew(C),
                HistoryScreens.Help(C),
                HistoryScreens.Recovery(C));
    }

    // Topmost first: the first open window in this list is the one Esc closes.
    private static readonly string[][] EscapeOrder =
    [
        ["recovery", "recovery/window/discard"],
        ["help", "help/window/close"],
        ["wats_new", "wats_new/window/close"],
        ["constructor/ball_name", "constructor/ball_name/window/cancel"],
        ["constructor/deletion/delete_all", "constructor/deletion/delete_all/window/cancel"],
        ["constructor/deletion", "constructor/deletion/bar/close"],
        ["constructor/correcting/correcting", "constructor/correcting/correcting/cancel"],
        ["constructor/correcting/select", "constructor/correcting/select/cancel"],
        ["constructor/camera", "constructor/camera/bar/close"],
        ["save/save_allready_have", "save/save_allready_have/window/cancel"],
        ["save/save_input", "save/save_input/window/cancel"],
        ["load/no_saves", "load/no_saves/window/ok"],
        ["load/load", "load/load/close"],
    ];

    // Topmost first: the first open window in this list is the one Return confirms. Windows
    // that destroy work (clear all) wait for a click.
    private static readonly string[][] ReturnOrder =
    [
        ["wats_new", "wats_new/window/close"],
        ["constructor/ball_name", "constructor/ball_name/window/ok"],
        ["save/save_allready_have", "save/save_allready_have/window/ok"],
        ["save/save_input", "save/save_input/window/ok"],
        ["load/no_saves", "load/no_saves/window/ok"],
    ];

    /// <summary>Fills the Esc and Return lists once the controller's tree is complete.</summary>
    public static void WireEscape(GameObject go)
    {
        // The object must be the built result of Controller, since the handlers fetched here and
        // below are added there and are used without a null check.
        var esc = go.GetComponent<escape_closer>()!;
        // The workshop pairs go in front, so Esc closes an open workshop window before any window
        // of this class's own list.
        foreach (var (window, button) in Pairs(go, WorkshopScreens.EscapeOrder.Concat(EscapeOrder).ToArray())) esc.Add(window, button);
        var ret = go.GetComponent<return_confirmer>()!;
        foreach (var (window, button) in Pairs(go, ReturnOrder)) ret.Add(window, button);
    }

    /// <summary>
    /// Turns path pairs into live objects, keeping their order because it decides which window
    /// wins. As an iterator it does each lookup only when the calling loop asks for the next pair.
    /// </summary>
    private static IEnumerable<(GameObject, Button)> Pairs(GameObject go, string[][] paths)
    {
        foreach (var pair in paths)
        {
            // Both paths start at the controller's object, as in "load/load" for the window and
            // "load/load/close" for its button.
            var window = go.transform.Find(pair[0])?.gameObject;
            var button = go.transform.Find(pair[1])?.gameObject.GetComponent<Button>();
            // A pair with a missing window, a missing child or a child without a Button is skipped
            // silently, so a mistyped path shows up only as a key that does nothing.
            if (window is not null && button is not null) yield return (window, button);
        }
    }

    // ---- building -----------------------------------------------------------------------

    private static SceneNode Building(Func<constructor_new> c) =>
        SceneNode.Obj("building").With<RectTransform>(r => r.Stretch()).Children(
            UiKit.Panel("obj_for_build", TopLeft, new Vector2(ListWidth, 92), new Vector2(Margin, -Margin)).Children(
                UiKit.Rect("frame", new Vector2(0f, 0.5f), new Vector2(76, 76), new Vector2(8, 0))
                    .With<Image>(i =>
                    {
                        // The frame spans 8 to 84 across the panel and the icon 10 to 82, which
                        // leaves a border of two units around the icon.
                        i.color = Palette.PanelRaised;
                        i.cornerRadius = 10f;
                        i.raycastTarget = false;
                    }),
                UiKit.Rect("icon", new Vector2(0f, 0.5f), new Vector2(72, 72), new Vector2(10, 0))
                    .With<Image>(i =>
                    {
                        // An icon that is not square keeps its proportions inside the 72 by 72
                        // box.
                        i.preserveAspect = true;
                        i.raycastTarget = false;
                    }),
                UiKit.Rect("caption", new Vector2(0f, 0.5f), new Vector2(ListWidth - 104, 60), new Vector2(96, 0))
                    .Children(UiKit.Text("Text", TextId.next_block, "Next block", 20, TextAnchor.MiddleLeft))),
            CategoryPanel(c),
            ToolBar(c),
            UiKit.ToolButton("run", G.Run, TextId.tool_run, "Run", BottomRight, new Vector2(-Margin, Margin), () => c().StartGame(), Palette.Go,
                new Vector2(RunWidth, 78)),
            // Between the list panel and the Run button, whatever the window's shape, so the two never meet.
            UiKit.Panel("hint", Bottom, new Vector2(560, 48), new Vector2(ListWidth / 2f, Margin), Palette.Panel.WithAlpha(0.75f))
                .With<Image>(i => i.raycastTarget = false)
                .With<RectTransform>(r =>
                {
                    // Replaces the fixed width and position passed to Panel: the bar is now
                    // anchored to both bottom corners and its width follows the canvas.
                    r.anchorMin = new Vector2(0f, 0f);
                    r.anchorMax = new Vector2(1f, 0f);
                    r.pivot = new Vector2(0.5f, 0f);
                    // The insets are 312 + 32 = 344 on the left and 140 + 32 = 172 on the right. A
                    // canvas 1280 units wide leaves a bar of 764; the width stays positive only
                    // above 516. The two y values make the bar 48 high.
                    r.offsetMin = new Vector2(ListWidth + 2 * Margin, Margin);
                    r.offsetMax = new Vector2(-(RunWidth + 2 * Margin), Margin + 48f);
                })
                .Children(UiKit.Text("Text", TextId.build_hint, "Click or tap a glowing point of the track to attach the block", 17)
                    .With<Text>(t =>
                    {
                        // The bar's width varies with the window and the text with the language,
                        // so the font may shrink from 17 down to 12 to fit.
                        t.resizeTextForBestFit = true;
                        t.resizeTextMinSize = 12;
                        t.resizeTextMaxSize = 17;
                    })));

    /// <summary>
    /// Lays the tools out from the right edge with a running x that each helper call moves on.
    /// Arguments are evaluated in written order, so the order of the calls below is the order on
    /// screen, and inserting a tool shifts the ones after it to the left.
    /// </summary>
    private static SceneNode ToolBar(Func<constructor_new> c)
    {
        // Ten tools share the bar beside the block list, so each is a little narrower than the kit's.
        var size = new Vector2(84f, UiKit.ToolHeight);
        // The step is 84 + 6 = 90, so the tenth tool sits at -16 - 9 * 90 = -826 and ends 910
        // units from the right edge. On a canvas 1280 wide that is 370 from the left, just clear
        // of the list panel, which ends at 328.
        var step = size.X + 6f;
        var x = -Margin;
        // Creates one button at the current x, then moves x to the next slot. A null click would
        // give a dimmed button with no operation.
        SceneNode Tool(string name, G glyph, int id, string english, Action? click)
        {
            var node = UiKit.ToolButton(name, glyph, id, english, TopRight, new Vector2(x, -Margin), click, null, size);
            x -= step;
            return node;
        }
        // This button comes from another class and takes no click here, but it must move x by the
        // same step or the next tool would land on top of it.
        SceneNode Machines()
        {
            var node = MachineScreens.OpenTool(TopRight, new Vector2(x, -Margin), size);
            x -= step;
            return node;
        }
        // Right to left, so the camera tools sit nearest the view's edge.
        return SceneNode.Obj("tools").With<RectTransform>(r => r.Stretch()).Children(
            Tool("workshop", G.Workshop, TextId.tool_workshop, "Workshop", () => c().OpenWorkshopMenu()),
            Tool("load", G.Load, TextId.tool_load, "Load", () => c().OpenLoadGUI()),
            Tool("save", G.Save, TextId.tool_save, "Save", () => c().OpenSaveGUI()),
            Tool("camera", G.View, TextId.tool_camera, "View", () => c().RecenterCamera()),
            Tool("delete", G.Delete, TextId.tool_delete, "Delete", () => c().OpenDeletion()),
            Tool("correct", G.Edit, TextId.tool_correct, "Edit", () => c().OpenCorrection()),
            Machines(),
            HistoryScreens.Dimmable(Tool("redo", G.Redo, TextId.tool_redo, "Redo", () => c().Redo())),
            HistoryScreens.Dimmable(Tool("undo", G.Undo, TextId.tool_undo, "Undo", () => c().Undo())),
            Tool("help", G.Help, TextId.tool_help, "Help", () => c().OpenHelp()));
    }

    // ---- correcting, deleting, recentring ---------------------------------------------

    /// <summary>A bar along the bottom of the screen with a hint over a row of buttons.</summary>
    private static SceneNode Bar(string name, int hintId, string hint, float width, params SceneNode[] buttons) =>
        UiKit.Panel(name, Bottom, new Vector2(width, 128), new Vector2(0, Margin)).Children(
                UiKit.Rect("hint", new Vector2(0.5f, 1f), new Vector2(width - 32, 40), new Vector2(0, -8))
                    .Children(UiKit.Text("Text", hintId, hint, 19)))
            .Children(buttons);

    /// <summary>
    /// Two bars for two stages, first choosing blocks and then moving them. The holder and both
    /// bars start inactive, so showing a stage means activating the holder as well as its bar;
    /// "Edit selected" starts hidden too. Both Cancel buttons call the same controller method,
    /// which therefore has to cope with either stage. In the wide bar, Duplicate ends at 516 and
    /// Done starts at 534, so another button needs a wider bar.
    /// </summary>
    private static SceneNode Correcting(Func<constructor_new> c) =>
        SceneNode.Obj("correcting").With<RectTransform>(r => r.Stretch()).Active(false).Children(
            Bar("select", TextId.correct_select_hint, "Click or tap the blocks you want to move", 560,
                UiKit.WideButton("correct", G.Edit, TextId.correct_selected, "Edit selected", new Vector2(0f, 0f), new Vector2(300, 56),
                    new Vector2(16, 16), () => c().CorrectObjects(), Palette.Accent).Active(false),
                UiKit.WideButton("cancel", G.Close, TextId.cancel, "Cancel", new Vector2(1f, 0f), new Vector2(200, 56), new Vector2(-16, 16),
                    () => c().CancelCorrecting())).Active(false),
            Bar("correcting", TextId.correct_hint, "Drag the handles to move or turn the blocks", 860,
                UiKit.WideButton("move", G.Edit, TextId.correct_move, "Move", BottomLeft, new Vector2(150, 56), new Vector2(16, 16),
                    () => c().SetManipulatorMove()),
                UiKit.WideButton("rotate", G.Rotate, TextId.correct_rotate, "Rotate", BottomLeft, new Vector2(150, 56), new Vector2(176, 16),
                    () => c().SetManipulatorRotate()),
                UiKit.WideButton("duplicate", G.Duplicate, TextId.correct_duplicate, "Duplicate", BottomLeft, new Vector2(180, 56),
                    new Vector2(336, 16), () => c().DiplicateObjects()),
                CorrectingScreen.SnappingButton(TopRight, new Vector2(-10, -4)),
                UiKit.WideButton("apply", G.Ok, TextId.correct_apply, "Done", BottomRight, new Vector2(150, 56), new Vector2(-176, 16),
                    () => c().ApplyCorrection(), Palette.Go),
                UiKit.WideButton("cancel", G.Close, TextId.cancel, "Cancel", BottomRight, new Vector2(150, 56), new Vector2(-16, 16),
                    () => c().CancelCorrecting())).Active(false));

    /// <summary>
    /// The bar has no inactive flag of its own and appears with its holder. The "delete_all" window
    /// is a sibling of the bar and "delete_all_button" is the button that asks for it; the Esc list
    /// uses the window's name, so the two must stay distinct.
    /// </summary>
    private static SceneNode Deletion(Func<constructor_new> c) =>
        SceneNode.Obj("deletion").With<RectTransform>(r => r.Stretch()).Active(false).Children(
            Bar("bar", TextId.delete_hint, "Click or tap the blocks you want to remove", 720,
                UiKit.WideButton("delete", G.Delete, TextId.delete_marked, "Delete marked", BottomLeft, new Vector2(240, 56), new Vector2(16, 16),
                    () => c().DeleteObjects(), Palette.Danger),
                UiKit.WideButton("delete_all_button", G.Clear, TextId.delete_all, "Clear all", BottomLeft, new Vector2(220, 56),
                    new Vector2(266, 16), () => c().DeleteAll()),
                UiKit.WideButton("close", G.Close, TextId.close, "Close", BottomRight, new Vector2(190, 56), new Vector2(-16, 16),
                    () => c().CloseDeletion())),
            UiKit.Window("delete_all", new Vector2(520, 230), TextId.delete_all, "Clear all",
                UiKit.Rect("question", new Vector2(0.5f, 1f), new Vector2(460, 60), new Vector2(0, -70))
                    .Children(UiKit.Text("Text", TextId.delete_all_question, "Remove every block of the track?", 20)),
                UiKit.WideButton("ok", G.Delete, TextId.ok, "OK", BottomLeft, new Vector2(200, 56), new Vector2(24, 22),
                    () => c().DeleteAllOK(), Palette.Danger),
                UiKit.WideButton("cancel", G.Close, TextId.cancel, "Cancel", BottomRight, new Vector2(200, 56), new Vector2(-24, 22),
                    () => c().DeleteAllCancel())));

    /// <summary>
    /// Holds only the buttons; the click that picks a point in the view is not handled here. Esc
    /// presses the same Close button through its path.
    /// </summary>
    private static SceneNode CameraScreen(Func<constructor_new> c) =>
        SceneNode.Obj("camera").With<RectTransform>(r => r.Stretch()).Active(false).Children(
            Bar("bar", TextId.recenter_hint, "Click or tap a point to centre the view on it", 560,
                UiKit.WideButton("reset", G.Reset, TextId.recenter_reset, "Reset view", BottomLeft, new Vector2(240, 56), new Vector2(16, 16),
                    () => c().ResetCamera()),
                UiKit.WideButton("close", G.Close, TextId.close, "Close", BottomRight, new Vector2(190, 56), new Vector2(-16, 16),
                    () => c().CloseRecenter())));

    /// <summary>
    /// The text reaches the controller on each change of the field, and OK passes no name, so the
    /// controller has to work from the last text it received. Return presses OK and Esc presses
    /// Cancel.
    /// </summary>
    private static SceneNode BallName(Func<constructor_new> c) =>
        UiKit.Window("ball_name", new Vector2(520, 250), TextId.ball_name_title, "Name this ball",
            UiKit.InputField("input", new Vector2(0.5f, 1f), new Vector2(460, 56), new Vector2(0, -76), TextId.ball_name_placeholder, "Ball name",
                f => f.onValueChanged.AddListener(n => c().BallNameInput(n))),
            UiKit.WideButton("ok", G.Ok, TextId.ok, "OK", BottomLeft, new Vector2(200, 56), new Vector2(30, 24),
                () => c().SetBallNameEnd(), Palette.Go),
            UiKit.WideButton("cancel", G.Close, TextId.cancel, "Cancel", BottomRight, new Vector2(200, 56), new Vector2(-30, 24),
                () => c().CanselSetBallName()));
}
