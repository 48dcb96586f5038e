using Marbleway.Engine;

namespace Marbleway.Game.content.blocks;

/// <summary>
/// The blocks' display names in English, Russian and Chinese. A block's <c>obj_info.name_index</c>
/// is the position of its template name in <see cref="Templates"/>, and the same position in each
/// language's list holds its display name.
/// </summary>
public static class BlockNames
{
    /// <summary>Template names in name-index order; new blocks go at the end so stored indices keep their meaning.</summary>
    public static IReadOnlyList<string> Templates { get; } =
    [
        "wood_straight", "wood_short", "wood_curve_left", "wood_curve_right", "wood_slope_gentle",
        "wood_slope_steep", "wood_s_bend", "wood_funnel", "wood_jump", "wood_split",
        "metal_rail", "metal_curve_left", "metal_curve_right", "metal_slope", "metal_spiral",
        "metal_halfpipe", "metal_drop",
        "mech_fan", "mech_cannon", "mech_bumper", "mech_mover", "mech_dominoes", "mech_pumpkin",
        "ball_glass", "ball_steel", "ball_wood", "ball_big",
        "start_tower",
    ];

    public static IReadOnlyList<string> English { get; } =
    [
        "Straight chute", "Short straight", "Curve left", "Curve right", "Gentle slope",
        "Steep slope", "S-bend", "Funnel", "Jump", "Split",
        "Rail straight", "Metal curve left", "Metal curve right", "Metal slope", "Spiral",
        "Half-pipe", "Drop",
        "Fan", "Cannon", "Bumper", "Moving block", "Dominoes", "Halloween pumpkin",
        "Glass marble", "Steel ball", "Wooden ball", "Big ball",
        "Start tower",
    ];

    public static IReadOnlyList<string> Russian { get; } =
    [
        "Прямой жёлоб", "Короткий жёлоб", "Поворот налево", "Поворот направо", "Пологий спуск",
        "Крутой спуск", "Змейка", "Воронка", "Трамплин", "Развилка",
        "Прямые рельсы", "Металлический поворот налево", "Металлический поворот направо", "Металлический спуск", "Спираль",
        "Полутруба", "Перепад",
        "Вентилятор", "Пушка", "Отбойник", "Подвижный блок", "Домино", "Тыква на Хеллоуин",
        "Стеклянный шарик", "Стальной шар", "Деревянный шар", "Большой шар",
        "Стартовая башня",
    ];

    public static IReadOnlyList<string> Chinese { get; } =
    [
        "直滑道", "短直滑道", "左弯道", "右弯道", "缓坡",
        "陡坡", "S形弯道", "漏斗", "跳台", "分岔道",
        "直轨道", "金属左弯道", "金属右弯道", "金属斜坡", "螺旋滑道",
        "半管滑道", "落差滑道",
        "风扇", "大炮", "弹射柱", "活动块", "多米诺骨牌", "万圣节南瓜",
        "玻璃弹珠", "钢球", "木球", "大球",
        "起点塔",
    ];

    /// <summary>The names for a system language: Russian, Chinese (any variant), or English for every other.</summary>
    public static IReadOnlyList<string> For(SystemLanguage lang) => lang switch
    {
        SystemLanguage.Russian => Russian,
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => Chinese,
        _ => English,
    };

    /// <summary>The name index of a template; a name missing here is a fault in the catalogue.</summary>
    public static int IndexOf(string template)
    {
        for (var i = 0; i < Templates.Count; i++)
            if (Templates[i] == template) return i;
        throw new ArgumentException($"block '{template}' has no display name", nameof(template));
    }
}
