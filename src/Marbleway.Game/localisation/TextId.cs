/*
 * Gives names to positions in a language table's worlds list, so a number here and the order of
 * that list must agree in each table. get_my_text_new takes such a number as my_id and reads
 * worlds[my_id]; a number outside the list logs an error and leaves the element's text as built.
 * Nothing checks that a number inside the list meets the right text, so inserting or reordering
 * entries in one place only shows wrong words without an error.
 */
namespace Marbleway.Game.localisation;

/// <summary>Text numbers of the interface texts; the same in every language table.</summary>
public static class TextId
{
    /// <summary>
    /// Zero is also what my_id holds when nobody sets it, so such an element shows this text.
    /// </summary>
    public const int ok = 0;

    public const int cancel = 1;

    public const int close = 2;

    public const int back = 3;

    public const int tool_correct = 4;

    public const int tool_delete = 5;

    public const int tool_camera = 6;

    public const int tool_save = 7;

    public const int tool_load = 8;

    public const int tool_workshop = 9;

    public const int tool_run = 10;

    public const int categories_title = 11;

    public const int category_wood = 12;

    public const int category_metal = 13;

    public const int category_mechs = 14;

    public const int category_balls = 15;

    public const int next_block = 16;

    public const int build_hint = 17;

    public const int correct_select_hint = 18;

    public const int correct_selected = 19;

    public const int correct_move = 20;

    public const int correct_rotate = 21;

    public const int correct_duplicate = 22;

    public const int correct_apply = 23;

    public const int delete_hint = 24;

    public const int delete_marked = 25;

    public const int delete_all = 26;

    public const int delete_all_question = 27;

    public const int recenter_hint = 28;

    public const int recenter_reset = 29;

    public const int ball_name_title = 30;

    public const int ball_name_placeholder = 31;

    public const int save_title = 32;

    public const int save_name_placeholder = 33;

    public const int save_exists = 34;

    public const int save_replace = 35;

    public const int load_title = 36;

    public const int load_no_saves = 37;

    public const int load_remove = 38;

    public const int workshop_title = 39;

    public const int workshop_publish = 40;

    public const int workshop_browse = 41;

    public const int workshop_ban_author = 42;

    public const int workshop_ban_small = 43;

    public const int workshop_nickname = 44;

    public const int workshop_track_title = 45;

    public const int workshop_send = 46;

    public const int workshop_sent = 47;

    public const int workshop_sort_date = 48;

    public const int workshop_sort_rating = 49;

    public const int workshop_next = 50;

    public const int workshop_prev = 51;

    public const int workshop_play = 52;

    public const int workshop_error = 53;

    public const int workshop_wait = 54;

    public const int run_stop = 55;

    public const int run_next_ball = 56;

    public const int run_prev_ball = 57;

    public const int run_follow = 58;

    public const int finish_title = 59;

    public const int wats_new_title = 60;

    public const int wats_new_text = 61;

    /// <summary>
    /// Numbers follow list position, not subject: the other correct_ texts are 18 to 23, and
    /// squeezing this one in at 24 would shift delete_hint and all that follow in each table.
    /// </summary>
    public const int correct_hint = 62;

    public const int save_name_refused = 63;

    public const int save_failed = 64;

    public const int finish_hint = 65;

    /// <summary>
    /// The run_ texts lie in three stretches, 55 to 58, 66 to 75 and 86, so a range of numbers does
    /// not stand for one group.
    /// </summary>
    public const int run_pause = 66;

    public const int run_resume = 67;

    public const int run_step = 68;

    public const int run_slower = 69;

    public const int run_faster = 70;

    public const int run_trails = 71;

    public const int run_left_track = 72;

    public const int run_ball_left = 73;

    public const int run_new_best = 74;

    public const int run_all_in = 75;

    public const int workshop_empty = 76;

    public const int tool_undo = 77;

    public const int tool_redo = 78;

    public const int tool_help = 79;

    public const int help_title = 80;

    public const int help_text = 81;

    public const int recovery_title = 82;

    public const int recovery_question = 83;

    public const int recovery_restore = 84;

    public const int recovery_discard = 85;

    /// <summary>
    /// The highest number, one below count, because numbering starts at 0. A text added after it
    /// takes 87, raises count to 88 and needs one more entry at the end of each table's worlds.
    /// </summary>
    public const int run_more_left = 86;

    /// <summary>How many interface texts each table holds.</summary>
    public const int count = 87;
}
