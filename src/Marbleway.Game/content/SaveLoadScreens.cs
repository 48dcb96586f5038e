using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.files;
using Marbleway.Game.localisation;

namespace Marbleway.Game.content;

/// <summary>
/// Pieces of the save and load screens and the ball label: one load-list row, the line that
/// says why a save failed, and the label that follows a ball.
/// </summary>
public static class SaveLoadScreens
{
    public const string SaveErrorName = "error";

    public const float RowHeight = 96f;

    /// <summary>One row of the load list: the picture, the file name, a remove button; a click on the row loads.</summary>
    public static Prefab LoadRow() => new("load_button", () =>
        UiKit.Rect("load_button", new Vector2(0f, 1f), new Vector2(560, RowHeight))
            .With<Image>(i =>
            {
                i.color = Palette.PanelLight;
                i.cornerRadius = UiKit.CornerRadius * 0.75f;
            })
            .With<LayoutElement>(l =>
            {
                l.preferredHeight = RowHeight;
                l.minHeight = RowHeight;
            })
            .With<load_construction_button>()
            .With<Button>()
            .Children(
                UiKit.Rect("icon", new Vector2(0f, 0.5f), new Vector2(140, 80), new Vector2(8, 0))
                    .With<Image>(i =>
                    {
                        i.color = Color.white;
                        i.preserveAspect = true;
                        i.raycastTarget = false;
                    }),
                UiKit.Rect("name", new Vector2(0f, 0.5f), new Vector2(290, 80), new Vector2(164, 0))
                    .With<Text>(t =>
                    {
                        t.fontSize = 22;
                        t.alignment = TextAnchor.MiddleLeft;
                        t.color = Palette.Text;
                        t.raycastTarget = false;
                    }),
                UiKit.Rect("remove", new Vector2(1f, 0.5f), new Vector2(88, 48), new Vector2(-10, 0))
                    .With<Image>(i =>
                    {
                        i.color = Palette.AccentDark;
                        i.cornerRadius = UiKit.CornerRadius * 0.6f;
                    })
                    .With<Button>()
                    .Children(UiKit.Text("Text", TextId.load_remove, "Remove", 18, TextAnchor.MiddleCenter, Palette.Panel)))
            .Build()
            .Wire());

    static GameObject Wire(this GameObject row)
    {
        var target = row.GetComponent<load_construction_button>()!;
        row.GetComponent<Button>()!.onClick.AddListener(target.Click);
        row.transform.Find("remove")!.gameObject.GetComponent<Button>()!.onClick.AddListener(target.Remove);
        return row;
    }

    /// <summary>The line under the name field that says why nothing was saved; hidden until then.</summary>
    public static SceneNode SaveError() =>
        UiKit.Rect(SaveErrorName, new Vector2(0.5f, 0f), new Vector2(500, 52), new Vector2(0, 92))
            .With<Text>(t =>
            {
                t.fontSize = 17;
                t.alignment = TextAnchor.MiddleCenter;
                t.color = Color.FromHex(0xFF8A7A);
                t.raycastTarget = false;
            })
            .Active(false);

    /// <summary>
    /// A ball's label: dark lettering under a light face a little up and left, so the name
    /// reads over the sky, the ground and the track alike. The ball writes into the top text.
    /// The label's foot is its pivot, which the follower puts just above the ball; the marker
    /// ring, shown while the ball is tiny on screen, is moved onto the ball itself.
    /// </summary>
    public static Prefab BallLabel() => new("ball_name_ui_folower", () =>
        UiKit.Rect("ball_name_ui_folower", new Vector2(0.5f, 0.5f), new Vector2(220, 34))
            .With<RectTransform>(r => r.pivot = new Vector2(0.5f, 0f))
            .With<CanvasGroup>(g =>
            {
                g.blocksRaycasts = false;
                g.interactable = false;
            })
            .With<Text>(t => LabelText(t, new Color(0.08f, 0.1f, 0.14f, 0.9f)))
            .With<ui_folower>()
            .Children(
                UiKit.Rect("face", new Vector2(0.5f, 0f), new Vector2(220, 34), new Vector2(-1.5f, 1.5f))
                    .With<RectTransform>(r => r.pivot = new Vector2(0.5f, 0f))
                    .With<Text>(t => LabelText(t, Palette.Text)),
                UiKit.Glyph("marker", Icons.Glyph.Marker, new Vector2(0.5f, 0f), new Vector2(22, 22), Vector2.Zero, Palette.Text)
                    .With<RectTransform>(r => r.pivot = new Vector2(0.5f, 0.5f))
                    .Active(false))
            .Build());

    static void LabelText(Text t, Color color)
    {
        t.fontSize = 20;
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.LowerCenter;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.color = color;
        t.raycastTarget = false;
    }
}
