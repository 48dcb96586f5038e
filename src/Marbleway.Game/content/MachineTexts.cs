/*
 * Holds the interface wording in three languages as parallel arrays, with named constants for the
 * positions in them. A constant such as save is passed to the screen builders, whose Say method
 * reads that position in the current table and turns "__" into a line break. Table picks the array
 * for a language number. Position is the only link between a constant and its words, so a new text
 * needs a constant, a higher count and an entry at the same place in each array.
 */
namespace Marbleway.Game.content;

/// <summary>
/// The machine builder's text tables: the interface texts by number and the part names by the
/// parts' name numbers, in English, Russian and Chinese (simplified). Entries 19 and 20 are
/// built by the text component at start; here they hold the words it replaces.
/// "__" in an entry is a line break.
/// </summary>
public static class MachineTexts
{
    /// <summary>
    /// The number is the array index, not a free identifier: focus = 26 finds "Focus", "Центр" and
    /// "居中". Changing a number without moving the entries shows a different text.
    /// </summary>
    public const int title = 0;
    public const int create = 1;
    public const int erasing = 2;
    public const int turn_90 = 3;
    public const int turn_10 = 4;
    public const int menu = 5;
    public const int run = 6;
    public const int clear_all = 7;
    public const int erase_hint = 8;
    public const int cat_woods = 9;
    public const int cat_metall = 10;
    public const int cat_moved = 11;
    public const int cat_decor = 12;
    public const int cat_marbles = 13;
    public const int help_q_title = 14;
    /// <summary>
    /// Line breaks belong to each translation: this entry is split in English and Russian but is
    /// one line in Chinese.
    /// </summary>
    public const int help_q_text = 15;
    public const int yes = 16;
    public const int no = 17;
    public const int help_title = 18;
    /// <summary>
    /// First of the help window's pages, followed by help_erase and then help_camera, which is
    /// number 63. HelpPages sets that order, not the numbering.
    /// </summary>
    public const int help_create = 19;
    public const int help_erase = 20;
    /// <summary>
    /// Labels the help window's forward button; its partner prev stands far off at 68.
    /// </summary>
    public const int next = 21;
    /// <summary>
    /// Shared by the menu, both timings panels and the help window, so the wording has to suit them
    /// all.
    /// </summary>
    public const int close = 22;
    /// <summary>
    /// Used both for the menu entry and for the confirming button in the save window; save_title is
    /// the separate heading.
    /// </summary>
    public const int save = 23;
    public const int building = 24;
    public const int erase = 25;
    public const int focus = 26;
    /// <summary>
    /// Separate from prev although the Russian word is the same for both; English and Chinese tell
    /// them apart.
    /// </summary>
    public const int back = 27;
    public const int recenter_hint = 28;
    public const int load = 29;
    /// <summary>
    /// The menu's wording for the shared machines; shared_title is a longer phrase with its own
    /// entry.
    /// </summary>
    public const int shared = 30;
    public const int share = 31;
    public const int to_tracks = 32;
    public const int mail = 33;
    public const int site = 34;
    public const int page = 35;
    public const int rules = 36;
    public const int quit = 37;
    public const int nothing_to_load = 38;
    public const int ok = 39;
    public const int save_title = 40;
    public const int name_placeholder = 41;
    /// <summary>
    /// Shared by the save, load and sender windows.
    /// </summary>
    public const int cancel = 42;
    public const int load_title = 43;
    public const int load_error = 44;
    public const int rate_text = 45;
    public const int rate = 46;
    public const int later = 47;
    public const int delete_all_question = 48;
    public const int erase_all = 49;
    /// <summary>
    /// Tells the player that building can go on and only sharing is blocked. send_ban gives the
    /// same cause but only refuses the sharing.
    /// </summary>
    public const int foreign_parts = 50;
    public const int send_ban = 51;
    /// <summary>
    /// The minimum of 50 parts is written into the words of each language, not inserted at run
    /// time, so a different limit means editing three entries.
    /// </summary>
    public const int too_few = 52;
    /// <summary>
    /// Heading of the sender window; the hint inside its field is sender_placeholder, and sender is
    /// the bare word "Sender".
    /// </summary>
    public const int sender_title = 53;
    public const int send = 54;
    public const int wats_new_title = 55;
    public const int wats_new_text = 56;
    public const int timings = 57;
    /// <summary>
    /// Shown in the timings editor's upper panel while a part is to be picked; timings is the
    /// heading of the lower one.
    /// </summary>
    public const int timings_pick = 58;
    public const int add = 59;
    public const int stop = 60;
    public const int sender = 61;
    public const int parts = 62;
    /// <summary>
    /// The last page of the help window, despite standing apart from the other two pages.
    /// </summary>
    public const int help_camera = 63;
    public const int time = 64;
    public const int value = 65;
    /// <summary>
    /// Has the same words as title in each table but is a separate entry, so either can be reworded
    /// alone.
    /// </summary>
    public const int machines = 66;
    public const int drive_hint = 67;
    public const int prev = 68;
    public const int forward = 69;
    public const int reverse = 70;
    public const int left = 71;
    public const int right = 72;
    public const int fan_up = 73;
    public const int fan_down = 74;
    public const int spin = 75;
    public const int propeller = 76;
    /// <summary>
    /// Names the characters a save name may not have. The rule differs from share_name_refused:
    /// "car.v2" is allowed by this text but refused by the other because of its dot, while a
    /// backslash is refused only here.
    /// </summary>
    public const int save_name_refused = 77;
    /// <summary>
    /// Advises saving under another name, so the shared name is the name of the save. Keep the
    /// listed characters in step with the check that leads to this message.
    /// </summary>
    public const int share_name_refused = 78;
    public const int connect_error = 79;
    public const int already_voted = 80;
    public const int sended = 81;
    public const int by_rating = 82;
    public const int by_date = 83;
    public const int loading = 84;
    public const int shared_title = 85;
    /// <summary>
    /// The visible word is "Build" in each language, not a word for downloading, so search by the
    /// constant rather than by the label.
    /// </summary>
    public const int download = 86;
    public const int sender_placeholder = 87;
    public const int save_failed = 88;
    /// <summary>
    /// One more than the last index, 88, and equal to the length of each table. Raise it with each
    /// added entry; the arrays do not take their size from it.
    /// </summary>
    public const int count = 89;

    /// <summary>
    /// Also the fallback: Table returns it for 0 and for any number other than 1 and 2. An entry
    /// left out in the middle would shift all later texts by one, while one missing at the end
    /// would come out blank through Say.
    /// </summary>
    public static readonly string[] English =
    [
        "Machines", "Create", "Erasing", "Turn 90°", "Turn 10°", "Menu", "Run", "Clear all",
        "Click or tap a part, then Erase", "Wood", "Metal", "Moving", "Decor", "Marbles",
        "Help", "Would you like a short guide__to building machines?", "Yes", "No", "How to build",
        "", "", "Next", "Close", "Save", "Building", "Erase", "Focus", "Back",
        "Click or tap a part to centre the view on it", "Load", "Shared machines", "Share",
        "Back to tracks", "Write to us", "Web site", "Our page", "Rules", "Quit",
        "There is nothing to load yet.", "OK", "Save the machine", "Machine name", "Cancel",
        "Your machines", "This machine could not be read.", "Do you like building machines?__Rate the game!",
        "Rate", "Later", "Erase every part of the machine?", "Erase all",
        "This machine holds parts made by another player.__You can build on; it cannot be shared until they are gone.",
        "This machine holds parts made by another player,__so it cannot be shared.",
        "A machine needs at least 50 parts to be shared.", "Your name as the sender", "Send",
        "What's new",
        "Wheels in three sizes, a steering hinge, a turntable,__a piston and a propeller. Turn parts by 10° for fine angles.",
        "Timings", "Click or tap a moving part to set its timings", "Add", "Stop", "Sender", "Parts",
        "Drag with the right mouse button or one finger to look around;__scroll or pinch to zoom. Focus centres the view on a part.",
        "Time", "Value", "Machines", "Hold a button or an arrow key to drive", "Previous",
        "Forward", "Reverse", "Left", "Right", "Fan up", "Fan down", "Spin", "Propeller",
        "A save name cannot be \".\" or \"..\", or hold \"/\" or \"\\\".", "A shared machine's name cannot hold \".\", \"$\", \"#\", \"[\", \"]\" or \"/\".__Save it under another name.", "The shared machines cannot be reached.__Check the connection and try again.", "You have already voted today.__Come back tomorrow!", "Your machine has been sent. Thank you!", "By rating", "By date", "Loading…", "Machines of other players", "Build", "Your name",
        "The machine could not be saved.__Check the free space and try again.",
    ];

    /// <summary>
    /// Must match the English table entry for entry. Quoted button names inside the hints, such as
    /// «Убрать» and «Центр», repeat entries 25 and 26, so reword them together.
    /// </summary>
    public static readonly string[] Russian =
    [
        "Машины", "Создать", "Удаление", "Поворот 90°", "Поворот 10°", "Меню", "Пуск", "Убрать всё",
        "Нажмите на деталь, затем «Убрать»", "Дерево", "Металл", "Движение", "Декор", "Шарики",
        "Помощь", "Показать короткое руководство__по сборке машин?", "Да", "Нет", "Как строить",
        "", "", "Далее", "Закрыть", "Сохранить", "Строительство", "Убрать", "Центр", "Назад",
        "Нажмите на деталь, чтобы навести на неё камеру", "Загрузить", "Машины игроков", "Поделиться",
        "К трассам", "Написать нам", "Сайт", "Наша страница", "Правила", "Выход",
        "Загружать пока нечего.", "ОК", "Сохранить машину", "Название машины", "Отмена",
        "Ваши машины", "Эту машину не удалось прочитать.", "Нравится строить машины?__Оцените игру!",
        "Оценить", "Позже", "Убрать все детали машины?", "Убрать всё",
        "В машине есть детали другого игрока.__Строить можно, но поделиться ей нельзя, пока они есть.",
        "В машине есть детали другого игрока,__поэтому поделиться ей нельзя.",
        "Чтобы поделиться машиной, в ней должно быть не меньше 50 деталей.", "Ваше имя отправителя", "Отправить",
        "Что нового",
        "Колёса трёх размеров, поворотный шарнир, поворотный стол,__поршень и пропеллер. Детали можно поворачивать на 10°.",
        "Тайминги", "Нажмите на движущуюся деталь, чтобы задать её тайминги", "Добавить", "Стоп", "Отправитель", "Детали",
        "Вращайте вид правой кнопкой мыши или одним пальцем,__колёсиком или щипком меняйте масштаб. «Центр» наводит камеру на деталь.",
        "Время", "Значение", "Машины", "Держите кнопку или стрелку, чтобы ехать", "Назад",
        "Вперёд", "Задний ход", "Влево", "Вправо", "Винт быстрее", "Винт назад", "Разворот", "Пропеллер",
        "Имя сохранения не может быть «.» или «..»__и не может содержать «/» или «\\».", "Имя машины для отправки не может содержать__«.», «$», «#», «[», «]» или «/». Сохраните её под другим именем.", "Нет связи с машинами игроков.__Проверьте подключение и попробуйте снова.", "Вы уже голосовали сегодня.__Приходите завтра!", "Ваша машина отправлена. Спасибо!", "По рейтингу", "По дате", "Загрузка…", "Машины других игроков", "Строить", "Ваше имя",
        "Машину не удалось сохранить.__Проверьте свободное место и попробуйте снова.",
    ];

    /// <summary>
    /// Same order and length as the other two. The hints name the buttons here too: entry 8 repeats
    /// 清除 from entry 25, and entry 63 repeats 居中 from entry 26. In entry 77 the doubled backslash
    /// is a C# escape and shows as one.
    /// </summary>
    public static readonly string[] Chinese =
    [
        "机器", "创建", "清除", "旋转90°", "旋转10°", "菜单", "运行", "全部清除",
        "点击一个部件，然后点击清除", "木材", "金属", "活动", "装饰", "弹珠",
        "帮助", "要看一下制造机器的简短指南吗？", "是", "否", "如何建造",
        "", "", "下一页", "关闭", "保存", "建造", "清除", "居中", "返回",
        "点击一个部件，让视角对准它", "读取", "玩家的机器", "分享",
        "返回轨道", "联系我们", "网站", "我们的主页", "规则", "退出",
        "还没有可以读取的存档。", "确定", "保存机器", "机器名称", "取消",
        "你的机器", "无法读取这台机器。", "喜欢制造机器吗？__给游戏评分吧！",
        "评分", "以后", "清除机器的所有部件？", "全部清除",
        "这台机器含有其他玩家制作的部件。__可以继续建造，但在移除它们之前无法分享。",
        "这台机器含有其他玩家制作的部件，__因此无法分享。",
        "机器至少需要50个部件才能分享。", "你的发送者名字", "发送",
        "新内容",
        "三种尺寸的车轮、转向铰链、旋转台、__活塞和螺旋桨。部件可以按10°微调。",
        "时间设置", "点击一个活动部件来设置它的时间", "添加", "停止", "发送者", "部件",
        "按住鼠标右键或用一根手指拖动来环视；__滚轮或双指缩放。“居中”让视角对准部件。",
        "时间", "数值", "机器", "按住按钮或方向键来驾驶", "上一页",
        "前进", "后退", "向左", "向右", "风扇加速", "风扇反转", "原地转向", "螺旋桨",
        "存档名称不能是“.”或“..”，也不能包含“/”或“\\”。", "分享的机器名称不能包含“.”“$”“#”“[”“]”或“/”。__请换一个名称保存。", "无法连接到玩家的机器。__请检查网络后重试。", "你今天已经投过票了。__明天再来吧！", "你的机器已发送，谢谢！", "按评分", "按日期", "正在加载…", "其他玩家的机器", "建造", "你的名字",
        "无法保存这台机器。__请检查剩余空间后重试。",
    ];

    /// <summary>The tables by the text component's choice: 0 English, 1 Russian, 2 Chinese.</summary>
    public static string[] Table(int which) => which switch
    {
        1 => Russian,
        2 => Chinese,
        _ => English,
    };
}
