/*
 * Describes the workshop's windows as SceneNode trees and makes the row prefab for its track list.
 * Workshop and Sended return nodes for a caller to Build, while Row builds its object at once,
 * because its buttons must be tied to a component on that same row. Window controls reach the
 * constructor through a Func invoked inside the click or text handler, so it need not exist when
 * the screens are described. Object names act as keys: EscapeOrder lists windows and Wire looks up
 * buttons by path, so a rename must be made in both places.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.localisation;
using Marbleway.Game.workshop;
using G = Marbleway.Game.content.Icons.Glyph;

namespace Marbleway.Game.content;

/// <summary>
/// The workshop's screens: the first choice, the publish window and its refusals, the list of
/// everyone's tracks with its rows, the wait shade, the connection error and the sent note.
/// </summary>
public static class WorkshopScreens
{
    /// <summary>
    /// UiKit.Rect uses the anchor as the pivot too, so an offset runs from the parent's edge or
    /// corner to the same edge or corner of the control. With y pointing up, things hung from Top
    /// take a negative y and things standing on Bottom a positive one.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>
    /// The 120-high picture is centred in the row, which leaves (136 - 120) / 2 = 8 above and
    /// below, the same as its inset from the left.
    /// </summary>
    public const float RowHeight = 136f;
    public const float RowWidth = 960f;
    /// <summary>
    /// Line also reads the width: the words start at 200 + 24 = 224, which is 16 past the picture's
    /// right edge at 208.
    /// </summary>
    public static readonly Vector2 RowIcon = new(200, 120);

    /// <summary>Closed in this order by Esc, topmost first: window path, then its close control.</summary>
    public static readonly string[][] EscapeOrder =
    [
        ["workshop_sended", "workshop_sended/window/ok"],
        ["workshop/error", "workshop/error/window/ok"],
        ["workshop/wait_shade", "workshop/wait_shade/window/close"],
        ["workshop/send_ban", "workshop/send_ban/window/ok"],
        ["workshop/send_ban_blocks", "workshop/send_ban_blocks/window/ok"],
        ["workshop/send", "workshop/send/window/cancel"],
        ["workshop/get", "workshop/get/close"],
        ["workshop/menu", "workshop/menu/window/close"],
    ];

    /// <summary>
    /// The root and the windows under it all start inactive, so showing one takes switching on both
    /// the root and that window. The refusals, the publish form and the menu share one cancel call,
    /// while the list, the error and the wait shade share CloseBaseCreations.
    /// </summary>
    public static SceneNode Workshop(Func<constructor_new> c) =>
        // The shade takes every pointer, so nothing reaches the camera while a workshop window is open.
        SceneNode.Obj("workshop").With<RectTransform>(r => r.Stretch()).With<Image>(i => i.color = Palette.Dim.WithAlpha(0.35f)).Active(false).Children(
            UiKit.Window("menu", new Vector2(560, 320), TextId.workshop_title, "Workshop",
                UiKit.WideButton("browse", G.Workshop, TextId.workshop_browse, "Browse tracks", Top, new Vector2(440, 64), new Vector2(0, -80),
                    () => c().OpenWorkshop(), Palette.Accent),
                UiKit.WideButton("publish", G.Save, TextId.workshop_publish, "Publish track", Top, new Vector2(440, 64), new Vector2(0, -156),
                    () => c().StartSendCreation()),
                Close("close", () => c().SendCreationCansel())),
            UiKit.Window("send_ban", new Vector2(560, 270), TextId.workshop_title, "Workshop",
                Message(TextId.workshop_ban_author, "This track contains blocks from another player's track, so it cannot be published.", 560),
                Ok("ok", () => c().SendCreationCansel())),
            UiKit.Window("send_ban_blocks", new Vector2(560, 270), TextId.workshop_title, "Workshop",
                Message(TextId.workshop_ban_small, "The track is too small to publish. Build at least 20 blocks.", 560),
                Ok("ok", () => c().SendCreationCansel())),
            UiKit.Window("send", new Vector2(560, 330), TextId.workshop_publish, "Publish track",
                UiKit.InputField("sender_input", Top, new Vector2(500, 56), new Vector2(0, -74), TextId.workshop_nickname, "Your nickname",
                    f => f.onValueChanged.AddListener(n => c().SetUserName(n))),
                UiKit.InputField("title_input", Top, new Vector2(500, 56), new Vector2(0, -142), TextId.workshop_track_title, "Track title",
                    f => f.onValueChanged.AddListener(n => c().SetCreationName(n))),
                UiKit.WideButton("send", G.Ok, TextId.workshop_send, "Publish", BottomLeft, new Vector2(220, 56), new Vector2(30, 24),
                    () => c().SendCreation(), Palette.Go),
                UiKit.WideButton("cancel", G.Close, TextId.cancel, "Cancel", BottomRight, new Vector2(200, 56), new Vector2(-30, 24),
                    () => c().SendCreationCansel())),
            List(c),
            UiKit.Window("error", new Vector2(560, 260), TextId.workshop_title, "Workshop",
                Message(TextId.workshop_error, "The workshop cannot be reached. Check the connection and try again.", 560),
                Ok("ok", () => c().CloseBaseCreations())),
            // A close control, so nobody sits out the whole wait for a workshop that does not answer.
            UiKit.Window("wait_shade", new Vector2(380, 200), TextId.workshop_wait, "Please wait…",
                UiKit.WideButton("close", G.Close, TextId.close, "Close", Bottom, new Vector2(200, 56), new Vector2(0, 24),
                    () => c().CloseBaseCreations())));

    /// <summary>
    /// Stands outside the "workshop" root, as its path in EscapeOrder shows, so it can be visible
    /// while that root is hidden.
    /// </summary>
    public static SceneNode Sended(Func<constructor_new> c) =>
        UiKit.Window("workshop_sended", new Vector2(520, 240), TextId.workshop_title, "Workshop",
            Message(TextId.workshop_sent, "Your track has been published!", 520),
            Ok("ok", () => c().CloseWorkshopSended()));

    /// <summary>The list window: sorts above, the rows, page turns and the close control below.</summary>
    private static SceneNode List(Func<constructor_new> c) =>
        UiKit.Panel("get", Centre, new Vector2(1020, 672)).Active(false).Children(
            UiKit.Rect("title", Top, new Vector2(520, 48), new Vector2(0, -14))
                .Children(UiKit.Text("Text", TextId.workshop_browse, "Browse tracks", 26).With<Text>(Shrink)),
            UiKit.WideButton("sort_date", G.Next, TextId.workshop_sort_date, "Newest", TopLeft, new Vector2(200, 52), new Vector2(24, -12),
                () => c().SortDatabase("data")),
            UiKit.WideButton("sort_rating", G.Ok, TextId.workshop_sort_rating, "Top rated", TopRight, new Vector2(220, 52), new Vector2(-24, -12),
                () => c().SortDatabase("rating")),
            UiKit.ScrollList("scroll", Top, new Vector2(RowWidth + 20, 496), new Vector2(0, -76)),
            UiKit.Rect("empty", Top, new Vector2(700, 120), new Vector2(0, -240)).Active(false)
                .Children(UiKit.Text("Text", TextId.workshop_empty, "No tracks yet. Build one of at least 20 blocks and be the first to publish it!",
                    22, TextAnchor.MiddleCenter, Palette.TextDim)),
            UiKit.IconButton("prev", G.Prev, BottomLeft, 56, new Vector2(24, 16), () => c().CreatinsListPrevPage()).Active(false),
            UiKit.Rect("page", Bottom, new Vector2(240, 56), new Vector2(0, 16)).With<Text>(t =>
            {
                // The bottom strip is laid out by hand in the 1020-wide panel: prev covers 24 to
                // 80, next 92 to 148, this text 390 to 630 and close 796 to 996. Widening one
                // control means checking its neighbours.
                t.fontSize = 20;
                t.alignment = TextAnchor.MiddleCenter;
                t.color = Palette.TextDim;
                t.raycastTarget = false;
            }),
            UiKit.IconButton("next", G.Next, BottomLeft, 56, new Vector2(92, 16), () => c().CreationsListNextPage()).Active(false),
            UiKit.WideButton("close", G.Close, TextId.close, "Close", BottomRight, new Vector2(200, 56), new Vector2(-24, 16),
                () => c().CloseBaseCreations()));

    /// <summary>One row: the picture large enough to know the track, its words, the votes, play and remove.</summary>
    public static Prefab Row() => new("database_construction_button", () =>
    {
        // Build runs a node's With steps before its children, so database_construction_button is
        // added while the row has no children yet, even though it is written last in the chain.
        var row = UiKit.Rect("database_construction_button", TopLeft, new Vector2(RowWidth, RowHeight))
            .With<Image>(i =>
            {
                // The colours and sizes set here are starting values for one row; the texts and
                // the picture are left without content.
                i.color = Palette.PanelLight;
                i.cornerRadius = UiKit.CornerRadius * 0.75f;
            })
            .With<LayoutElement>(l =>
            {
                // Repeats the rect's own height for the layout: ScrollList's group does not
                // control child heights, and its fitter sizes the list by preferred height, so the
                // two figures must agree.
                l.preferredHeight = RowHeight;
                l.minHeight = RowHeight;
            })
            .Children(
                UiKit.Rect("icon", Left, RowIcon, new Vector2(8, 0)).With<Image>(i =>
                {
                    // White is the neutral tint, so the picture keeps its own colours.
                    i.color = Color.white;
                    i.cornerRadius = 8f;
                    i.raycastTarget = false;
                }),
                Line("name", 40, -12, 24, Palette.Text, FontStyle.Bold),
                Line("creator", 30, -56, 19, Palette.Text, FontStyle.Normal),
                Line("date", 28, -90, 16, Palette.TextDim, FontStyle.Normal),
                UiKit.Rect("rating", Right, new Vector2(196, 64), new Vector2(-160, 0)).Children(
                    Vote("-", Left, "−"),
                    UiKit.Rect("r", Centre, new Vector2(76, 56)).With<Text>(t =>
                    {
                        // The number sits between two 56-wide votes: in the 196-wide box they
                        // cover 0 to 56 and 140 to 196, and this text 60 to 136. A longer number
                        // shrinks from 26 towards 12 to stay inside its 76.
                        t.fontSize = 26;
                        t.fontStyle = FontStyle.Bold;
                        t.alignment = TextAnchor.MiddleCenter;
                        t.color = Palette.Text;
                        t.raycastTarget = false;
                        t.resizeTextForBestFit = true;
                        t.resizeTextMaxSize = 26;
                        t.resizeTextMinSize = 12;
                    }),
                    Vote("+", Right, "+")),
                UiKit.WideButton("play", G.Run, TextId.workshop_play, "Play", Right, new Vector2(136, 52), new Vector2(-12, 32), null, Palette.Go),
                UiKit.WideButton("remove", G.Delete, TextId.load_remove, "Remove", Right, new Vector2(136, 48), new Vector2(-12, -34), null,
                    Palette.Danger).Active(false))
            .With<database_construction_button>()
            .Build();
        // The handlers are methods of this row's own component, which exists only after Build;
        // that is why play and remove were described with a null click and are connected here.
        var target = row.GetComponent<database_construction_button>()!;
        Wire(row, "play", target.DownloadCreation);
        Wire(row, "remove", target.RemoveCration);
        // The paths use the object names "+" and "-" given to Vote, not the signs drawn on the
        // buttons; the minus sign shown is a different character from the hyphen in the name.
        Wire(row, "rating/+", () => target.RatingChange(1));
        Wire(row, "rating/-", () => target.RatingChange(-1));
        return row;
    });

    /// <summary>
    /// Connects a button of a built row to its action. The path must lead to an object with a
    /// Button, since a miss is not handled and fails on the null. It also undoes the inert state
    /// that WideButton gives a button described without a click.
    /// </summary>
    private static void Wire(GameObject row, string path, Action click)
    {
        var button = row.transform.Find(path)!.gameObject.GetComponent<Button>()!;
        button.interactable = true;
        button.onClick.AddListener(click);
        // Play and remove carry a CanvasGroup at alpha 0.4 from being described inert. The votes
        // are plain buttons without one, so its absence is normal here.
        if (button.gameObject.GetComponent<CanvasGroup>() is { } dim) dim.alpha = 1f;
    }

    /// <summary>A line of the row's words, between the picture and the votes.</summary>
    private static SceneNode Line(string name, float height, float y, int size, Color color, FontStyle style) =>
        UiKit.Rect(name, TopLeft, new Vector2(384, height), new Vector2(RowIcon.X + 24, y)).With<Text>(t =>
        {
            // The three lines stack by their y and height: name covers 12 to 52 from the top,
            // creator 56 to 86 and date 90 to 118, within the row's 136.
            t.fontSize = size;
            t.fontStyle = style;
            t.alignment = TextAnchor.MiddleLeft;
            t.color = color;
            t.raycastTarget = false;
            // Wrapping holds the text to the 384 width, so a long title is fitted by shrinking
            // rather than by running on sideways.
            t.horizontalOverflow = HorizontalWrapMode.Wrap;
            t.resizeTextForBestFit = true;
            t.resizeTextMaxSize = size;
            // Keeps the minimum from exceeding the maximum: sizes 24, 19 and 16 all give 12, while
            // a size of 10 would give 10.
            t.resizeTextMinSize = Math.Min(size, 12);
        });

    /// <summary>A vote control: its picture takes the vote's colour, the sign stays dark on it.</summary>
    private static SceneNode Vote(string name, Vector2 anchor, string sign) =>
        UiKit.Rect(name, anchor, new Vector2(56, 56))
            .With<Image>(i =>
            {
                // Starts in the colour for no vote; the button has no action until Wire adds one.
                i.color = database_construction_button.VoteNone;
                // Half of the 56 side, which makes the square a circle.
                i.cornerRadius = 28f;
            })
            .With<Button>()
            .Children(UiKit.Label("Text", sign, 32, TextAnchor.MiddleCenter, Palette.Ink).With<Text>(t => t.fontStyle = FontStyle.Bold));

    /// <summary>The picture of a track whose own cannot be fetched.</summary>
    public static Texture2D NoIcon()
    {
        // Each call makes a new texture and nothing here caches it, so a caller filling many rows
        // does well to keep one.
        var tex = new Texture2D(database.IconWidth, database.IconHeight);
        tex.Fill(Palette.PanelRaised);
        var glyph = Icons.Get(G.Workshop);
        const int size = 160;
        // Centres the glyph's square. This needs a picture at least 160 each way, or the start
        // turns negative; a width of 400, for example, would give x0 = 120.
        int x0 = (tex.width - size) / 2, y0 = (tex.height - size) / 2;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // The half-pixel shift samples at pixel centres, so u runs from 0.003125 to 0.996875
            // and stays off the glyph's very edges.
            var g = glyph.GetPixelBilinear((x + 0.5f) / size, (y + 0.5f) / size);
            if (g.a <= 0f) continue;
            var under = tex.GetPixel(x0 + x, y0 + y);
            // Only the glyph's alpha is used, as the strength of a blend towards TextDim. Where it
            // is fully opaque the red channel goes from 74 to 74 + (184 - 74) * 0.6 = 140; partly
            // clear edge pixels move less, which keeps the outline smooth.
            var a = g.a * 0.6f;
            tex.SetPixel(x0 + x, y0 + y, new Color(under.r + (Palette.TextDim.r - under.r) * a, under.g + (Palette.TextDim.g - under.g) * a,
                under.b + (Palette.TextDim.b - under.b) * a, 1f));
        }
        // One Apply after the loops covers all the pixel writes, so later changes to the drawing
        // belong above it.
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Passing a colour also makes WideButton draw the glyph and label in Ink instead of the light
    /// text colour.
    /// </summary>
    private static SceneNode Ok(string name, Action click) =>
        UiKit.WideButton(name, G.Ok, TextId.ok, "OK", Bottom, new Vector2(200, 56), new Vector2(0, 24), click, Palette.Go);

    /// <summary>
    /// Has the same place and size as Ok but passes no colour, so it gets the quiet panel
    /// background with light lettering.
    /// </summary>
    private static SceneNode Close(string name, Action click) =>
        UiKit.WideButton(name, G.Close, TextId.close, "Close", Bottom, new Vector2(200, 56), new Vector2(0, 24), click);

    /// <summary>
    /// The width is that of the whole window, not of the text: 560 gives a 500-wide box with 30
    /// free on each side. The title ends 14 + 48 = 62 below the top, so the message starts 4 under
    /// it.
    /// </summary>
    private static SceneNode Message(int textId, string english, float width) =>
        UiKit.Rect("message", Top, new Vector2(width - 60, 100), new Vector2(0, -66))
            .Children(UiKit.Text("Text", textId, english, 20));

    /// <summary>
    /// Takes the current font size as the upper limit, so it must be added after the step that sets
    /// that size. For the list's title the type can go from 26 down to 14.
    /// </summary>
    private static void Shrink(Text t)
    {
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = t.fontSize;
        t.resizeTextMinSize = 14;
    }
}
