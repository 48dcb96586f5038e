using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>
/// The machine builder's text tables: interface texts and part names in English, Russian and
/// Chinese. On its first frame it picks one pair by the device's language; until then the pair
/// set in the scene serves the readers that run at creation time.
/// </summary>
public sealed class localise : Behaviour
{
    /// <summary>Entries 19 and 20: the two how-to texts, built at start.</summary>
    public const int create_help_id = 19;

    public const int erase_help_id = 20;

    public string[] language = [];

    public string[] units_names = [];

    public string[] Russian = [];

    public string[] Russian_units = [];

    public string[] English = [];

    public string[] English_units = [];

    public string[] Chinese = [];

    public string[] Chinese_units = [];

    public bool need_rus = true;

    /// <summary>Which pair a device in <paramref name="system"/> gets: 0 English, 1 Russian, 2 Chinese.</summary>
    public static int TableFor(SystemLanguage system, bool needRus)
    {
        var table = 0;
        if (needRus && system == SystemLanguage.Russian) table = 1;
        if (system is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional) table = 2;
        return table;
    }

    protected override void Start() => Choose(Application.systemLanguage);

    /// <summary>Builds entries 19 and 20 and picks the tables for <paramref name="system"/>.</summary>
    public void Choose(SystemLanguage system)
    {
        English = Put(English,
            Lines("In order for create a unit", "1. Select it from the list by clicking on it.",
                "2. Click on the desired anchor, will preview the unit.", "3. Click to create"),
            Lines("To remove the block.", "1. Go to erasing mode by pressing the Erasing button",
                "2. Click the unit you selected, unit painted in red color.", "3. Click Erase"));
        language = English;
        units_names = English_units;
        if (need_rus && system == SystemLanguage.Russian)
        {
            Russian = Put(Russian,
                Lines("Для того чтобы создать блок.", "1. Выберете его из списка нажав на него.",
                    "2. Нажмите на нужный вам якорь, появится силуэт блока.", "3. Нажмите кнопку создать"),
                Lines("Для того чтобы удалить блок.", "1. Перейдите в режим удаления, нажав на кнопку Удаление",
                    "2. Нажмите на нужный вам блок, блок окрасится в красный цвет.", "3. Нажмите кнопку Убрать"));
            language = Russian;
            units_names = Russian_units;
        }
        if (system is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional)
        {
            Chinese = Put(Chinese,
                Lines("为了创建一个单元.", "1.在列表中点击选择.", "2.点击需要的部分，可以预览该单元", "3.点击创建"),
                Lines("删除模块", "1、按清除按钮，进入清除模式", "2、点击你选择的单位，它会变成红色", "3、点击清除"));
            language = Chinese;
            units_names = Chinese_units;
        }
    }

    private static string Lines(params string[] lines) => string.Join(Environment.NewLine, lines);

    // A table too short for the two entries grows to hold them; the others stay as they are.
    private static string[] Put(string[] table, string create, string erase)
    {
        if (table.Length <= erase_help_id) Array.Resize(ref table, erase_help_id + 1);
        for (var i = 0; i < table.Length; i++) table[i] ??= "";
        table[create_help_id] = create;
        table[erase_help_id] = erase;
        return table;
    }
}
