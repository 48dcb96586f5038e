/*
 * Checks how the machine builder picks its string tables and how labels show them. The first test
 * fills a bare localise component by hand and calls Choose, the second inspects the shipped tables
 * without a scene, and the last two start the full scene and read its labels. Timing matters in
 * the scene tests, because a label that is enabled again refreshes only after a short delay.
 */
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.legacy;
using static Marbleway.Game.Tests.legacy.MachineHost;

namespace Marbleway.Game.Tests.legacy;

[Collection("machines")]
public class TextTableTests
{
    /// <summary>
    /// Russian needs both a Russian device and the need_rus flag, while the three Chinese settings
    /// give Chinese whatever the flag says. Any other case here ends in English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, true, "en")]
    [InlineData(SystemLanguage.Russian, true, "ru")]
    [InlineData(SystemLanguage.Russian, false, "en")]
    [InlineData(SystemLanguage.Chinese, true, "zh")]
    [InlineData(SystemLanguage.ChineseSimplified, false, "zh")]
    [InlineData(SystemLanguage.ChineseTraditional, true, "zh")]
    [InlineData(SystemLanguage.German, true, "en")]
    public void The_tables_follow_the_device_language(SystemLanguage system, bool needRus, string expected)
    {
        using var host = GameHost.Headless();
        var l = new GameObject("localize").AddComponent<localise>();
        l.need_rus = needRus;
        // These tables hold one or three entries, yet entries 19 and 20 are read below, so Choose
        // has to supply them even for a short table.
        l.English = ["en", "", "" ];
        l.Russian = ["ru"];
        l.Chinese = ["zh"];
        l.English_units = ["en unit"];
        l.Russian_units = ["ru unit"];
        l.Chinese_units = ["zh unit"];
        l.Choose(system);
        Assert.Equal(expected, l.language[0]);
        Assert.Equal(expected + " unit", l.units_names[0]);
        // TableFor returns an index in the order English, Russian, Chinese.
        Assert.Equal(expected, new[] { "en", "ru", "zh" }[localise.TableFor(system, needRus)]);
        // Entries 19 and 20 are built into every chosen table, joined by the platform's line separator.
        var nl = Environment.NewLine;
        var first = expected switch
        {
            "ru" => "Для того чтобы создать блок." + nl + "1. Выберете его из списка нажав на него.",
            "zh" => "为了创建一个单元." + nl + "1.在列表中点击选择.",
            _ => "In order for create a unit" + nl + "1. Select it from the list by clicking on it.",
        };
        Assert.StartsWith(first, l.language[19]);
        // Four pieces mean a heading and three numbered steps.
        Assert.Equal(4, l.language[19].Split(nl).Length);
        Assert.Equal(4, l.language[20].Split(nl).Length);
        Assert.EndsWith(expected == "en" ? "3. Click Erase" : expected == "ru" ? "3. Нажмите кнопку Убрать" : "3、点击清除", l.language[20]);
    }

    [Fact]
    public void Every_table_has_every_interface_text_and_every_part_name()
    {
        foreach (var table in new[] { MachineTexts.English, MachineTexts.Russian, MachineTexts.Chinese })
        {
            Assert.Equal(MachineTexts.count, table.Length);
            // The two help entries are exempt from the blank check because they are composed when
            // a table is chosen.
            for (var i = 0; i < table.Length; i++)
                if (i is not (localise.create_help_id or localise.erase_help_id)) Assert.False(string.IsNullOrWhiteSpace(table[i]), $"entry {i} is empty");
        }
        Assert.Equal(MachinePartsCount, Marbleway.Game.content.machine_parts.MachinePartNames.Russian.Length);
        Assert.Equal(MachinePartsCount, Marbleway.Game.content.machine_parts.MachinePartNames.Chinese.Length);
        Assert.Equal(MachinePartsCount, Marbleway.Game.content.machine_parts.MachinePartNames.English.Length);
    }

    /// <summary>
    /// Taken from the part list itself, so adding a part without naming it in all three languages
    /// fails the test.
    /// </summary>
    private static int MachinePartsCount => Marbleway.Game.content.machine_parts.MachineParts.All.Count;

    [Fact]
    public void A_label_shows_its_entry_with_double_underscores_as_line_breaks_and_reads_it_again_when_enabled()
    {
        using var host = Start();
        var l = GameObject.FindWithTag("localize")!.GetComponent<localise>()!;
        var label = Gui("constructor/elements/title/Text");
        var text = label.GetComponent<Text>()!;
        var g = label.GetComponent<getmytext>()!;
        // Changing the table does not touch the label by itself; switching the object off and on
        // makes it read the entry again.
        l.language[g.my_id] = "two__lines";
        label.SetActive(false);
        label.SetActive(true);
        // After 0.05 seconds the old text must still stand, and after 0.15 in total the new one
        // must show, which brackets the refresh delay.
        host.StepSeconds(0.05f);
        Assert.NotEqual("two\nlines", text.text);
        host.StepSeconds(0.1f);
        Assert.Equal("two\nlines", text.text);
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, "Создать", "Деревянный блок")]
    [InlineData(SystemLanguage.Chinese, "创建", "木块")]
    public void The_scene_speaks_the_devices_language_from_the_first_frame(SystemLanguage language, string create, string firstPart)
    {
        using var host = Start(language: language);
        // Read before any step, so the label must already be translated when the scene has just
        // started.
        Assert.Equal(create, Gui("constructor/build/Text").GetComponent<Text>()!.text);
        host.StepSeconds(0.2f);
        // The controller keeps its own copy of the create text for swapping the label, and that
        // has to be in the same language.
        Assert.Equal(create, Cons.build_text);
        var l = GameObject.FindWithTag("localize")!.GetComponent<localise>()!;
        Assert.Equal(firstPart, l.units_names[0]);
    }
}
