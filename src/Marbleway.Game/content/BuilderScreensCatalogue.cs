using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.localisation;
using G = Marbleway.Game.content.Icons.Glyph;

namespace Marbleway.Game.content;

public static partial class BuilderScreens
{
    public const float PanelHeight = 720f - 3 * Margin - 92f;
    private const float HeaderHeight = 60f;

    /// <summary>The category buttons, by the child names the reset component knows.</summary>
    private static readonly (string Name, ObjCategory Category, G Glyph, int TextId, string English)[] Categories =
    [
        ("woods", ObjCategory.wood_jolobs, G.Wood, TextId.category_wood, "Wooden chutes"),
        ("metall", ObjCategory.metal_jolobs, G.Metal, TextId.category_metal, "Metal chutes"),
        ("moved", ObjCategory.mechs, G.Mechs, TextId.category_mechs, "Mechanisms"),
        ("marbles", ObjCategory.balls, G.Balls, TextId.category_balls, "Balls"),
    ];

    /// <summary>
    /// The list panel "objs": the list of categories and one block list per category, one of
    /// them shown at a time. Its animation fades the panel out and in; at the midpoint its event
    /// has the controller swap the lists.
    /// </summary>
    private static SceneNode CategoryPanel(Func<constructor_new> c)
    {
        var lists = new List<SceneNode> { CategoryList() };
        foreach (var cat in Categories) lists.Add(BlockList(cat.Category, cat.TextId, cat.English));
        return UiKit.Panel("objs", TopLeft, new Vector2(ListWidth, PanelHeight), new Vector2(Margin, -(2 * Margin + 92f)))
            .With<CanvasGroup>()
            .With<category_animator_translator>()
            .With<Animation>(a =>
            {
                a.playAutomatically = false;
                a.clip = SwitchClip(new Vector2(Margin, -(2 * Margin + 92f)));
            })
            .Children(SceneNode.Obj("root").With<RectTransform>(r => r.Stretch()).Children(lists).Children(
                UiKit.IconButton("back", G.Back, TopLeft, 48, new Vector2(6, -6), () => c().OpenCategory(ObjCategory.cateries))
                    .Active(false)));
    }

    private static AnimationClip SwitchClip(Vector2 home)
    {
        var aside = home + new Vector2(-24f, 0f);
        return new AnimationClip("switch")
            .AddCurve<float>((go, v) => go.GetComponent<CanvasGroup>()!.alpha = v, CurveInterpolation.Smooth,
                new Keyframe<float>(0f, 1f), new Keyframe<float>(0.12f, 0f), new Keyframe<float>(0.28f, 1f))
            .AddCurve<Vector2>((go, v) => go.GetComponent<RectTransform>()!.anchoredPosition = v, CurveInterpolation.Smooth,
                new Keyframe<Vector2>(0f, home), new Keyframe<Vector2>(0.12f, aside), new Keyframe<Vector2>(0.28f, home))
            .AddEvent(new AnimationEvent(0.12f, nameof(category_animator_translator.OpenCategory)));
    }

    private static SceneNode Header(int textId, string english) =>
        UiKit.Rect("title", new Vector2(0.5f, 1f), new Vector2(ListWidth - 120, HeaderHeight), Vector2.Zero)
            .Children(UiKit.Text("Text", textId, english, 22));

    /// <summary>The list of categories; its holder slides the buttons in whenever it is shown.</summary>
    private static SceneNode CategoryList()
    {
        var buttons = new List<SceneNode>();
        var clip = new AnimationClip("slide_in");
        for (var i = 0; i < Categories.Length; i++)
        {
            var (name, category, glyph, textId, english) = Categories[i];
            // Each slot fills the holder, so (0, 0) is home and the reset's (−120, 0) is a step aside.
            buttons.Add(SceneNode.Obj(name).With<RectTransform>(r => r.Stretch()).Children(
                UiKit.WideButton("button", glyph, textId, english, new Vector2(0.5f, 1f), new Vector2(ListWidth - 32, 64),
                        new Vector2(0, -(HeaderHeight + 8 + i * 76)), null)
                    .With<category_button>(b => b.category = category)
                    .Do(go => go.GetComponent<Button>()!.onClick.AddListener(go.GetComponent<category_button>()!.Click))
                    .Do(go =>
                    {
                        // Live buttons: the kit dims buttons without an operation.
                        go.GetComponent<Button>()!.interactable = true;
                        if (go.GetComponent<CanvasGroup>() is { } g) g.alpha = 1f;
                    })));
            var start = i * 0.05f;
            clip.AddCurve<Vector2>(name, (go, v) => go.GetComponent<RectTransform>()!.anchoredPosition = v, CurveInterpolation.Smooth,
                new Keyframe<Vector2>(0f, new Vector2(-120f, 0f)), new Keyframe<Vector2>(start, new Vector2(-120f, 0f)),
                new Keyframe<Vector2>(start + 0.22f, Vector2.Zero));
        }
        return SceneNode.Obj("categories").With<RectTransform>(r => r.Stretch())
            .With<obj_categorie>(o => o.category = ObjCategory.cateries)
            .With<RectMask2D>()
            .Children(
                Header(TextId.categories_title, "Blocks"),
                SceneNode.Obj("list").With<RectTransform>(r => r.Stretch())
                    .With<anumator_reanimate>()
                    .With<Animation>(a => a.clip = clip)
                    .Children(buttons));
    }

    /// <summary>
    /// One category's block list: a clipped, scrolling grid of block buttons under a title. The
    /// clip stops a corner's radius short of the panel's edges, so scrolled buttons never show
    /// past its rounded corners; a chevron at the bottom says when more blocks lie below.
    /// </summary>
    private static SceneNode BlockList(ObjCategory category, int textId, string english) =>
        SceneNode.Obj(category.ToString()).With<RectTransform>(r =>
            {
                r.Stretch();
                r.offsetMin = new Vector2(0f, UiKit.CornerRadius);
                r.offsetMax = new Vector2(0f, -UiKit.CornerRadius);
            })
            .Active(false)
            .With<obj_categorie>(o => o.category = category)
            .With<RectMask2D>()
            // The gaps between the buttons take the wheel too.
            .With<Image>(i => i.color = Color.clear)
            .With<ScrollRect>(sr => sr.horizontal = false)
            .With<scroll_more_hint>()
            .Children(
                SceneNode.Obj("list").With<RectTransform>(r =>
                    {
                        r.anchorMin = new Vector2(0f, 1f);
                        r.anchorMax = new Vector2(1f, 1f);
                        r.pivot = new Vector2(0.5f, 1f);
                        r.sizeDelta = Vector2.Zero;
                    })
                    .With<GridLayoutGroup>(g =>
                    {
                        g.cellSize = new Vector2(136, 132);
                        g.spacing = new Vector2(8, 8);
                        // The header covers the top of the view; the first row starts below it.
                        g.padding = new RectOffset(12, 12, (int)(HeaderHeight - UiKit.CornerRadius) + 6, 30);
                        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
                        g.constraintCount = 2;
                    })
                    .With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize)
                    .Do(UiKit.ScrollsParent),
                UiKit.Rect("header", new Vector2(0.5f, 1f), new Vector2(ListWidth, HeaderHeight), new Vector2(0f, UiKit.CornerRadius))
                    .With<Image>(i => i.color = Palette.Panel.WithAlpha(1f))
                    .Children(Header(textId, english)),
                UiKit.Rect(scroll_more_hint.HintName, new Vector2(0.5f, 0f), new Vector2(ListWidth, 34), Vector2.Zero)
                    .With<Image>(i =>
                    {
                        i.color = Palette.Panel.WithAlpha(0.92f);
                        i.raycastTarget = false;
                    })
                    .Children(UiKit.Glyph("arrow", G.More, new Vector2(0.5f, 0.5f), new Vector2(30, 30))));

    /// <summary>One block button: the block's icon over its name.</summary>
    public static readonly Prefab BlockButton = new("obj_button", () =>
        UiKit.Rect("obj_button", TopLeft, new Vector2(136, 132))
            .With<Image>(i =>
            {
                i.color = Palette.PanelLight;
                i.cornerRadius = 12f;
            })
            .With<Button>()
            .With<obj_button>()
            .Do(go => go.GetComponent<Button>()!.onClick.AddListener(go.GetComponent<obj_button>()!.Click))
            .Children(
                UiKit.Rect("icon", new Vector2(0.5f, 1f), new Vector2(88, 88), new Vector2(0, -6))
                    .With<Image>(i =>
                    {
                        i.preserveAspect = true;
                        i.raycastTarget = false;
                    }),
                UiKit.Rect("name", new Vector2(0.5f, 0f), new Vector2(128, 36), new Vector2(0, 2)).With<Text>(t =>
                {
                    t.text = "name";
                    t.fontSize = 14;
                    t.alignment = TextAnchor.MiddleCenter;
                    t.color = Palette.Text;
                    t.raycastTarget = false;
                }))
            .Build());
}
