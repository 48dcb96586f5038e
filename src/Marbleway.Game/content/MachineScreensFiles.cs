/*
 * Adds the browser of shared machines, the sharing notices and the row prefabs for saved and
 * shared machines. UsersMechs and SharingNotices are instance methods because their labels and
 * actions need the texts and the controller, and Gui places both in the canvas. LoadRow and
 * SharedRow are static: the scene gives the first to the constructor and the second to skyvault.
 * Their buttons act through load_button and rating_change, and the inner ones look for load_button
 * on their parent when clicked, so they must remain direct children of the row.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using G = Marbleway.Game.content.Icons.Glyph;
using T = Marbleway.Game.content.MachineTexts;

namespace Marbleway.Game.content;

public sealed partial class MachineScreens
{
    /// <summary>
    /// The bottom line of a card uses up this width: minus at 6 to 50, the rating at 52 to 92, plus
    /// at 94 to 138 and load at 140 to 196.
    /// </summary>
    public const float CardWidth = 200f;
    /// <summary>
    /// From the top, the picture ends at 118, the name fills 122 to 148, the sender 148 to 168 and
    /// the date 168 to 186. The buttons reach 6 + 44 = 50 up from the bottom, which is also 186, so
    /// a taller line needs a taller card.
    /// </summary>
    public const float CardHeight = 236f;

    /// <summary>The browser of shared machines: two rows of five cards, the sorts above, the pages below.</summary>
    private SceneNode UsersMechs()
    {
        // The page buttons are children of the dimmed fill, not of the panel, so their height is
        // worked out from the screen: (720 - 660) / 2 + 14 = 44 above its bottom. That puts them
        // level with the close button, 14 above the panel's bottom, on a canvas 720 high.
        var size = new Vector2(1140, 660);
        // Used both for the grid's spacing and for the size of the scroll area, which keeps the
        // two in step.
        const float gap = 10f;
        return UiKit.Fill("users_mechs").With<Image>(i => i.color = Palette.Dim).Active(false).Children(
            UiKit.Panel("Panel", Centre, size).Children(
                UiKit.Rect("title", Top, new Vector2(600, 46), new Vector2(0, -12)).Children(Label("Text", T.shared_title, 25)),
                Wide("by_date", G.Load, T.by_date, TopLeft, new Vector2(200, ButtonHeight), new Vector2(24, -10), () => C.SortByDate()),
                Wide("by_rating", G.Follow, T.by_rating, TopRight, new Vector2(200, ButtonHeight), new Vector2(-24, -10), () => C.SortByRating()),
                Wide("close", G.Close, T.close, Bottom, new Vector2(220, ButtonHeight), new Vector2(0, 14), () => C.CloseUserMecs())),
            Wide("left", G.Prev, T.prev, Bottom, new Vector2(200, ButtonHeight), new Vector2(-360, (720 - size.Y) / 2 + 14), () => C.LeftPage()),
            Wide("right", G.Next, T.next, Bottom, new Vector2(200, ButtonHeight), new Vector2(360, (720 - size.Y) / 2 + 14), () => C.RightPage()),
            UiKit.Rect("scroll", Centre, new Vector2(5 * CardWidth + 4 * gap + 8, 2 * CardHeight + gap + 8), new Vector2(0, 0))
                .With<RectMask2D>()
                .With<ScrollRect>(sr => sr.horizontal = false)
                .Children(SceneNode.Obj("buttons").With<RectTransform>(r =>
                    {
                        // Hangs from the top edge at full width, so further rows extend the
                        // content downwards, out of the masked area.
                        r.anchorMin = new Vector2(0f, 1f);
                        r.anchorMax = new Vector2(1f, 1f);
                        r.pivot = new Vector2(0.5f, 1f);
                        r.sizeDelta = Vector2.Zero;
                    })
                    .With<GridLayoutGroup>(g =>
                    {
                        // Five cards with gaps and padding take 5 * 200 + 4 * 10 + 2 * 4 = 1048,
                        // the width of the scroll area; two rows take 2 * 236 + 10 + 2 * 4 = 490,
                        // its height. Further rows are reached by scrolling.
                        g.cellSize = new Vector2(CardWidth, CardHeight);
                        g.spacing = new Vector2(gap, gap);
                        g.padding = new RectOffset(4, 4, 4, 4);
                        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
                        g.constraintCount = 5;
                    })
                    .With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize)
                    .Do(UiKit.ScrollsParent)));
    }

    /// <summary>The windows of sharing that stand over the browser: errors, the splash, the notices.</summary>
    private IEnumerable<SceneNode> SharingNotices() =>
    [
        Message("connect_error", T.shared, T.connect_error, ("ok", G.Ok, T.ok, null, HideParent)),
        Message("aready_rate", T.shared, T.already_voted, ("ok", G.Ok, T.ok, () => C.AlreadyCloseMess(), null)),
        Message("sended", T.share, T.sended, ("ok", G.Ok, T.ok, null, HideParent)),
        UiKit.Fill("loading_splash").With<Image>(i => i.color = Palette.Dim).Active(false).Children(
            UiKit.Panel("Panel", Centre, new Vector2(360, 120)).Children(
                UiKit.Glyph("Image", G.Workshop, new Vector2(0f, 0.5f), new Vector2(48, 48), new Vector2(36, 0), Palette.Accent),
                UiKit.Rect("text", Centre, new Vector2(220, 60), new Vector2(40, 0)).Children(Label("Text", T.loading, 24)))),
    ];

    /// <summary>One save of the load list: its picture, its name, the load action on the row and a remove button.</summary>
    public static readonly Prefab LoadRow = new("load_row", () =>
        UiKit.Rect("load_row", Top, new Vector2(700, 104))
            .With<Image>(i =>
            {
                // The row itself is the load button. Its picture and name ignore raycasts so that
                // a press on them still loads, while the remove button takes its own presses.
                i.color = Palette.PanelLight;
                i.cornerRadius = 12f;
            })
            .With<Button>()
            .With<load_button>()
            .Do(go => go.GetComponent<Button>()!.onClick.AddListener(go.GetComponent<load_button>()!.SendLoad))
            .Children(
                UiKit.Rect("Image", new Vector2(0f, 0.5f), new Vector2(150, 90), new Vector2(8, 0)).With<Image>(i =>
                {
                    // White leaves the colours of the save's picture as they are, since the colour
                    // tints the texture.
                    i.color = Color.white;
                    i.cornerRadius = 8f;
                    i.raycastTarget = false;
                }),
                UiKit.Rect("Text", new Vector2(0f, 0.5f), new Vector2(420, 60), new Vector2(176, 0)).With<Text>(t =>
                {
                    // The name spans 176 to 596, between the picture, which ends at 158, and the
                    // remove button, which starts at 700 - 14 - 64 = 622.
                    t.fontSize = 22;
                    t.alignment = TextAnchor.MiddleLeft;
                    t.color = Palette.Text;
                    t.raycastTarget = false;
                }),
                UiKit.Rect("remove", new Vector2(1f, 0.5f), new Vector2(64, 64), new Vector2(-14, 0))
                    .With<Image>(i =>
                    {
                        i.color = Palette.Danger;
                        i.cornerRadius = 10f;
                    })
                    .With<Button>()
                    .Do(go => go.GetComponent<Button>()!.onClick.AddListener(() => go.transform.parent!.GetComponent<load_button>()!.SendRemove()))
                    .Children(UiKit.Glyph("Image", G.Delete, Centre, new Vector2(34, 34), Vector2.Zero, Palette.Ink)))
            .Build());

    /// <summary>
    /// One shared machine: its picture, name, sender, date and rating with the two vote buttons,
    /// and the download button.
    /// </summary>
    public static readonly Prefab SharedRow = new("user_button", () =>
        UiKit.Rect("user_button", TopLeft, new Vector2(CardWidth, CardHeight))
            .With<Image>(i =>
            {
                // Unlike LoadRow, the card has no Button of its own: a press on its background
                // does not load, only the load button does. The user_mechs flag set below tells
                // its load_button from that of a saved machine.
                i.color = Palette.PanelLight;
                i.cornerRadius = 12f;
            })
            .With<load_button>(l => l.user_mechs = true)
            .Children(
                UiKit.Rect("Image", Top, new Vector2(CardWidth - 16, 110), new Vector2(0, -8)).With<Image>(i =>
                {
                    i.color = Color.white;
                    i.cornerRadius = 8f;
                    i.raycastTarget = false;
                }),
                CardText("name", -122, 26, 18, Palette.Text),
                CardText("creator", -148, 20, 14, Palette.TextDim),
                UiKit.Rect("img", Top, new Vector2(CardWidth - 16, 18), new Vector2(0, -168))
                    .Children(UiKit.Label("data", "", 13, TextAnchor.MiddleCenter, Palette.TextDim)),
                Vote("minus", "−", 6, false),
                UiKit.Rect("rait", BottomLeft, new Vector2(40, 44), new Vector2(52, 6)).With<Text>(t =>
                {
                    // The rating starts without text; its box is just 40 wide, between the two
                    // vote buttons.
                    t.fontSize = 20;
                    t.alignment = TextAnchor.MiddleCenter;
                    t.color = Palette.Accent;
                    t.raycastTarget = false;
                }),
                Vote("plus", "+", 94, true),
                UiKit.Rect("load", BottomLeft, new Vector2(56, 44), new Vector2(140, 6))
                    .With<Image>(i =>
                    {
                        i.color = Palette.Go;
                        i.cornerRadius = 10f;
                    })
                    .With<Button>()
                    .Do(go => go.GetComponent<Button>()!.onClick.AddListener(() => go.transform.parent!.GetComponent<load_button>()!.SendLoad()))
                    .Children(UiKit.Glyph("Image", G.Load, Centre, new Vector2(28, 28), Vector2.Zero, Palette.Ink)))
            .Build());

    /// <summary>
    /// One centred line of a card. The y is the distance down from the card's top as a negative
    /// number, and height must fit the sums behind CardHeight.
    /// </summary>
    private static SceneNode CardText(string name, float y, float height, int size, Color color) =>
        UiKit.Rect(name, Top, new Vector2(CardWidth - 12, height), new Vector2(0, y)).With<Text>(t =>
        {
            t.fontSize = size;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = color;
            t.raycastTarget = false;
            // The text starts from the asked size and shrinks to 10 at the least, so a long name
            // is fitted to the 188 wide line.
            t.resizeTextForBestFit = true;
            t.resizeTextMaxSize = size;
            t.resizeTextMinSize = 10;
        });

    /// <summary>
    /// Both votes share the rating_change component and differ by its rating_pluse flag, which is
    /// set before the click is wired. The same flag picks the colours, so the plus button stands
    /// out.
    /// </summary>
    private static SceneNode Vote(string name, string sign, float x, bool up) =>
        UiKit.Rect(name, BottomLeft, new Vector2(44, 44), new Vector2(x, 6))
            .With<Image>(i =>
            {
                i.color = up ? Palette.Accent : Palette.PanelRaised;
                i.cornerRadius = 10f;
            })
            .With<Button>()
            .With<rating_change>(r => r.rating_pluse = up)
            .Do(go => go.GetComponent<Button>()!.onClick.AddListener(go.GetComponent<rating_change>()!.Rating))
            .Children(UiKit.Label("Text", sign, 26, TextAnchor.MiddleCenter, up ? Palette.Ink : Palette.Text));

    /// <summary>The picture shown for a shared machine whose picture cannot be read.</summary>
    public static Texture2D NoPicture()
    {
        // Each call makes a new texture; the scene calls it once and keeps the result in
        // skyvault's tr_err. The 50 by 30 shape has the same 5 to 3 ratio as the 150 by 90 picture
        // of LoadRow, though a flat colour would survive stretching.
        var t = new Texture2D(50, 30);
        t.Fill(Palette.PanelRaised);
        // Fill only changes the pixels held in memory; Apply sends them on to the texture that is
        // drawn.
        t.Apply();
        return t;
    }
}
