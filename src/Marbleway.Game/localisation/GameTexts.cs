/*
 * Prepares the interface texts, block names and view-control help of each language as Localisation
 * objects. The three large tables are written as dictionaries keyed by TextId, and Table turns
 * them into plain arrays once, when the class's static fields are initialised. Each call to Tables
 * then runs Make over those shared arrays and the lists from BlockNameTable, and hands out new
 * objects holding copies. Table checks only the interface texts; block names and help lines pass
 * through as they are. The five list entries draw on three sets of texts, because the Chinese set
 * serves three system languages.
 */
using Marbleway.Engine;

namespace Marbleway.Game.localisation;

/// <summary>
/// The game's language tables in their fixed order: Russian, English, Chinese. English, the
/// second, is the default for devices in any other language.
/// </summary>
public static class GameTexts
{
    /// <summary>
    /// The key alone decides where a text lands in the array, so the order of the entries here is
    /// free; correct_hint, for instance, stands far from the other correct_ texts without effect. A
    /// key written twice raises no error, and the later text wins. Some texts depend on others:
    /// wats_new_text tells the player to press Run, which is the label in tool_run, so rename both
    /// together. The {0} in save_failed is a format slot and has to stay in the text.
    /// </summary>
    private static readonly string[] English = Table(new Dictionary<int, string>
    {
        [TextId.ok] = "OK",
        [TextId.cancel] = "Cancel",
        [TextId.close] = "Close",
        [TextId.back] = "Back",
        [TextId.tool_correct] = "Edit",
        [TextId.tool_delete] = "Delete",
        [TextId.tool_camera] = "View",
        [TextId.tool_save] = "Save",
        [TextId.tool_load] = "Load",
        [TextId.tool_workshop] = "Workshop",
        [TextId.tool_run] = "Run",
        [TextId.categories_title] = "Blocks",
        [TextId.category_wood] = "Wooden chutes",
        [TextId.category_metal] = "Metal chutes",
        [TextId.category_mechs] = "Mechanisms",
        [TextId.category_balls] = "Balls",
        [TextId.next_block] = "Next block",
        [TextId.build_hint] = "Click or tap a glowing point of the track to attach the block",
        [TextId.correct_select_hint] = "Click or tap the blocks you want to move",
        [TextId.correct_selected] = "Edit selected",
        [TextId.correct_move] = "Move",
        [TextId.correct_rotate] = "Rotate",
        [TextId.correct_duplicate] = "Duplicate",
        [TextId.correct_apply] = "Done",
        [TextId.delete_hint] = "Click or tap the blocks you want to remove",
        [TextId.delete_marked] = "Delete marked",
        [TextId.delete_all] = "Clear all",
        [TextId.delete_all_question] = "Remove every block of the track?",
        [TextId.recenter_hint] = "Click or tap a point to centre the view on it",
        [TextId.recenter_reset] = "Reset view",
        [TextId.ball_name_title] = "Name this ball",
        [TextId.ball_name_placeholder] = "Ball name",
        [TextId.save_title] = "Save track",
        [TextId.save_name_placeholder] = "Track name",
        [TextId.save_exists] = "A track with this name already exists. Replace it?",
        [TextId.save_replace] = "Replace",
        [TextId.load_title] = "Saved tracks",
        [TextId.load_no_saves] = "There are no saved tracks yet.",
        [TextId.load_remove] = "Remove",
        [TextId.workshop_title] = "Workshop",
        [TextId.workshop_publish] = "Publish track",
        [TextId.workshop_browse] = "Browse tracks",
        [TextId.workshop_ban_author] = "This track contains blocks from another player's track, so it cannot be published.",
        [TextId.workshop_ban_small] = "The track is too small to publish. Build at least 20 blocks.",
        [TextId.workshop_nickname] = "Your nickname",
        [TextId.workshop_track_title] = "Track title",
        [TextId.workshop_send] = "Publish",
        [TextId.workshop_sent] = "Your track has been published!",
        [TextId.workshop_sort_date] = "Newest",
        [TextId.workshop_sort_rating] = "Top rated",
        [TextId.workshop_next] = "Next page",
        [TextId.workshop_prev] = "Previous page",
        [TextId.workshop_play] = "Play",
        [TextId.workshop_error] = "The workshop cannot be reached. Check the connection and try again.",
        [TextId.workshop_wait] = "Please wait…",
        [TextId.run_stop] = "Stop",
        [TextId.run_next_ball] = "Next ball",
        [TextId.run_prev_ball] = "Previous ball",
        [TextId.run_follow] = "Follow",
        [TextId.finish_title] = "Finish",
        [TextId.wats_new_title] = "What's new",
        [TextId.wats_new_text] = "Welcome to the new builder! Pick a category and a block, then click or tap a glowing point of the track to attach it. Every block meets the next without a gap, so any chute fits any other. Press Run to let the marbles roll, follow each ball with the camera and see which one reaches the finish first. Save your tracks, load them again and share the best ones in the Workshop.",
        [TextId.correct_hint] = "Drag the handles to move or turn the blocks",
        [TextId.save_name_refused] = "A save name cannot be empty, \".\" or \"..\", or hold \"/\" or \"\\\".",
        [TextId.save_failed] = "Not saved: {0}",
    });

    /// <summary>
    /// Needs an entry for the same text numbers as the English table, since Table throws on a gap
    /// instead of falling back to English. Texts that read alike still keep separate keys:
    /// tool_delete and load_remove are both "Удалить", and save_name_placeholder and
    /// workshop_track_title are both "Название трассы", so one can be reworded without touching the
    /// other. The «Пуск» quoted in wats_new_text repeats tool_run, and {0} must survive in
    /// save_failed.
    /// </summary>
    private static readonly string[] Russian = Table(new Dictionary<int, string>
    {
        [TextId.ok] = "ОК",
        [TextId.cancel] = "Отмена",
        [TextId.close] = "Закрыть",
        [TextId.back] = "Назад",
        [TextId.tool_correct] = "Правка",
        [TextId.tool_delete] = "Удалить",
        [TextId.tool_camera] = "Вид",
        [TextId.tool_save] = "Сохранить",
        [TextId.tool_load] = "Загрузить",
        [TextId.tool_workshop] = "Мастерская",
        [TextId.tool_run] = "Пуск",
        [TextId.categories_title] = "Блоки",
        [TextId.category_wood] = "Деревянные желоба",
        [TextId.category_metal] = "Металлические желоба",
        [TextId.category_mechs] = "Механизмы",
        [TextId.category_balls] = "Шарики",
        [TextId.next_block] = "Следующий блок",
        [TextId.build_hint] = "Нажмите на светящуюся точку трассы, чтобы прикрепить блок",
        [TextId.correct_select_hint] = "Выберите блоки, которые хотите сдвинуть",
        [TextId.correct_selected] = "Изменить выбранные",
        [TextId.correct_move] = "Сдвиг",
        [TextId.correct_rotate] = "Поворот",
        [TextId.correct_duplicate] = "Копировать",
        [TextId.correct_apply] = "Готово",
        [TextId.delete_hint] = "Выберите блоки, которые хотите убрать",
        [TextId.delete_marked] = "Удалить отмеченные",
        [TextId.delete_all] = "Очистить всё",
        [TextId.delete_all_question] = "Убрать все блоки трассы?",
        [TextId.recenter_hint] = "Нажмите на точку, чтобы навести на неё камеру",
        [TextId.recenter_reset] = "Сбросить вид",
        [TextId.ball_name_title] = "Назовите шарик",
        [TextId.ball_name_placeholder] = "Имя шарика",
        [TextId.save_title] = "Сохранить трассу",
        [TextId.save_name_placeholder] = "Название трассы",
        [TextId.save_exists] = "Трасса с таким названием уже есть. Заменить её?",
        [TextId.save_replace] = "Заменить",
        [TextId.load_title] = "Сохранённые трассы",
        [TextId.load_no_saves] = "Сохранённых трасс пока нет.",
        [TextId.load_remove] = "Удалить",
        [TextId.workshop_title] = "Мастерская",
        [TextId.workshop_publish] = "Опубликовать трассу",
        [TextId.workshop_browse] = "Смотреть трассы",
        [TextId.workshop_ban_author] = "В этой трассе есть блоки из чужой трассы, поэтому её нельзя опубликовать.",
        [TextId.workshop_ban_small] = "Трасса слишком маленькая для публикации. Постройте не меньше 20 блоков.",
        [TextId.workshop_nickname] = "Ваш ник",
        [TextId.workshop_track_title] = "Название трассы",
        [TextId.workshop_send] = "Опубликовать",
        [TextId.workshop_sent] = "Ваша трасса опубликована!",
        [TextId.workshop_sort_date] = "Новые",
        [TextId.workshop_sort_rating] = "Лучшие",
        [TextId.workshop_next] = "Следующая",
        [TextId.workshop_prev] = "Предыдущая",
        [TextId.workshop_play] = "Играть",
        [TextId.workshop_error] = "Не удаётся связаться с мастерской. Проверьте подключение и попробуйте ещё раз.",
        [TextId.workshop_wait] = "Подождите…",
        [TextId.run_stop] = "Стоп",
        [TextId.run_next_ball] = "Следующий шарик",
        [TextId.run_prev_ball] = "Предыдущий шарик",
        [TextId.run_follow] = "Следить",
        [TextId.finish_title] = "Финиш",
        [TextId.wats_new_title] = "Что нового",
        [TextId.wats_new_text] = "Добро пожаловать в новый конструктор! Выберите раздел и блок, затем нажмите на светящуюся точку трассы, чтобы прикрепить его. Блоки стыкуются без зазоров, поэтому любой жёлоб подходит к любому другому. Нажмите «Пуск», чтобы шарики покатились, следите камерой за каждым шариком и смотрите, кто первым доберётся до финиша. Сохраняйте трассы, загружайте их снова и делитесь лучшими в Мастерской.",
        [TextId.correct_hint] = "Тяните за ручки, чтобы сдвинуть или повернуть блоки",
        [TextId.save_name_refused] = "Имя сохранения не может быть пустым, «.» или «..» и не может содержать «/» или «\\».",
        [TextId.save_failed] = "Не сохранено: {0}",
    });

    /// <summary>
    /// Tables uses this one array for Chinese, ChineseSimplified and ChineseTraditional, so an edit
    /// here changes the wording under all three. The minimum of 20 blocks in workshop_ban_small is
    /// plain text, as it is in the other two tables, and nothing here ties it to a rule in code; a
    /// new limit means editing three strings. The “运行” quoted in wats_new_text repeats tool_run. In
    /// save_name_refused, "\\" is the C# escape for a single backslash.
    /// </summary>
    private static readonly string[] Chinese = Table(new Dictionary<int, string>
    {
        [TextId.ok] = "确定",
        [TextId.cancel] = "取消",
        [TextId.close] = "关闭",
        [TextId.back] = "返回",
        [TextId.tool_correct] = "编辑",
        [TextId.tool_delete] = "删除",
        [TextId.tool_camera] = "视角",
        [TextId.tool_save] = "保存",
        [TextId.tool_load] = "读取",
        [TextId.tool_workshop] = "创意工坊",
        [TextId.tool_run] = "运行",
        [TextId.categories_title] = "部件",
        [TextId.category_wood] = "木制滑道",
        [TextId.category_metal] = "金属滑道",
        [TextId.category_mechs] = "机关",
        [TextId.category_balls] = "弹珠",
        [TextId.next_block] = "下一个部件",
        [TextId.build_hint] = "点击轨道上发光的连接点来安装部件",
        [TextId.correct_select_hint] = "点击要移动的部件",
        [TextId.correct_selected] = "编辑所选",
        [TextId.correct_move] = "移动",
        [TextId.correct_rotate] = "旋转",
        [TextId.correct_duplicate] = "复制",
        [TextId.correct_apply] = "完成",
        [TextId.delete_hint] = "点击要移除的部件",
        [TextId.delete_marked] = "删除所选",
        [TextId.delete_all] = "全部清除",
        [TextId.delete_all_question] = "要移除轨道上的所有部件吗？",
        [TextId.recenter_hint] = "点击一个位置，让视角以它为中心",
        [TextId.recenter_reset] = "重置视角",
        [TextId.ball_name_title] = "给这颗弹珠起个名字",
        [TextId.ball_name_placeholder] = "弹珠名称",
        [TextId.save_title] = "保存轨道",
        [TextId.save_name_placeholder] = "轨道名称",
        [TextId.save_exists] = "已有同名的轨道。要替换它吗？",
        [TextId.save_replace] = "替换",
        [TextId.load_title] = "已保存的轨道",
        [TextId.load_no_saves] = "还没有保存的轨道。",
        [TextId.load_remove] = "删除",
        [TextId.workshop_title] = "创意工坊",
        [TextId.workshop_publish] = "发布轨道",
        [TextId.workshop_browse] = "浏览轨道",
        [TextId.workshop_ban_author] = "这条轨道包含其他玩家轨道中的部件，因此无法发布。",
        [TextId.workshop_ban_small] = "轨道太小，无法发布。请至少搭建 20 个部件。",
        [TextId.workshop_nickname] = "你的昵称",
        [TextId.workshop_track_title] = "轨道标题",
        [TextId.workshop_send] = "发布",
        [TextId.workshop_sent] = "你的轨道已发布！",
        [TextId.workshop_sort_date] = "最新",
        [TextId.workshop_sort_rating] = "最高评分",
        [TextId.workshop_next] = "下一页",
        [TextId.workshop_prev] = "上一页",
        [TextId.workshop_play] = "游玩",
        [TextId.workshop_error] = "无法连接到创意工坊。请检查网络连接后重试。",
        [TextId.workshop_wait] = "请稍候…",
        [TextId.run_stop] = "停止",
        [TextId.run_next_ball] = "下一颗弹珠",
        [TextId.run_prev_ball] = "上一颗弹珠",
        [TextId.run_follow] = "跟随",
        [TextId.finish_title] = "终点",
        [TextId.wats_new_title] = "新内容",
        [TextId.wats_new_text] = "欢迎使用全新的搭建器！选择一个分类和一个部件，然后点击轨道上发光的连接点把它装上。每个部件都能与下一个无缝衔接，任何滑道都能互相连接。点击“运行”让弹珠滚动起来，用镜头跟随每一颗弹珠，看看谁先到达终点。保存你的轨道，随时重新读取，并在创意工坊中分享你最好的作品。",
        [TextId.correct_hint] = "拖动手柄来移动或旋转部件",
        [TextId.save_name_refused] = "存档名称不能为空，不能是“.”或“..”，也不能包含“/”或“\\”。",
        [TextId.save_failed] = "未保存：{0}",
    });

    /// <summary>
    /// These lines have no TextId and do not go through Table, so their position is their only
    /// identity and nothing here compares the three languages. Keep the same count and order in
    /// each: orbit at 0, zoom at 1, pan at 2. Every line gives the mouse gesture first and the
    /// touch gesture second.
    /// </summary>
    private static readonly string[] EnglishHelps =
    [
        "Orbit: hold the right mouse button and move the mouse, or drag one finger.",
        "Zoom: turn the mouse wheel, or spread and pinch two fingers.",
        "Pan: hold the middle mouse button and move the mouse, or drag two fingers together.",
    ];

    /// <summary>
    /// Describes the same gestures as the English lines, index by index. The wording is not derived
    /// from any input code, so a change to a button or finger gesture has to be carried into each
    /// of the three help arrays by hand.
    /// </summary>
    private static readonly string[] RussianHelps =
    [
        "Вращение: удерживайте правую кнопку мыши и двигайте мышь или ведите одним пальцем.",
        "Приближение: крутите колесо мыши или разводите и сводите два пальца.",
        "Сдвиг: удерживайте среднюю кнопку мыши и двигайте мышь или ведите двумя пальцами вместе.",
    ];

    /// <summary>
    /// Make copies this array separately for each of the three Chinese entries, so they start out
    /// equal but share no collection. A line added here without its counterpart in the other arrays
    /// would give the languages help lists of different lengths.
    /// </summary>
    private static readonly string[] ChineseHelps =
    [
        "环绕：按住鼠标右键并移动鼠标，或用单指拖动。",
        "缩放：滚动鼠标滚轮，或用两指张开和捏合。",
        "平移：按住鼠标中键并移动鼠标，或用两指同向拖动。",
    ];

    /// <summary>Fresh tables for a localizator: Russian, English, Chinese, each chosen automatically by its own language.</summary>
    public static List<Localisation> Tables() =>
    [
        Make(SystemLanguage.Russian, Russian, BlockNameTable.Russian, RussianHelps),
        Make(SystemLanguage.English, English, BlockNameTable.English, EnglishHelps),
        Make(SystemLanguage.Chinese, Chinese, BlockNameTable.Chinese, ChineseHelps),
        // A device reports simplified or traditional Chinese as a language of its own.
        Make(SystemLanguage.ChineseSimplified, Chinese, BlockNameTable.Chinese, ChineseHelps),
        Make(SystemLanguage.ChineseTraditional, Chinese, BlockNameTable.Chinese, ChineseHelps),
    ];

    /// <summary>
    /// Each spread builds a new collection in the same order, so an index valid in the source stays
    /// valid in the copy: a block's name index still finds its name, and a TextId still finds its
    /// text. Because of the copying, replacing a text in one Localisation reaches neither the
    /// static arrays nor the result of another Tables call. Only lang tells the three Chinese
    /// entries apart. Every table is marked awalable without a condition, and the lengths of blocks
    /// and helps are not checked here.
    /// </summary>
    private static Localisation Make(SystemLanguage lang, string[] worlds, IReadOnlyList<string> blocks, string[] helps) => new()
    {
        lang = lang,
        awalable = true,
        worlds = [.. worlds],
        blocks_names = [.. blocks],
        helps = [.. helps],
    };

    // Every number from 0 up must have its text, so that all tables number alike.
    private static string[] Table(Dictionary<int, string> texts)
    {
        // The length comes from TextId.count and not from the number of entries, which is what
        // gives every language an array of the same size. Count must therefore be one above the
        // highest text number in use. An entry whose key is count or higher is never looked up and
        // drops out without an error.
        var result = new string[TextId.count];
        // Walks the numbers rather than the dictionary, so a gap is found and named. With a count
        // of 3 and keys 0, 1 and 3, the lookup fails at i = 2 with "text number 2 has no text". As
        // Table runs inside static field initialisers, that exception reaches the caller wrapped
        // in a TypeInitializationException, and GameTexts stays unusable for the rest of the
        // process: one missing text in one language blocks all of them.
        for (var i = 0; i < result.Length; i++)
            result[i] = texts.TryGetValue(i, out var s) ? s : throw new InvalidOperationException($"text number {i} has no text");
        // Reached only when every index below count had an entry, so callers can index the array
        // directly by text number without a fallback. In the English table, result[TextId.ok] is
        // "OK".
        return result;
    }
}
