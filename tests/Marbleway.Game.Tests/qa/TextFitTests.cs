/*
 * Starts the builder scene in one language per case, writes the table's entries into the text
 * components and measures them against their boxes. The component list takes in inactive screens,
 * and the refused-save message, found by its path, is appended to it. Misfits are gathered first
 * and asserted at the end, so one failure lists the whole set for that language.
 */
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.localisation;
using Marbleway.Game.Tests.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.qa;

/// <summary>Every text of the builder's screens fits its box in every language, without truncation.</summary>
[Collection("builder")]
public class TextFitTests
{
    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Russian)]
    [InlineData(SystemLanguage.Chinese)]
    public void Every_builder_text_fits_its_box(SystemLanguage language)
    {
        using var host = BuilderHost.Start(language: language);
        var table = Object.FindObjectOfType<localizator>()!.cur_lang!;
        var misfits = new List<string>();
        var texts = BuilderHost.Cons.GetComponentsInChildren<get_my_text_new>(true)
            .Select(g => (g.GetComponent<Text>()!, table.worlds[g.my_id]))
            .Append((BuilderHost.Cons.transform.Find("save/save_input/window/" + SaveLoadScreens.SaveErrorName)!.GetComponent<Text>()!,
                table.worlds[TextId.save_name_refused]));
        foreach (var (t, text) in texts)
        {
            t.text = text;
            // A best-fit text may shrink as far as its smallest size.
            var size = t.fontSize;
            if (t.resizeTextForBestFit) t.fontSize = t.resizeTextMinSize;
            var box = t.rectTransform.rect;
            var wraps = t.horizontalOverflow == HorizontalWrapMode.Wrap;
            // Half a unit is allowed for rounding: a box 30 high accepts 30.5. Height counts for
            // wrapping texts only, as the others are judged by their full width.
            var tooTall = wraps && t.preferredHeight > box.height + 0.5f;
            // Wrapping cannot split a word, so a wrapping text may still be too wide by its
            // longest one.
            var tooWide = LongestWord(t) > box.width + 0.5f || (!wraps && t.preferredWidth > box.width + 0.5f);
            if (tooTall || tooWide)
                misfits.Add($"{Path(t.transform)} '{t.text}' needs {t.preferredWidth:0}x{t.preferredHeight:0} in {box.width:0}x{box.height:0}");
            t.fontSize = size;
        }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    /// <summary>The widest word; Chinese breaks between any two characters, so it has no long words.</summary>
    private static float LongestWord(Text t)
    {
        var whole = t.text;
        var widest = 0f;
        foreach (var word in whole.Split(' ').Where(w => w.All(ch => ch < '\u2E80')))
        {
            t.text = word;
            widest = Math.Max(widest, t.preferredWidth);
        }
        // The caller goes on to measure and report this same component, so the whole text must be
        // back.
        t.text = whole;
        return widest;
    }

    /// <summary>
    /// The path stops below the object that carries the controller, so it reads like the paths
    /// given to Find.
    /// </summary>
    private static string Path(Transform t) => t.parent is null || t.parent.GetComponent<Marbleway.Game.builder.constructor_new>() is not null
        ? t.name
        : Path(t.parent) + "/" + t.name;
}
