/*
 * Fills one row of the workshop list and keeps its rating and vote display in step with the data
 * object it was given. InitButton binds the child widgets and stores that object, and the later
 * calls work from it and do nothing while it is null. Clicks are passed on to the scene's
 * constructor_new, while ChangeRating and UndoRating alter the stored numbers and then redraw
 * them.
 */
using System.Globalization;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.workshop;

/// <summary>One row of the workshop list: the track's picture, title, publisher, date, rating and the player's vote.</summary>
public sealed class database_construction_button : Behaviour
{
    public static readonly Color VoteNone = new(1f, 1f, 1f, 1f);
    public static readonly Color VoteDown = new(1f, 0f, 0f, 1f);
    public static readonly Color VoteUp = new(0f, 1f, 0f, 1f);

    public Text? cons_name_text;

    public Text? creator_name_text;

    public Text? date_creation_text;

    public Image? ico;

    public Text? rating_text;

    public Image? pluse_button;

    public Image? minuse_button;

    public DBButonData? button_data;

    public constructor_new? cons;

    protected override void Awake()
    {
        cons = Object.FindObjectOfType<constructor_new>();
        // Only the workshop's operator may remove others' tracks; the game holds the key or not.
        var remove = transform.Find("remove")?.gameObject;
        // The child is only ever switched on here, so without the key it stays as the row's layout
        // has it.
        if (remove is not null && cons?.db is { can_remove: true }) remove.SetActive(true);
    }

    public void InitButton(DBButonData data)
    {
        // Widgets are found by child path, so renaming a child in the layout breaks its link; a
        // missing child leaves null and its value is not shown.
        cons_name_text = transform.Find("name")?.gameObject.GetComponent<Text>();
        creator_name_text = transform.Find("creator")?.gameObject.GetComponent<Text>();
        date_creation_text = transform.Find("date")?.gameObject.GetComponent<Text>();
        ico = transform.Find("icon")?.gameObject.GetComponent<Image>();
        rating_text = transform.Find("rating/r")?.gameObject.GetComponent<Text>();
        pluse_button = transform.Find("rating/+")?.gameObject.GetComponent<Image>();
        minuse_button = transform.Find("rating/-")?.gameObject.GetComponent<Image>();
        // The object is kept, not copied: later rating changes are written into the caller's
        // instance. It must be set before ShowRating and CheckButtons, which read it.
        button_data = data;
        if (cons_name_text is not null) cons_name_text.text = data.cons_name;
        if (creator_name_text is not null) creator_name_text.text = data.creator_name;
        if (date_creation_text is not null) date_creation_text.text = data.date_cretion;
        if (ico is not null) ico.texture = data.ico;
        ShowRating();
        CheckButtons();
    }

    void ShowRating()
    {
        if (rating_text is not null && button_data is not null) rating_text.text = button_data.rating.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Plus green after an up vote, minus red after a down vote, both white before any.</summary>
    public void CheckButtons()
    {
        // Only the sign counts, and a row without data is treated as 0: a vote of -1 turns minus
        // red and plus back to white.
        var vote = button_data?.vote ?? 0;
        if (pluse_button is not null) pluse_button.color = vote > 0 ? VoteUp : VoteNone;
        if (minuse_button is not null) minuse_button.color = vote < 0 ? VoteDown : VoteNone;
    }

    /// <summary>
    /// Adds the change to the rating and stores it as the vote: a rating of 5 with change 1 becomes
    /// 6 with vote 1.
    /// </summary>
    public void ChangeRating(int change)
    {
        if (button_data is null) return;
        button_data.rating += change;
        button_data.vote = change;
        ShowRating();
        CheckButtons();
    }

    /// <summary>Takes back a change the workshop did not count and shows the vote held before it.</summary>
    public void UndoRating(int change, int before)
    {
        // The earlier vote must be passed in because ChangeRating overwrote it: from rating 6,
        // UndoRating(1, 0) gives 5 and two white buttons.
        if (button_data is null) return;
        button_data.rating -= change;
        button_data.vote = before;
        ShowRating();
        CheckButtons();
    }

    public void DownloadCreation()
    {
        if (button_data is not null) cons?.DownloadConstruction(button_data.id);
    }

    public void RatingChange(int i)
    {
        // Nothing changes in the row here; it passes itself along so that the receiver can update
        // it.
        if (button_data is not null) cons?.DBConstructionRatingChange(button_data.id, i, this);
    }

    public void RemoveCration()
    {
        // Without a builder to carry out the removal, the row stays in the list.
        if (button_data is null || cons is null) return;
        cons.RemoveDBCreation(button_data.id);
        // The row goes at once, without waiting for the store's answer.
        Object.Destroy(gameObject);
    }
}
