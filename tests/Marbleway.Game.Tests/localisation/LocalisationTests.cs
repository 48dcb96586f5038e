/*
 * Covers the localizator, which chooses one Localisation table, and the components that show
 * translated content. Helpers create a headless host with a given device language and build scene
 * nodes under an inactive holder, so that fields are set before components wake. Tests then read
 * the chosen table or the resulting text and picture, mostly without stepping a frame, because the
 * work is done on waking. The shipped game tables are checked for order, equal size and real
 * translation.
 */
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.content.blocks;
using Marbleway.Game.localisation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.localisation;

public class LocalisationTests
{
    private static GameHost Host(SystemLanguage device)
    {
        Debug.EchoToConsole = false;
        return GameHost.Headless(language: device);
    }

    /// <summary>Builds the tree whole before anything in it wakes, as a scene is built.</summary>
    private static GameObject Build(params SceneNode[] nodes)
    {
        var holder = new GameObject("stage");
        // Under an inactive parent nothing wakes, so components can find their siblings and
        // configured fields once the holder is switched on.
        holder.SetActive(false);
        foreach (var n in nodes) n.Build(holder.transform);
        holder.SetActive(true);
        return holder;
    }

    /// <summary>
    /// A minimal table whose only text is its own label, so a test can tell from worlds[0] which
    /// table was chosen.
    /// </summary>
    private static Localisation Table(SystemLanguage lang, bool available, string text) =>
        new() { lang = lang, awalable = available, worlds = [text], blocks_names = [text + " block"] };

    private static localizator Localizator(bool auto, SystemLanguage forse, params Localisation[] tables)
    {
        // The settings are applied while the holder is still inactive, and the choice is made when
        // it wakes, so cur_lang is ready as soon as this helper returns.
        Build(SceneNode.Obj("localizator").With<localizator>(l =>
        {
            l.auto = auto;
            l.forse_lang = forse;
            l.localisations = [.. tables];
        }));
        return Object.FindObjectOfType<localizator>()!;
    }

    /// <summary>
    /// In automatic mode a table must match the device and be marked awalable; a forced language
    /// ignores that mark. When nothing matches, the second table in the list is used, which is
    /// Russian here.
    /// </summary>
    [Theory]
    [InlineData(true, SystemLanguage.English, SystemLanguage.Chinese, "ru")]  // Chinese is not offered automatically: the second table
    [InlineData(false, SystemLanguage.Chinese, SystemLanguage.English, "zh")] // forced, whatever it offers
    [InlineData(true, SystemLanguage.English, SystemLanguage.German, "ru")]   // no match: the second table
    [InlineData(true, SystemLanguage.English, SystemLanguage.English, "en")]
    [InlineData(false, SystemLanguage.German, SystemLanguage.English, "ru")]  // forcing a missing language
    public void The_table_is_chosen_by_device_or_forced_language(bool auto, SystemLanguage forse, SystemLanguage device, string expected)
    {
        using var host = Host(device);
        var loc = Localizator(auto, forse,
            Table(SystemLanguage.English, true, "en"),
            Table(SystemLanguage.Russian, true, "ru"),
            Table(SystemLanguage.Chinese, false, "zh"));
        Assert.Equal(expected, loc.cur_lang!.worlds[0]);
    }

    [Fact]
    public void A_later_matching_table_wins_and_the_choice_survives_scene_loads()
    {
        using var host = Host(SystemLanguage.Russian);
        // Two tables match the Russian device, at positions 0 and 2, and the last match wins.
        var loc = Localizator(true, SystemLanguage.English,
            Table(SystemLanguage.Russian, true, "first"),
            Table(SystemLanguage.English, true, "en"),
            Table(SystemLanguage.Russian, true, "second"));
        Assert.Equal("second", loc.cur_lang!.worlds[0]);
        host.LoadScene("start");
        // The same instance must be found after the load, not a new one that chose again.
        Assert.Same(loc, Object.FindObjectOfType<localizator>());
    }

    [Fact]
    public void A_single_table_is_reported_and_used()
    {
        using var host = Host(SystemLanguage.German);
        // With one table there is no second one to fall back on and German matches nothing, so the
        // localizator logs an error and uses the only table it has.
        var loc = Localizator(true, SystemLanguage.English, Table(SystemLanguage.Russian, true, "ru"));
        Assert.Equal("ru", loc.cur_lang!.worlds[0]);
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("at least two"));
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, "Сохранить", "Деревянные желоба")]
    [InlineData(SystemLanguage.English, "Save", "Wooden chutes")]
    [InlineData(SystemLanguage.Chinese, "保存", "木制滑道")]
    [InlineData(SystemLanguage.ChineseSimplified, "保存", "木制滑道")]
    [InlineData(SystemLanguage.ChineseTraditional, "保存", "木制滑道")]
    [InlineData(SystemLanguage.German, "Save", "Wooden chutes")]
    public void The_game_tables_speak_the_device_language_with_english_as_the_default(SystemLanguage device, string save, string wood)
    {
        using var host = Host(device);
        var tables = GameTexts.Tables();
        // The order matters: English has to stand second, because the second table is what a
        // device with no match, such as a German one, receives. Only the first three places are
        // fixed here.
        Assert.Equal([SystemLanguage.Russian, SystemLanguage.English, SystemLanguage.Chinese], tables.Take(3).Select(t => t.lang));
        var loc = Localizator(true, SystemLanguage.English, [.. tables]);
        Assert.Equal(save, loc.cur_lang!.worlds[TextId.tool_save]);
        Assert.Equal(wood, loc.cur_lang.worlds[TextId.category_wood]);
    }

    [Fact]
    public void Every_game_table_numbers_alike_and_leaves_nothing_empty_or_untranslated()
    {
        var tables = GameTexts.Tables();
        // Relies on the order Russian, English, Chinese, as do the indexes 0 and 2 below.
        var en = tables[1];
        foreach (var t in tables)
        {
            // Texts are looked up by number, so a table with one entry too few or too many would
            // shift or lose texts in that language alone.
            Assert.Equal(TextId.count, t.worlds.Count);
            Assert.Equal(BlockNames.Templates.Count, t.blocks_names.Count);
            Assert.Equal(en.helps.Count, t.helps.Count);
            Assert.All(t.worlds.Concat(t.blocks_names).Concat(t.helps), s => Assert.False(string.IsNullOrWhiteSpace(s)));
        }
        // Long texts differ from English in the other languages; short shared ones ("OK") may not.
        var ru = tables[0];
        var zh = tables[2];
        Assert.NotEqual(en.worlds[TextId.wats_new_text], ru.worlds[TextId.wats_new_text]);
        Assert.NotEqual(en.worlds[TextId.wats_new_text], zh.worlds[TextId.wats_new_text]);
        // One Cyrillic letter is enough for a text longer than six characters, so names or numbers
        // inside it may stay in Latin script. For Chinese the threshold is two characters, as its
        // words are shorter; "OK" is skipped by both.
        Assert.All(ru.worlds.Where(s => s.Length > 6), s => Assert.Matches("[а-яА-ЯёЁ]", s));
        Assert.All(zh.worlds.Where(s => s.Length > 2), s => Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", s));
    }

    [Fact]
    public void A_numbered_text_fills_on_creation_and_again_when_shown()
    {
        using var host = Host(SystemLanguage.Russian);
        // The localizator comes first in the tree, and the label's placeholder shows whether the
        // fill took place.
        Build(SceneNode.Obj("localizator").With<localizator>(l => l.localisations = GameTexts.Tables()),
            SceneNode.Obj("label").With<Text>(t => t.text = "as built").With<get_my_text_new>(g => g.my_id = TextId.tool_run));
        var label = Object.FindObjectOfType<get_my_text_new>()!;
        Assert.Equal("Пуск", label.txt!.text);

        // Switching the object off and on must replace the text at once, with no frame in between.
        label.txt.text = "changed";
        label.gameObject.SetActive(false);
        label.gameObject.SetActive(true);
        Assert.Equal("Пуск", label.txt.text);
    }

    [Fact]
    public void Without_a_localizator_or_with_a_number_beyond_the_table_the_text_stays()
    {
        using var host = Host(SystemLanguage.English);
        // No localizator exists yet, so the label has no table to read and keeps its placeholder.
        Build(SceneNode.Obj("label").With<Text>(t => t.text = "as built").With<get_my_text_new>(g => g.my_id = 3));
        Assert.Equal("as built", Object.FindObjectOfType<get_my_text_new>()!.txt!.text);

        // Each table holds TextId.count entries, so the last valid number is TextId.count - 1 and
        // this one is the first beyond the end.
        Build(SceneNode.Obj("localizator").With<localizator>(l => l.localisations = GameTexts.Tables()),
            SceneNode.Obj("far").With<Text>(t => t.text = "as built").With<get_my_text_new>(g => g.my_id = TextId.count));
        // The first label is still in the scene, so index 1 is the one just built; the check
        // relies on objects being found in creation order.
        Assert.Equal("as built", Object.FindObjectsOfType<get_my_text_new>()[1].txt!.text);
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("outside"));
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, "cn")]
    [InlineData(SystemLanguage.ChineseSimplified, "cn")]
    [InlineData(SystemLanguage.Chinese, "cn")]
    [InlineData(SystemLanguage.Russian, "ru")]
    [InlineData(SystemLanguage.German, "en")]
    public void A_self_translating_text_picks_english_russian_or_chinese(SystemLanguage device, string expected)
    {
        using var host = Host(device);
        // No localizator is built: the component carries its own three texts and picks by device
        // language. It starts black because the component also sets the colour.
        Build(SceneNode.Obj("label").With<Text>(t => t.color = Color.black).With<ocal_localisatorl>(o =>
        {
            o.en = "en";
            o.ru = "ru";
            o.cn = "cn";
        }));
        host.Step();
        var txt = Object.FindObjectOfType<ocal_localisatorl>()!.txt!;
        Assert.Equal(expected, txt.text);
        // The component turns the text opaque white, whatever colour it was built with.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), txt.color);
    }

    /// <summary>
    /// Unlike the self-translating text, this component knows two languages only, so a Chinese
    /// device gets the English text and picture.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Russian, false, "текст", "en")] // no Russian picture: the English one stays
    [InlineData(SystemLanguage.Russian, true, "текст", "ru")]
    [InlineData(SystemLanguage.Chinese, true, "text", "en")]
    public void A_help_picture_and_text_follow_russian_or_english(SystemLanguage device, bool russianPicture, string text, string picture)
    {
        using var host = Host(device);
        var en = new Texture2D(1, 1) { name = "en" };
        var ru = new Texture2D(1, 1) { name = "ru" };
        // The same component serves a text or a picture, depending on which one its object
        // carries, and leaves the other reference null.
        Build(SceneNode.Obj("text").With<Text>().With<help_localise>(h =>
            {
                h.txt_en = "text";
                h.txt_ru = "текст";
            }),
            SceneNode.Obj("picture").With<Image>().With<help_localise>(h =>
            {
                h.spr_en = en;
                h.spr_ru = russianPicture ? ru : null;
            }));
        // The indexes follow build order: the text object first, the picture second.
        var parts = Object.FindObjectsOfType<help_localise>();
        Assert.Equal(text, parts[0].text!.text);
        Assert.Null(parts[0].img);
        Assert.Equal(picture, parts[1].img!.texture!.name);
    }
}
