/*
 * Builds the machine builder's windows as node trees: saving, loading, the menu, the sender's
 * name, the timings editor and the help pages. Each method returns a tree whose root starts
 * inactive, and its buttons call into C only when pressed. Most are wrapped by the shared Window
 * method; LoadWindow and ConfigMode assemble their own roots because their layouts differ. Wording
 * comes from MachineTexts numbers through Label and Wide. Several steps find nodes by name, such
 * as "Panel", "Text" and "page1", so renaming a node means changing its lookups too.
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
    /// Builds a text box from a background, a placeholder and an empty "Text" node for the typed
    /// characters. The placeholder is a bound Label, while "Text" has no table number, so typed
    /// words are not replaced from the table.
    /// </summary>
    private SceneNode NameField(string name, Vector2 offset, int placeholderId) =>
        UiKit.Rect(name, Top, new Vector2(500, 56), offset)
            .With<Image>(i =>
            {
                i.color = Palette.Field;
                i.cornerRadius = 10f;
            })
            .Children(
                Label("Placeholder", placeholderId, 20, TextAnchor.MiddleLeft).With<Text>(t => t.color = Palette.TextDim)
                    .Do(go => Inset(go, 12f)),
                UiKit.Fill("Text", 12).With<Text>(t =>
                {
                    t.fontSize = 20;
                    t.alignment = TextAnchor.MiddleLeft;
                    t.color = Palette.Ink;
                    t.raycastTarget = false;
                }))
            .AfterChildren(go =>
            {
                // The InputField is added only after the children exist, because it is wired to
                // them by name. Renaming "Text" or "Placeholder" would make these lookups fail.
                var field = go.AddComponent<InputField>();
                field.textComponent = go.transform.Find("Text")!.GetComponent<Text>();
                field.placeholder = go.transform.Find("Placeholder")!.GetComponent<Text>();
                field.characterLimit = 32;
                field.caretColor = Palette.Ink;
                field.onFocusSelectAll = true;
            });

    /// <summary>
    /// Expects a node stretched over its parent, as Label produces: there the offsets are margins
    /// from the left and right edges, and the zeros keep the full height.
    /// </summary>
    private static void Inset(GameObject go, float margin)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.offsetMin = new Vector2(margin, 0);
        r.offsetMax = new Vector2(-margin, 0);
    }

    /// <summary>
    /// The parts fill the 260 height closely. The field ends at 76 + 56 = 132, the error line runs
    /// from 134 to 182, and the buttons begin at 260 - 22 - 56 = 182. A taller error line would run
    /// into the buttons.
    /// </summary>
    private SceneNode SaveWindow() =>
        Window("save_gui", new Vector2(600, 260), T.save_title,
            NameField("name", new Vector2(0, -76), T.name_placeholder),
            UiKit.Rect("error", Top, new Vector2(540, 48), new Vector2(0, -134)).Active(false)
                .With<Text>(t =>
                {
                    // This line is hidden and has no table number, so whoever reports an error
                    // must both set the text and activate the node.
                    t.fontSize = 16;
                    t.alignment = TextAnchor.MiddleCenter;
                    t.color = Palette.Danger;
                    t.raycastTarget = false;
                    // Lets a long message shrink from 16 to 11 so that it stays within the 540 by
                    // 48 box.
                    t.resizeTextForBestFit = true;
                    t.resizeTextMaxSize = 16;
                    t.resizeTextMinSize = 11;
                }),
            Wide("save", G.Save, T.save, BottomLeft, new Vector2(240, ButtonHeight), new Vector2(48, 22), () => C.EnterEnded(), Palette.Accent),
            Wide("cancel", G.Close, T.cancel, BottomRight, new Vector2(240, ButtonHeight), new Vector2(-48, 22), () => C.CloseSave()));

    /// <summary>
    /// Does not use Window, because the list must be a child of the window root rather than of the
    /// panel, and the panel needs its own opaque colour.
    /// </summary>
    private SceneNode LoadWindow()
    {
        // The list's size follows from this one: 712 by 390. Centred and raised by 6, it covers 79
        // to 469 from the panel's top, between the title ending at 58 and the cancel button
        // starting at 484.
        var size = new Vector2(760, 560);
        return UiKit.Fill("load_gui").With<Image>(i => i.color = Palette.Dim).Active(false).Children(
            // Opaque: the menu stays open beneath the list.
            UiKit.Panel("Panel", Centre, size, color: Palette.Panel.WithAlpha(1f)).Children(
                UiKit.Rect("title", Top, new Vector2(size.X - 40, 46), new Vector2(0, -12)).Children(Label("Text", T.load_title, 25)),
                Wide("cancel", G.Close, T.cancel, Bottom, new Vector2(240, ButtonHeight), new Vector2(0, 20), () => C.CenselLoad())),
            // The rows' list sits straight under the window, over the panel's middle.
            UiKit.Rect("scroll", Centre, new Vector2(size.X - 48, size.Y - 170), new Vector2(0, 6))
                .With<RectMask2D>()
                .With<ScrollRect>(sr => sr.horizontal = false)
                .Children(SceneNode.Obj("buttons").With<RectTransform>(r =>
                    {
                        // Pins the content to the top edge at the viewport's full width, with the
                        // pivot on top, so it grows downwards as rows are added. The zero height
                        // is replaced by the fitter.
                        r.anchorMin = new Vector2(0f, 1f);
                        r.anchorMax = new Vector2(1f, 1f);
                        r.pivot = new Vector2(0.5f, 1f);
                        r.sizeDelta = Vector2.Zero;
                    })
                    .With<VerticalLayoutGroup>(v =>
                    {
                        v.spacing = 8f;
                        // Rows keep their own height and are not stretched, so each row must bring
                        // one. Three rows of 60 would take 3 * 60 + 2 * 8 = 196.
                        v.childForceExpandHeight = false;
                        v.childControlHeight = false;
                    })
                    .With<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize)
                    .Do(UiKit.ScrollsParent)));
    }

    private SceneNode Menu()
    {
        var size = new Vector2(640, 520);
        // The order here is the order on screen, left to right and then down. Name becomes the
        // node's name and also picks the accented button below.
        var cells = new (string Name, G Glyph, int Id, Action? Click)[]
        {
            ("save", G.Save, T.save, () => C.Save(false)),
            ("load", G.Load, T.load, () => C.Load()),
            ("user_mechs", G.Workshop, T.shared, () => C.OpenUsersMechs()),
            ("share", G.Workshop, T.share, () => C.CheckSendBan()),
            ("to_tracks", G.Back, T.to_tracks, () => C.OpenTrackBuilder()),
            ("mail", G.Edit, T.mail, () => C.MailMe()),
            ("site", G.View, T.site, () => C.OpenSite()),
            ("page", G.Follow, T.page, () => C.OpenVK()),
            ("rules", G.Blocks, T.rules, () => C.OpenRulezz()),
            ("quit", G.Stop, T.quit, () => C.QuitGame()),
        };
        var nodes = new List<SceneNode>();
        const float w = 272f, gapX = 24f, gapY = 12f;
        for (var i = 0; i < cells.Length; i++)
        {
            var (name, glyph, id, click) = cells[i];
            // Even entries go left and odd ones right. Entry 5 has column 1 and row 2, so x = 36 +
            // 296 = 332 and y = -(72 + 2 * 68) = -208.
            var col = i % 2;
            var row = i / 2;
            nodes.Add(Wide(name, glyph, id, TopLeft, new Vector2(w, ButtonHeight),
                new Vector2((size.X - 2 * w - gapX) / 2f + col * (w + gapX), -(72 + row * (ButtonHeight + gapY))), click,
                name == "to_tracks" ? Palette.Accent : null));
        }
        // Starts 520 - 20 - 56 = 444 below the top, while the fifth row ends at 400. A sixth row
        // would reach 468 and overlap it, so an eleventh entry needs a taller window.
        nodes.Add(Wide("close", G.Close, T.close, Bottom, new Vector2(240, ButtonHeight), new Vector2(0, 20), () => C.CloseMenu()));
        return Window("menu_window", size, T.menu, nodes.ToArray());
    }

    /// <summary>
    /// Uses the same field and button positions as SaveWindow, without the error line. The typed
    /// name is not passed to SendMech, so the handler gets no argument from here.
    /// </summary>
    private SceneNode SenderNick() =>
        Window("sender_nick", new Vector2(600, 260), T.sender_title,
            NameField("name", new Vector2(0, -76), T.sender_placeholder),
            Wide("send", G.Workshop, T.send, BottomLeft, new Vector2(240, ButtonHeight), new Vector2(48, 22), () => C.SendMech(), Palette.Accent),
            // The window's own close: nothing else hides it.
            Wide("cancel", G.Close, T.cancel, BottomRight, new Vector2(240, ButtonHeight), new Vector2(-48, 22), () => C.CloseSenderNick()));

    /// <summary>
    /// The root and both panels start inactive, so activating the root alone shows nothing:
    /// "chose_obj" or "config" must be switched on as well. The root has no shade image, unlike the
    /// windows made by Window.
    /// </summary>
    private SceneNode ConfigMode() =>
        SceneNode.Obj("config_mode").With<RectTransform>(r => r.Stretch()).Active(false).Children(
            UiKit.Panel("chose_obj", Top, new Vector2(640, 120), new Vector2(0, -Margin)).Active(false).Children(
                UiKit.Rect("hint", Top, new Vector2(600, 44), new Vector2(0, -8)).Children(Label("Text", T.timings_pick, 19)),
                Wide("close", G.Close, T.close, Bottom, new Vector2(220, ButtonHeight), new Vector2(0, 12), () => C.CloseConfigMode())),
            UiKit.Panel("config", Bottom, new Vector2(900, 230), new Vector2(0, Margin)).Active(false).Children(
                UiKit.Rect("title", Top, new Vector2(860, 40), new Vector2(0, -8)).Children(Label("Text", T.timings, 22)),
                UiKit.Rect("timing", Top, new Vector2(860, 100), new Vector2(0, -52))
                    .With<RectMask2D>()
                    .With<ScrollRect>(sr => sr.vertical = false)
                    .Children(SceneNode.Obj("buttons").With<RectTransform>(r =>
                        {
                            // Pins the strip to the left edge at full height with zero width. The
                            // fitter widens it to the right as items are added, the sideways
                            // counterpart of the list in LoadWindow.
                            r.anchorMin = new Vector2(0f, 0f);
                            r.anchorMax = new Vector2(0f, 1f);
                            r.pivot = new Vector2(0f, 0.5f);
                            r.sizeDelta = Vector2.Zero;
                        })
                        .With<HorizontalLayoutGroup>(h =>
                        {
                            h.spacing = 8f;
                            // Items keep their own width, so each must bring one; otherwise the
                            // strip has nothing to scroll.
                            h.childForceExpandWidth = false;
                            h.childControlWidth = false;
                        })
                        .With<ContentSizeFitter>(f => f.horizontalFit = ContentSizeFitter.FitMode.PreferredSize)
                        .Do(UiKit.ScrollsParent)),
                Wide("add", G.Ok, T.add, BottomLeft, new Vector2(220, ButtonHeight), new Vector2(20, 14), () => C.AddNewConfigValue()),
                Wide("close", G.Close, T.close, BottomRight, new Vector2(220, ButtonHeight), new Vector2(-20, 14), () => C.CloseConfigMode())));

    /// <summary>The help pages: how to create, how to erase, how to look around; the close control hides its own window.</summary>
    private SceneNode HelpPages()
    {
        // This array sets the reading order, and its length drives the wrap-around, so a new page
        // needs only a new entry here.
        int[] pages = [T.help_create, T.help_erase, T.help_camera];
        var size = new Vector2(720, 400);
        var nodes = new List<SceneNode>();
        for (var i = 0; i < pages.Length; i++)
        {
            // Only the first page starts visible, which must agree with the starting value of page
            // below. Node names count from 1, the index from 0.
            nodes.Add(UiKit.Rect("page" + (i + 1), Top, new Vector2(size.X - 64, 230), new Vector2(0, -70)).Active(i == 0)
                .Children(Label("Text", pages[i], 20, TextAnchor.MiddleLeft)));
        }
        // Lives in the closures of the buttons, one per built window. Closing does not reset it,
        // so flipping carries on from the last page.
        var page = 0;
        // Filled by the Do step at the end, once Window has made the root; the handlers read it
        // only when pressed.
        GameObject? window = null;
        void Flip(int by)
        {
            var panel = window!.transform.Find("Panel")!;
            // C# keeps the sign of a remainder, so the length is added first: from page 0,
            // stepping by -1 gives (0 - 1 + 3) % 3 = 2, the last page. From page 2, stepping by 1
            // gives 4 % 3 = 1 less than a full turn short of nothing: (2 + 1 + 3) % 3 = 0.
            page = (page + by + pages.Length) % pages.Length;
            for (var i = 0; i < pages.Length; i++) panel.Find("page" + (i + 1))!.gameObject.SetActive(i == page);
        }
        nodes.Add(Wide("prev", G.Prev, T.prev, BottomLeft, new Vector2(190, ButtonHeight), new Vector2(24, 22), () => Flip(-1)));
        nodes.Add(Wide("next", G.Next, T.next, Bottom, new Vector2(190, ButtonHeight), new Vector2(0, 22), () => Flip(1)));
        nodes.Add(Wide("close", G.Ok, T.close, BottomRight, new Vector2(190, ButtonHeight), new Vector2(-24, 22), () =>
        {
            // Hides the window before calling CloseNewHelps, so the hiding does not depend on what
            // that call does.
            window!.SetActive(false);
            C.CloseNewHelps();
        }, Palette.Accent));
        return Window("new_helps", size, T.help_title, nodes.ToArray()).Do(go => window = go);
    }
}
