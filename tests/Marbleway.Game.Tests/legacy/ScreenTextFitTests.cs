/*
 * Starts the machine scene in a chosen language and window size and measures its interface for
 * overflow. The first test gathers pairs of label and text from the string table, the two-state
 * labels and the buttons, then puts each text into its label and compares the preferred size with
 * the label's box. The second compares button rectangles with the window and the building bar.
 * Both gather failures in a list and assert once at the end, so one run names them all.
 */
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.legacy;
using static Marbleway.Game.Tests.legacy.MachineHost;

namespace Marbleway.Game.Tests.legacy;

/// <summary>Every text of the machine builder fits its box in every language, at both window sizes.</summary>
[Collection("machines")]
public class ScreenTextFitTests
{
    [Theory]
    [InlineData(SystemLanguage.English, 1280, 720)]
    [InlineData(SystemLanguage.Russian, 1280, 720)]
    [InlineData(SystemLanguage.Chinese, 1280, 720)]
    [InlineData(SystemLanguage.Russian, 1920, 1080)]
    [InlineData(SystemLanguage.English, 1024, 600)]
    [InlineData(SystemLanguage.Russian, 1024, 600)]
    [InlineData(SystemLanguage.Chinese, 1024, 600)]
    public void Every_machine_builder_text_fits_its_box(SystemLanguage language, int width, int height)
    {
        using var host = Start(language: language, width: width, height: height);
        host.StepSeconds(0.2f);
        var l = GameObject.FindWithTag("localize")!.GetComponent<localise>()!;
        var gui = GameObject.FindWithTag("GUI")!;
        // Inactive labels are included, and the text comes from the table rather than the screen,
        // with a double underscore turned into a line break as the labels do.
        var texts = gui.GetComponentsInChildren<getmytext>(true).Select(g => (g.GetComponent<Text>()!, l.language[g.my_id].Replace("__", "\n"))).ToList();
        // Labels the controller swaps: each must fit every text it can show.
        foreach (var (path, ids) in new[]
                 {
                     ("constructor/build/Text", new[] { 1, 25 }), ("constructor/destroy/Text", new[] { 2, 24 }), ("recenter/Text", new[] { 26, 27 }),
                 })
            foreach (var id in ids) texts.Add((Gui(path).GetComponent<Text>()!, l.language[id]));
        foreach (var button in gui.GetComponentsInChildren<ButtonPress>(true))
        {
            var t = button.transform.Find("Text")!.GetComponent<Text>()!;
            texts.Add((t, t.text));
        }
        var misfits = new List<string>();
        foreach (var (t, text) in texts)
        {
            var was = t.text;
            t.text = text;
            var size = t.fontSize;
            // A best-fit label may shrink its font, so it is measured at its smallest allowed size
            // and fails only if even that overflows.
            if (t.resizeTextForBestFit) t.fontSize = t.resizeTextMinSize;
            var box = t.rectTransform.rect;
            var tooTall = t.preferredHeight > box.height + 0.5f;
            // A single word cannot wrap, so width is tested word by word. Words with characters
            // from U+2E80 up, such as Chinese, are left out because they can break between
            // characters. In a box 100 wide, a word of 100.4 passes and one of 100.6 fails.
            var tooWide = text.Split('\n', ' ').Where(w => w.All(ch => ch < '\u2E80')).Any(w =>
            {
                t.text = w;
                return t.preferredWidth > box.width + 0.5f;
            });
            if (tooTall || tooWide) misfits.Add($"{t.transform.parent?.name}/{t.name} '{text}' in {box.width:0}x{box.height:0}");
            // The probing overwrote size and text, and a label can be listed more than once, so
            // both are put back before the next pair.
            t.fontSize = size;
            t.text = was;
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    public void The_building_bar_and_the_run_controls_stay_whole_on_the_screen(int width, int height)
    {
        using var host = Start(width: width, height: height);
        var screen = new Rect(0f, 0f, width, height);
        // Constructor buttons whose yMax is below the bar's must also keep within its left and
        // right edges.
        var bar = Gui("constructor/bar").GetComponent<RectTransform>()!.screenRect;
        var outside = new List<string>();
        foreach (var panel in new[] { "constructor", "controls" })
            foreach (var b in Gui(panel).GetComponentsInChildren<Button>(true))
            {
                var r = b.GetComponent<RectTransform>()!.screenRect;
                if (r.xMin < screen.xMin - 0.5f || r.xMax > screen.xMax + 0.5f || r.yMin < screen.yMin - 0.5f || r.yMax > screen.yMax + 0.5f)
                    outside.Add($"{b.name} {r}");
                // The bar's tools sit on the bar.
                if (panel == "constructor" && r.yMax < bar.yMax && (r.xMin < bar.xMin - 0.5f || r.xMax > bar.xMax + 0.5f)) outside.Add($"{b.name} off the bar {r}");
            }
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }
}
