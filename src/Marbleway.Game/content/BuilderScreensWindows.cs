/*
 * Describes the run screen and the builder's windows for finish times, saving, loading and first
 * use as trees of SceneNode, which stay plain descriptions until they are built. Screens take a
 * Func that yields constructor_new and call it inside click and edit handlers, so the controller
 * is looked up at the moment of the event and need not exist while the tree is put together.
 * Holder, Plain, Ok, Cancel and Message supply the common parts that Save, Load and WatsNew
 * arrange. FinishInfo lays out two empty masked lists, and the FinishRow and NoteRow prefabs are
 * sized to fill them.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.localisation;
using Marbleway.Game.manipulation;
using G = Marbleway.Game.content.Icons.Glyph;

namespace Marbleway.Game.content;

public static partial class BuilderScreens
{
    /// <summary>
    /// Anchors are fractions of the parent with y upwards, so this is the middle of the top edge
    /// and a negative y offset moves a part down into its window.
    /// </summary>
    private static readonly Vector2 WindowTop = new(0.5f, 1f);

    /// <summary>
    /// Shared by the panel, its lists and the rows: lists and rows both take 24 off it, 316 units
    /// here, so a change of width must go through this constant to keep them aligned.
    /// </summary>
    public const float FinishWidth = 340f;

    /// <summary>Height of one finish row: two lines, so a long name wraps and its time stays in view.</summary>
    public const float FinishRowHeight = 46f;

    /// <summary>The finish list of the run: rows stack under its title.</summary>
    private static SceneNode FinishInfo() =>
        UiKit.Panel("finish_info", TopRight, new Vector2(FinishWidth, 500), new Vector2(-Margin, -(2 * Margin + UiKit.ToolHeight)),
                Palette.Panel.WithAlpha(0.8f)).Active(false)
            .Children(
                UiKit.Rect("title", WindowTop, new Vector2(FinishWidth - 20, 44), new Vector2(0, -8))
                    .Children(UiKit.Text("Text", TextId.finish_title, "Finish", 22)),
                // Only named balls are listed, so an empty list says how to fill it.
                UiKit.Rect("hint", WindowTop, new Vector2(FinishWidth - 24, 34), new Vector2(0, -50))
                    .Children(UiKit.Text("Text", TextId.finish_hint, "Named balls appear here with their times", 14,
                        TextAnchor.MiddleCenter, Palette.Text.WithAlpha(0.7f))),
                UiKit.Rect("list", WindowTop, new Vector2(FinishWidth - 24, 320), new Vector2(0, -86))
                    .With<RectMask2D>()
                    .With<VerticalLayoutGroup>(v =>
                    {
                        // With rows of 46 and gaps of 4, six rows take 6 * 46 + 5 * 4 = 296 of the
                        // list's 320 units. A seventh would need 346 and is cut by the RectMask2D
                        // above, so change the spacing, row height and list height together.
                        v.spacing = 4f;
                        // With both height switches off the group only positions the rows and
                        // leaves each at the height TextRow gave it; otherwise FinishRowHeight
                        // would no longer decide the layout.
                        v.childForceExpandHeight = false;
                        v.childControlHeight = false;
                    }),
                // What else the run showed: balls that left the track, the whole run against its best.
                UiKit.Rect("notes", WindowTop, new Vector2(FinishWidth - 24, 80), new Vector2(0, -410))
                    .With<RectMask2D>()
                    .With<VerticalLayoutGroup>(v =>
                    {
                        // Three note rows take 3 * 24 + 2 * 2 = 76 of the 80 units; a fourth would
                        // need 102 and be clipped.
                        v.spacing = 2f;
                        v.childForceExpandHeight = false;
                        v.childControlHeight = false;
                    }));

    /// <summary>The run screen: stop, and the ball the camera follows.</summary>
    // Wide enough for "Previous ball" in each language on one line.
    private static readonly Vector2 BallButton = new(144, 76);

    /// <summary>
    /// Starts hidden, so it has to be activated when a run begins. The ball panel is 3 * 144 + 32 =
    /// 464 units wide: the buttons cover 8 to 152, 160 to 304 and 312 to 456, which leaves 8 units
    /// at both ends and between neighbours. A wider BallButton widens the panel with it, but a
    /// fourth button would need a new sum.
    /// </summary>
    private static SceneNode Game(Func<constructor_new> c) =>
        SceneNode.Obj("game").With<RectTransform>(r => r.Stretch()).Active(false).Children(
            RunTools(c),
            UiKit.ToolButton("stop", G.Stop, TextId.run_stop, "Stop", BottomRight, new Vector2(-Margin, Margin), () => c().StopGame(), Palette.Danger,
                new Vector2(140, 78)),
            UiKit.Panel("balls", Bottom, new Vector2(3 * BallButton.X + 32, 92), new Vector2(0, Margin)).Children(
                UiKit.ToolButton("prev", G.Prev, TextId.run_prev_ball, "Previous ball", new Vector2(0f, 0.5f), new Vector2(8, 0),
                    () => c().FolowPrevBall(),
                    null, BallButton),
                UiKit.ToolButton("follow", G.Follow, TextId.run_follow, "Follow", Centre, Vector2.Zero, null, null, BallButton)
                    .Do(go =>
                    {
                        // The click target is a component on the button's own object, which does
                        // not exist while the tree is described. That is why ToolButton gets a
                        // null action above and the listener is attached here, once the object is
                        // there.
                        var follow = go.AddComponent<lock_camera_button>();
                        go.GetComponent<Button>()!.onClick.AddListener(follow.Click);
                        // The button was made with a null action, so it is enabled and set fully
                        // opaque here explicitly instead of relying on the state ToolButton chose
                        // for a button without one.
                        go.GetComponent<Button>()!.interactable = true;
                        go.GetComponent<CanvasGroup>()!.alpha = 1f;
                        // Both pictures come from the cache in Icons, so they are the same texture
                        // objects other buttons show and must not be drawn on.
                        follow.lock_img = Icons.Get(G.Follow);
                        follow.unlock_img = Icons.Get(G.View);
                    }),
                UiKit.ToolButton("next", G.Next, TextId.run_next_ball, "Next ball", new Vector2(1f, 0.5f), new Vector2(-8, 0),
                    () => c().FolowNextBall(),
                    null, BallButton)));

    /// <summary>
    /// Sits 30 units in from the left as Cancel does from the right. With two 200-unit buttons a
    /// window must be wider than 30 + 200 + 200 + 30 = 460 units to keep them apart; the save
    /// windows are 540. Callers may replace the caption, but text id and English text have to be
    /// changed as a pair.
    /// </summary>
    private static SceneNode Ok(string name, Action? click, int textId = TextId.ok, string english = "OK") =>
        UiKit.WideButton(name, G.Ok, textId, english, BottomLeft, new Vector2(200, 56), new Vector2(30, 24), click, Palette.Go);

    /// <summary>
    /// Also serves as the only button of a window, as in the load list, where it takes the caption
    /// "Close". Unlike Ok it passes no colour and keeps the default of WideButton.
    /// </summary>
    private static SceneNode Cancel(string name, Action? click, int textId = TextId.cancel, string english = "Cancel") =>
        UiKit.WideButton(name, G.Close, textId, english, BottomRight, new Vector2(200, 56), new Vector2(-30, 24), click);

    /// <summary>
    /// Expects the full width of the window it stands in and takes off 60, so a 540-unit window
    /// gets 480 units of text with 30 free on both sides, in line with the outer edges of Ok and
    /// Cancel.
    /// </summary>
    private static SceneNode Message(int textId, string english, float width) =>
        UiKit.Rect("message", WindowTop, new Vector2(width - 60, 90), new Vector2(0, -66))
            .Children(UiKit.Text("Text", textId, english, 20));

    /// <summary>A screen that holds windows: a transparent full-screen holder, hidden.</summary>
    private static SceneNode Holder(string name, params SceneNode[] windows) =>
        SceneNode.Obj(name).With<RectTransform>(r => r.Stretch()).Active(false).Children(windows);

    /// <summary>
    /// Two windows share one holder: the name entry and the question shown when the name is taken.
    /// The text reaches the controller through SaveInputName on every change of the field, because
    /// SaveOk is called without a name. The two OK buttons call different methods, so replacing a
    /// track stays a separate answer from saving a new one.
    /// </summary>
    private static SceneNode Save(Func<constructor_new> c) =>
        Holder("save",
            UiKit.Window("save_input", new Vector2(540, 290), TextId.save_title, "Save track",
                UiKit.InputField("input", WindowTop, new Vector2(480, 56), new Vector2(0, -76), TextId.save_name_placeholder, "Track name",
                    f => f.onValueChanged.AddListener(n => c().SaveInputName(n))),
                SaveLoadScreens.SaveError(),
                Ok("ok", () => c().SaveOk()), Cancel("cancel", () => c().SaveCancel())),
            UiKit.Window("save_allready_have", new Vector2(540, 250), TextId.save_title, "Save track",
                Message(TextId.save_exists, "A track with this name already exists. Replace it?", 540),
                Ok("ok", () => c().SaveAllreadyOK(), TextId.save_replace, "Replace"), Cancel("cancel", () => c().SaveAllreadyCancel())));

    /// <summary>A window that stands straight under its screen, for paths that name no "window" step.</summary>
    private static SceneNode Plain(string name, Vector2 size, int titleId, string title, params SceneNode[] content) =>
        UiKit.Panel(name, Centre, size).Active(false).Children(
                UiKit.Rect("title", WindowTop, new Vector2(size.X - 40, 48), new Vector2(0, -14))
                    .Children(UiKit.Text("Text", titleId, title, 26)))
            .Children(content);

    /// <summary>
    /// The holder and the list window inside it are both called "load", so a path to the list names
    /// that step twice. Both start inactive and both must be switched on before the list shows. The
    /// Image goes on the holder itself, which puts the dimming behind whichever of the two windows
    /// is open.
    /// </summary>
    private static SceneNode Load(Func<constructor_new> c) =>
        Holder("load",
                Plain("load", new Vector2(720, 560), TextId.load_title, "Saved tracks",
                    UiKit.ScrollList("scroll", WindowTop, new Vector2(660, 400), new Vector2(0, -68)),
                    Cancel("close", () => c().CloseLoadList(), TextId.close, "Close")),
                UiKit.Window("no_saves", new Vector2(520, 230), TextId.load_title, "Saved tracks",
                    Message(TextId.load_no_saves, "There are no saved tracks yet.", 520),
                    Ok("ok", () => c().NoSavesOk())))
            .With<Image>(i => i.color = Palette.Dim);

    /// <summary>Shown once per installation: what the builder is and how to use it.</summary>
    private static SceneNode WatsNew(Func<constructor_new> c) =>
        UiKit.Window("wats_new", new Vector2(720, 440), TextId.wats_new_title, "What's new",
            UiKit.Rect("text", WindowTop, new Vector2(640, 270), new Vector2(0, -70)).Children(
                UiKit.Text("Text", TextId.wats_new_text,
                    "Welcome to the new builder! Pick a category and a block, then click or tap a glowing point of the track to attach it.",
                    20, TextAnchor.UpperLeft)),
            UiKit.WideButton("close", G.Ok, TextId.close, "Close", Bottom, new Vector2(220, 56), new Vector2(0, 24),
                () => c().CloseWatsNew(), Palette.Go));

    /// <summary>Rows of the finish panel's notes: three fit under the list.</summary>
    public const float NoteRowHeight = 24f;

    /// <summary>One row of the finish panel's notes, on one line.</summary>
    public static readonly Prefab NoteRow = new("note_row", () => TextRow("note_row", NoteRowHeight, 15, 10));

    /// <summary>One row of the finish list.</summary>
    public static readonly Prefab FinishRow = new("finish_row", () => TextRow("finish_row", FinishRowHeight, 18, 11));

    /// <summary>A row of the finish panel's width whose text shrinks to fit, down to <paramref name="smallest"/>.</summary>
    private static GameObject TextRow(string name, float height, int size, int smallest) =>
        UiKit.Rect(name, TopLeft, new Vector2(FinishWidth - 24, height))
            .With<Text>(t =>
            {
                // This is the upper limit as well as the starting size: best fit picks a size
                // between smallest and size, so a finish row goes from 18 down to 11 and a note
                // from 15 down to 10 before its text no longer fits.
                t.fontSize = size;
                t.resizeTextForBestFit = true;
                t.resizeTextMinSize = smallest;
                t.resizeTextMaxSize = size;
                t.alignment = TextAnchor.MiddleLeft;
                t.color = Palette.Text;
                // Rows are for reading only, so they let pointer events through to whatever lies
                // behind them.
                t.raycastTarget = false;
            })
            .Build();
}
