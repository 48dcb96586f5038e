/*
 * Puts a full-screen card with one tip on screen and reports once when the player dismisses it.
 * LocalInterstitialAd takes the text from NextTip and passes it to Show, which builds the
 * interface tree, attaches this behaviour to its root and stores the callback. Both buttons and
 * the Escape key end in Close, which destroys the root and then runs the callback. The tip counter
 * is static, so the rotation carries on from card to card.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.services;

/// <summary>The stand-in advert on screen: a full-screen card with a tip and a close control.</summary>
public sealed class AdCard : Behaviour
{
    private static int _nextTip;
    private Action? _closed;
    private bool _done;

    /// <summary>
    /// Must hold a key for every value the switch in NextTip can yield, since the indexer throws on
    /// a missing one.
    /// </summary>
    private static readonly Dictionary<SystemLanguage, string[]> Tips = new()
    {
        [SystemLanguage.English] =
        [
            "Click a glowing attachment point to add the chosen block there.",
            "Snap to the half-unit grid when you move blocks, and chutes line up by themselves.",
            "Name your balls: the finish list shows who arrived first, and how fast.",
            "Share a track in the workshop and vote for the ones you like.",
        ],
        [SystemLanguage.Russian] =
        [
            "Нажмите на светящуюся точку крепления, чтобы поставить туда выбранный блок.",
            "Включите привязку к сетке — желоба выстроятся сами.",
            "Назовите шарики: на финише видно, кто пришёл первым и за сколько.",
            "Делитесь трассами в мастерской и голосуйте за понравившиеся.",
        ],
        [SystemLanguage.Chinese] =
        [
            "点击发光的连接点，把选中的方块放在那里。",
            "移动方块时打开网格吸附，轨道会自动对齐。",
            "给小球起名字：终点列表会显示谁先到达、用时多少。",
            "在创意工坊分享赛道，并为喜欢的赛道投票。",
        ],
    };

    /// <summary>The card on screen in the current game, if any.</summary>
    public static AdCard? Current => Object.FindObjectOfType<AdCard>();

    public static string NextTip()
    {
        var lang = Application.systemLanguage switch
        {
            SystemLanguage.Russian => SystemLanguage.Russian,
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => SystemLanguage.Chinese,
            _ => SystemLanguage.English,
        };
        var tips = Tips[lang];
        // The index wraps at the chosen list's length: with four tips, a counter of 5 gives 5 % 4
        // = 1, the second tip, and becomes 6.
        return tips[_nextTip++ % tips.Length];
    }

    public static AdCard Show(string tip, Action closed)
    {
        // Declared before the tree because the button lambdas capture the variable, not its value;
        // they see the component once it is assigned below.
        AdCard? card = null;
        var title = Application.systemLanguage switch
        {
            SystemLanguage.Russian => "Совет",
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => "小提示",
            _ => "Tip",
        };
        var root = UiKit.Canvas("advert", sortingOrder: 1000).Children(
            UiKit.Fill("dim").With<Image>(i => i.color = Palette.Dim),
            UiKit.Panel("card", new Vector2(0.5f, 0.5f), new Vector2(620, 320)).Children(
                UiKit.Rect("title", new Vector2(0.5f, 1f), new Vector2(560, 60), new Vector2(0, -20))
                    .Children(UiKit.Label("Text", title, 30, TextAnchor.MiddleLeft, Palette.Accent)),
                UiKit.Rect("body", new Vector2(0.5f, 0.5f), new Vector2(560, 140), new Vector2(0, 10))
                    .Children(UiKit.Label("Text", tip, 22, TextAnchor.UpperLeft)),
                UiKit.Button("close", "OK", new Vector2(1f, 0f), new Vector2(140, 52), new Vector2(-24, 24),
                    () => card?.Close()),
                UiKit.Button("x", "×", new Vector2(1f, 1f), new Vector2(52, 52), new Vector2(-10, -10),
                    () => card?.Close(), Palette.PanelLight))).Build();
        // A scene load would otherwise destroy the card without running the callback.
        Object.DontDestroyOnLoad(root);
        card = root.AddComponent<AdCard>();
        card._closed = closed;
        return card;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    /// <summary>Takes the card away and tells the advert it was closed.</summary>
    public void Close()
    {
        if (_done) return;
        // Set before the callback runs, so a repeated close cannot run it twice.
        _done = true;
        DestroyImmediate(gameObject);
        // Runs last, so a handler that shows another card does not meet this one.
        _closed?.Invoke();
    }
}
