/*
 * Describes the help window and the track recovery window, and prepares tools for dimming by
 * giving them a CanvasGroup. Each window takes its name from a constant of the class that works
 * with it, so both sides use the same path. The buttons look up constructor_new at the moment of
 * the click: help goes straight to it, and recovery goes on to the track_recovery component on the
 * same object.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.localisation;
using G = Marbleway.Game.content.Icons.Glyph;

namespace Marbleway.Game.content;

/// <summary>
/// The undo and redo tools, the help overlay with every control, and the window that offers
/// the track kept for recovery after the game did not end normally.
/// </summary>
public static class HistoryScreens
{
    /// <summary>
    /// Anchors are fractions of the parent with y upwards, so buttons on the lower edge need a
    /// positive y offset to move into the window, while parts hung from Top need a negative one.
    /// </summary>
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>A tool that the controller dims while it has nothing to do.</summary>
    public static SceneNode Dimmable(SceneNode tool) => tool.With<CanvasGroup>();

    /// <summary>
    /// The key list is plain prose and not derived from the input handling, so a changed shortcut
    /// has to be changed here and under help_text by hand. The text box ends 70 + 350 = 420 units
    /// down and the button begins 520 - 22 - 56 = 442 down, which leaves 22 units for longer text.
    /// </summary>
    public static SceneNode Help(Func<constructor_new> c) =>
        UiKit.Window(constructor_new.HelpPath, new Vector2(900, 520), TextId.help_title, "Controls",
            UiKit.Rect("text", Top, new Vector2(840, 350), new Vector2(0, -70)).Children(
                UiKit.Text("Text", TextId.help_text,
                    "Mouse: click a glowing point to attach the block, click a ball to name it; hold the right button to turn the view, " +
                    "the middle button to move it; the wheel zooms.\n" +
                    "Touch: tap a glowing point to attach the block, tap a ball to name it; drag one finger to turn the view, " +
                    "two fingers to move it; pinch to zoom.\n" +
                    "Keys: Ctrl+Z undo; Ctrl+Shift+Z or Ctrl+Y redo; Delete or Backspace removes the selected or marked blocks; " +
                    "Ctrl+D duplicates while editing; Enter applies and Esc cancels an edit; Esc closes the topmost window; " +
                    "Space starts and stops the run; F frames the selection or the whole track; Q takes a screenshot; F1 shows this help.\n" +
                    "During a run: P pauses and resumes, \".\" steps one physics step, \"[\" and \"]\" slow down and speed up.",
                    18, TextAnchor.UpperLeft)),
            UiKit.WideButton("close", G.Ok, TextId.close, "Close", Bottom, new Vector2(220, 56), new Vector2(0, 22),
                () => c().CloseHelp(), Palette.Go));

    /// <summary>
    /// Both answers are handed to track_recovery, which is fetched on the click; if the object has
    /// no such component, the click does nothing. The buttons take 30 + 220 units from either side
    /// of the 560, so 60 remain between them.
    /// </summary>
    public static SceneNode Recovery(Func<constructor_new> c) =>
        UiKit.Window(track_recovery.WindowPath, new Vector2(560, 270), TextId.recovery_title, "Restore track?",
            UiKit.Rect("message", Top, new Vector2(500, 100), new Vector2(0, -66))
                .Children(UiKit.Text("Text", TextId.recovery_question,
                    "The game did not close normally last time. Restore the track as it stood?", 20)),
            UiKit.WideButton("restore", G.Undo, TextId.recovery_restore, "Restore", BottomLeft, new Vector2(220, 56), new Vector2(30, 24),
                () => c().GetComponent<track_recovery>()?.Restore(), Palette.Go),
            UiKit.WideButton("discard", G.Delete, TextId.recovery_discard, "Discard", BottomRight, new Vector2(220, 56), new Vector2(-30, 24),
                () => c().GetComponent<track_recovery>()?.Discard()));
}
