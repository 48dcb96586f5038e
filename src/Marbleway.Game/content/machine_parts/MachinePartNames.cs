/*
 * Holds the display names of the machine parts as three parallel arrays, with Table picking one by
 * language number. Position alone links them: each array has 28 entries in the order of
 * MachineParts.Entries, so index 13 is "Big wheel", "Большое колесо" and "大车轮", matching
 * wheel_big. A part added, removed or moved there needs the same change at the same index in all
 * three arrays, or they stop lining up.
 */
namespace Marbleway.Game.content.machine_parts;

/// <summary>The part names, by each part's name number, in English, Russian and Chinese.</summary>
public static class MachinePartNames
{
    /// <summary>
    /// Rows follow the part categories: woods, metal, moving parts on two rows, decorations,
    /// marbles.
    /// </summary>
    public static readonly string[] English =
    [
        "Wooden block", "Half block", "Wooden beam", "Wooden plate", "Plank", "Post",
        "Metal frame", "Metal plate", "Small plate", "Metal beam", "Rod",
        "Small wheel", "Wheel", "Big wheel", "Steering hinge", "Turntable", "Piston", "Propeller",
        "Swinging arm", "Paddle",
        "Seat", "Flag", "Lamp", "Headlight", "Steering wheel",
        "Glass marble", "Steel ball", "Big marble",
    ];

    public static readonly string[] Russian =
    [
        "Деревянный блок", "Полублок", "Деревянная балка", "Деревянная плита", "Доска", "Стойка",
        "Металлическая рама", "Металлическая плита", "Малая плита", "Металлическая балка", "Стержень",
        "Малое колесо", "Колесо", "Большое колесо", "Поворотный шарнир", "Поворотный стол", "Поршень", "Пропеллер",
        "Качающийся рычаг", "Лопасть",
        "Сиденье", "Флаг", "Фонарь", "Фара", "Руль",
        "Стеклянный шарик", "Стальной шар", "Большой шарик",
    ];

    public static readonly string[] Chinese =
    [
        "木块", "半块", "木梁", "木板", "长木板", "立柱",
        "金属框", "金属板", "小金属板", "金属梁", "金属杆",
        "小车轮", "车轮", "大车轮", "转向铰链", "旋转台", "活塞", "螺旋桨",
        "摆臂", "桨板",
        "座椅", "旗帜", "灯", "车灯", "方向盘",
        "玻璃弹珠", "钢珠", "大弹珠",
    ];

    /// <summary>The tables by the text component's choice: 0 English, 1 Russian, 2 Chinese.</summary>
    public static string[] Table(int which) => which switch
    {
        1 => Russian,
        2 => Chinese,
        _ => English,
    };
}
