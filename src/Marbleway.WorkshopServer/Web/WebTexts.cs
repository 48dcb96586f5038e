/*
 * Holds the wording of the web pages as one immutable record with three ready instances, English,
 * Russian and Chinese, gathered in All. Each text is a required init property, so a table that
 * leaves one out does not compile, and nothing falls back to another language at run time. The
 * instances are built once, when the type is initialised, and are then shared by their readers
 * without locking. To add a text, declare the property and fill it in all three tables; to add a
 * language, write another table and list it in All.
 */
namespace Marbleway.WorkshopServer.Web;

/// <summary>The texts of the web pages in one language; the three tables follow the game's languages.</summary>
internal sealed record WebTexts
{
    /// <summary>
    /// A short lower-case language code, "en", "ru" or "zh" in the tables below. It has to differ
    /// between tables, because it is what tells one language from another in a form that is not
    /// meant for translation.
    /// </summary>
    public required string Code { get; init; }
    public required string LanguageName { get; init; }
    public required string SiteTitle { get; init; }
    public required string SortDate { get; init; }
    public required string SortRating { get; init; }
    public required string SearchLabel { get; init; }
    public required string SearchButton { get; init; }
    public required string PrevPage { get; init; }
    public required string NextPage { get; init; }
    /// <summary>
    /// A composite format string and not finished text: {0} comes out as the first number and {1}
    /// as the second, so the English text formatted with 2 and 7 reads "Page 2 of 7". Each
    /// translation must keep both placeholders, though it may move them or put words around them.
    /// </summary>
    public required string PageOf { get; init; }
    public required string NothingFound { get; init; }
    /// <summary>
    /// The sentence carries the number 20 as plain text in all three languages. Nothing ties it to
    /// a constant, so a change of that number means editing three strings by hand.
    /// </summary>
    public required string Empty { get; init; }
    public required string Rating { get; init; }
    public required string Blocks { get; init; }
    public required string Published { get; init; }
    public required string Author { get; init; }
    public required string Download { get; init; }
    public required string ImportHint { get; init; }
    public required string Report { get; init; }
    public required string Reported { get; init; }
    public required string AlreadyReported { get; init; }
    /// <summary>
    /// A noun used as a label, while Report is the verb for the action. The Chinese table has the
    /// same word for both, so the two properties cannot be told apart by their text.
    /// </summary>
    public required string Reports { get; init; }
    public required string AllTracks { get; init; }
    public required string NotFound { get; init; }
    public required string Unreadable { get; init; }
    public required string Error { get; init; }
    public required string Moderation { get; init; }
    public required string OperatorKey { get; init; }
    public required string SignIn { get; init; }
    public required string SignOut { get; init; }
    public required string WrongKey { get; init; }
    public required string TooManyTries { get; init; }
    public required string NoOperatorKey { get; init; }
    public required string Remove { get; init; }
    public required string Removed { get; init; }
    public required string ReportedTracks { get; init; }
    public required string NoReports { get; init; }
    public required string NewestTracks { get; init; }
    public required string FormExpired { get; init; }

    /// <summary>
    /// Target-typed new() with an initialiser: the compiler checks that each required member is
    /// set, but not that the wording matches the other tables.
    /// </summary>
    public static readonly WebTexts English = new()
    {
        Code = "en", LanguageName = "English", SiteTitle = "Marbleway workshop",
        SortDate = "Newest", SortRating = "Top rated", SearchLabel = "Search titles and nicknames", SearchButton = "Search",
        PrevPage = "Previous page", NextPage = "Next page", PageOf = "Page {0} of {1}",
        NothingFound = "No tracks found.", Empty = "No tracks yet. Build one of at least 20 blocks in the game and be the first to publish it!",
        Rating = "Rating", Blocks = "Blocks", Published = "Published", Author = "Author",
        Download = "Download the track (.sav)", ImportHint = "Put it into your saves with: marbleway import FILE.sav",
        Report = "Report", Reported = "Thank you, your report is recorded.", AlreadyReported = "You have already reported this track today.",
        Reports = "Reports", AllTracks = "All tracks", NotFound = "This track does not exist or has been removed.",
        Unreadable = "unreadable", Error = "Something went wrong. Please try again later.",
        Moderation = "Moderation", OperatorKey = "Operator key", SignIn = "Sign in", SignOut = "Sign out",
        WrongKey = "The key is not right.", TooManyTries = "Too many tries. Wait a few minutes.",
        NoOperatorKey = "Moderation is off: this server has no operator key.", Remove = "Remove", Removed = "The track has been removed.",
        ReportedTracks = "Reported tracks", NoReports = "No reports.", NewestTracks = "Newest tracks",
        FormExpired = "The form has expired. Please try again.",
    };

    public static readonly WebTexts Russian = new()
    {
        Code = "ru", LanguageName = "Русский", SiteTitle = "Мастерская Marbleway",
        SortDate = "Новые", SortRating = "Лучшие", SearchLabel = "Поиск по названиям и никам", SearchButton = "Найти",
        PrevPage = "Предыдущая", NextPage = "Следующая", PageOf = "Страница {0} из {1}",
        NothingFound = "Трассы не найдены.", Empty = "Трасс пока нет. Постройте в игре трассу из 20 блоков и опубликуйте её первым!",
        Rating = "Рейтинг", Blocks = "Блоков", Published = "Опубликовано", Author = "Автор",
        Download = "Скачать трассу (.sav)", ImportHint = "Добавьте её в свои сохранения: marbleway import ФАЙЛ.sav",
        Report = "Пожаловаться", Reported = "Спасибо, жалоба записана.", AlreadyReported = "Вы уже жаловались на эту трассу сегодня.",
        Reports = "Жалобы", AllTracks = "Все трассы", NotFound = "Этой трассы нет или она удалена.",
        Unreadable = "не читается", Error = "Что-то пошло не так. Попробуйте позже.",
        Moderation = "Модерация", OperatorKey = "Ключ оператора", SignIn = "Войти", SignOut = "Выйти",
        WrongKey = "Ключ неверен.", TooManyTries = "Слишком много попыток. Подождите несколько минут.",
        NoOperatorKey = "Модерация выключена: у сервера нет ключа оператора.", Remove = "Удалить", Removed = "Трасса удалена.",
        ReportedTracks = "Трассы с жалобами", NoReports = "Жалоб нет.", NewestTracks = "Новые трассы",
        FormExpired = "Форма устарела. Попробуйте ещё раз.",
    };

    /// <summary>
    /// Punctuation here is full-width, and the placeholders in PageOf still use ASCII braces, which
    /// string formatting needs.
    /// </summary>
    public static readonly WebTexts Chinese = new()
    {
        Code = "zh", LanguageName = "中文", SiteTitle = "Marbleway 创意工坊",
        SortDate = "最新", SortRating = "最高评分", SearchLabel = "搜索标题和昵称", SearchButton = "搜索",
        PrevPage = "上一页", NextPage = "下一页", PageOf = "第 {0} 页，共 {1} 页",
        NothingFound = "未找到轨道。", Empty = "还没有轨道。在游戏中搭建至少 20 个方块的轨道，成为第一个发布的人！",
        Rating = "评分", Blocks = "方块数", Published = "发布于", Author = "作者",
        Download = "下载轨道（.sav）", ImportHint = "放入你的存档：marbleway import 文件.sav",
        Report = "举报", Reported = "谢谢，举报已记录。", AlreadyReported = "你今天已经举报过这个轨道。",
        Reports = "举报", AllTracks = "全部轨道", NotFound = "该轨道不存在或已被删除。",
        Unreadable = "无法读取", Error = "出了点问题，请稍后再试。",
        Moderation = "管理", OperatorKey = "管理员密钥", SignIn = "登录", SignOut = "退出",
        WrongKey = "密钥不正确。", TooManyTries = "尝试次数过多，请等几分钟。",
        NoOperatorKey = "管理已关闭：此服务器没有管理员密钥。", Remove = "删除", Removed = "轨道已删除。",
        ReportedTracks = "被举报的轨道", NoReports = "没有举报。", NewestTracks = "最新轨道",
        FormExpired = "表单已过期，请重试。",
    };

    /// <summary>
    /// Must stay below the three tables. Static fields are initialised in the order they are
    /// written, so an array placed above them would capture null references. English comes first,
    /// then Russian and Chinese, and code that indexes or scans the array sees them in that order.
    /// </summary>
    public static readonly WebTexts[] All = [English, Russian, Chinese];
}
