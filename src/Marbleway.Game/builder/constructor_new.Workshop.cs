using System.Globalization;
using Marbleway.Engine;
using Marbleway.Game.files;
using Marbleway.Game.workshop;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

public sealed partial class constructor_new
{
    /// <summary>The fewest blocks a published track holds.</summary>
    public const int MinBlocksToPublish = 20;

    /// <summary>The track being downloaded to play; none once the player closes the workshop.</summary>
    string? pending_download;

    GameObject? WorkshopPart(string path) => workshop_root?.transform.Find(path)?.gameObject;

    /// <summary>The workshop's first window: browse everyone's tracks or publish this one.</summary>
    public GameObject? workshop_menu => WorkshopPart("menu");

    InputField? TitleInput => WorkshopPart("send/window/title_input")?.GetComponent<InputField>();

    GameObject? NoCreations => WorkshopPart("get/empty");

    Text? PageText => WorkshopPart("get/page")?.GetComponent<Text>();

    void EnterWorkshop()
    {
        Show(constructor_gui, false);
        Show(workshop_root, true);
        state = ConstructorState.wait;
    }

    public void OpenWorkshopMenu()
    {
        EnterWorkshop();
        Show(workshop_menu, true);
        PlayButton();
    }

    // ---- publishing -------------------------------------------------------------------

    public void StartSendCreation()
    {
        EnterWorkshop();
        Show(workshop_menu, false);
        if (TestCreationByID(user_id)) Show(workshop_send_ban_window, true);
        else if (TestCreationForBlocksCount(MinBlocksToPublish)) GoToSendingToWorkshop();
        else Show(workshop_send_ban_blocks_window, true);
        PlayButton();
    }

    /// <summary>True when an active block of the track was placed on another device: a downloaded or converted one.</summary>
    public bool TestCreationByID(string id)
    {
        if (!root_obj) return false;
        foreach (var info in root_obj!.GetComponentsInChildren<obj_info>())
            if (!info.is_root && info.user_id != id) return true;
        return false;
    }

    public bool TestCreationForBlocksCount(int min_count) => root_obj && root_obj!.transform.childCount >= min_count;

    public void GoToSendingToWorkshop()
    {
        Show(workshop_send_window, true);
        if (PlayerPrefs.HasKey("WorkshopUserName"))
        {
            workshop_user_name = PlayerPrefs.GetString("WorkshopUserName");
            if (workshop_username_input is not null) workshop_username_input.text = workshop_user_name;
        }
        // Each track gets its own title: the last one typed is not offered again.
        workshop_creation_name = "";
        if (TitleInput is { } title) title.text = "";
    }

    public void SetUserName(string n) => workshop_user_name = n;

    public void SetCreationName(string n) => workshop_creation_name = n;

    public void SendCreation()
    {
        PlayerPrefs.SetString("WorkshopUserName", workshop_user_name);
        db?.SendCreationToBase(GetCurConstruction(), workshop_user_name, workshop_creation_name, GetScreenShoot());
        SendCreationCansel();
        PlayButton();
    }

    public void SendCreationCansel()
    {
        Show(constructor_gui, true);
        Show(workshop_root, false);
        Show(workshop_menu, false);
        Show(workshop_send_window, false);
        Show(workshop_send_ban_window, false);
        Show(workshop_send_ban_blocks_window, false);
        state = ConstructorState.building;
        PlayButton();
    }

    // A notice that arrives during a run would cover the run's tools; it waits for the run to end.
    private bool _sendedAfterRun;

    public void CreationSended(string id, Texture2D icon)
    {
        if (_running)
        {
            _sendedAfterRun = true;
            return;
        }
        Show(workshop_creation_sended_window, true);
    }

    private void ShowSendedAfterRun()
    {
        if (!_sendedAfterRun) return;
        _sendedAfterRun = false;
        Show(workshop_creation_sended_window, true);
    }

    public void CloseWorkshopSended()
    {
        Show(workshop_creation_sended_window, false);
        PlayButton();
    }

    // ---- browsing ---------------------------------------------------------------------

    public void OpenWorkshop()
    {
        EnterWorkshop();
        Show(workshop_menu, false);
        Show(workshop_wait_shade, true);
        db?.GetDataBaseCreations();
        PlayButton();
    }

    public void LoadConstrucionsReady()
    {
        Show(workshop_wait_shade, false);
        Show(workshop_constructions_root, true);
    }

    /// <summary>The workshop cannot be reached: its window shows over whatever the player is doing, except a run.</summary>
    public void ConnectionError()
    {
        pending_download = null;
        if (workshop_root is not null && !workshop_root.activeSelf)
        {
            if (state != ConstructorState.building) return;
            EnterWorkshop();
        }
        Show(workshop_menu, false);
        Show(workshop_wait_shade, false);
        Show(workshop_constructions_root, false);
        Show(workshop_connection_error, true);
    }

    public void CloseBaseCreations()
    {
        Show(constructor_gui, true);
        Show(workshop_root, false);
        Show(workshop_menu, false);
        Show(workshop_constructions_root, false);
        Show(workshop_connection_error, false);
        Show(workshop_wait_shade, false);
        // A list still on its way fills the rows for the next opening; nothing else waits for it.
        if (db is not null) db.error = false;
        pending_download = null;
        state = ConstructorState.building;
        PlayButton();
    }

    public void CreationsListNextPage()
    {
        Show(workshop_wait_shade, true);
        ClearCreationsList();
        db?.NextPage();
        PlayButton();
    }

    public void CreatinsListPrevPage()
    {
        Show(workshop_wait_shade, true);
        ClearCreationsList();
        db?.PrevPage();
        PlayButton();
    }

    public void SortDatabase(string t)
    {
        Show(workshop_wait_shade, true);
        ClearCreationsList();
        if (t == "data") db?.SortBase(BaseSortType.data);
        else if (t == "rating") db?.SortBase(BaseSortType.rating);
        PlayButton();
    }

    public void ClearCreationsList()
    {
        if (workshop_construction_list is null) return;
        var list = workshop_construction_list.transform;
        for (var i = list.childCount - 1; i >= 0; i--) Object.Destroy(list.GetChild(i).gameObject);
    }

    public void CheckNavButtons(bool nextb, bool open) => Show(nextb ? workshop_creations_next_button : workshop_creations_prev_button, open);

    /// <summary>
    /// One row per icon of the page, for the creations from <paramref name="o"/> on; a creation
    /// published "later than now" by a clock running ahead gets none.
    /// </summary>
    public void PaintDBConstructionsList(List<Texture2D> icos, List<CreationInfo> infos, int o)
    {
        var zone = db?.time_zone ?? TimeZoneInfo.Local;
        var now = DateTime.UtcNow;
        // Rows of an earlier page are gone already, unless a second answer painted over them.
        ClearCreationsList();
        for (var i = 0; i < icos.Count && o + i < infos.Count; i++)
        {
            var info = infos[o + i];
            if (!PackedDate.TryToUtc(info.date_creation, zone, out var utc) || utc >= now) continue;
            PackedDate.TryToLocal(info.date_creation, zone, out var local);
            if (workshop_creation_load_button is null || workshop_construction_list is null) continue;
            var row = Object.Instantiate(workshop_creation_load_button, workshop_construction_list.transform);
            var data = new DBButonData
            {
                cons_name = info.name,
                creator_name = info.creator_name,
                date_cretion = local.ToString("G", CultureInfo.CurrentCulture),
                ico = icos[i],
                id = info.creation_id,
                rating = info.rating,
                vote = StoredVote(info.creation_id)?.vote ?? 0,
            };
            row.GetComponent<database_construction_button>()?.InitButton(data);
        }
        Show(NoCreations, infos.Count == 0);
        if (PageText is { } page)
            page.text = infos.Count == 0 ? "" : $"{o + 1}–{Math.Min(infos.Count, o + Math.Max(1, db?.max_page_length ?? 10))} / {infos.Count}";
    }

    /// <summary>The player's stored vote on a creation: the last entry for it.</summary>
    Vote? StoredVote(string id) => cloud?.saved_data?.votes?.LastOrDefault(v => v.id == id);

    // ---- voting -----------------------------------------------------------------------

    /// <summary>
    /// A vote of +1 or -1 on a creation. The same vote again changes nothing; the other vote
    /// after one moves the rating by two, so the creation holds this player's vote once.
    /// </summary>
    public void DBConstructionRatingChange(string id, int vote, database_construction_button row)
    {
        var stored = cloud?.saved_data?.votes?.FirstOrDefault(v => v.id == id);
        if (stored is not null && stored.vote == vote) return;
        var change = stored is not null ? 2 * vote : vote;
        db?.SetConstructionVote(new Vote { id = id, vote = change });
        row.ChangeRating(change);
        cloud?.SetVote(new Vote { id = id, vote = vote });
        PlayButton();
    }

    /// <summary>A vote the workshop did not count is taken back, so the player can cast it again.</summary>
    public void VoteFailed(Vote change)
    {
        var now = Math.Sign(change.vote);
        var before = now - change.vote;
        var votes = cloud?.saved_data?.votes;
        if (votes is not null)
        {
            var entry = votes.FirstOrDefault(v => v.id == change.id);
            if (entry is not null && entry.vote == now)
            {
                if (before == 0) votes.Remove(entry);
                else entry.vote = before;
                cloud!.SaveGameState();
            }
        }
        if (workshop_construction_list is not null)
            foreach (var row in workshop_construction_list.GetComponentsInChildren<database_construction_button>(true))
                if (row.button_data is { } d && d.id == change.id && d.vote == change.vote)
                    row.UndoRating(change.vote, before);
        ConnectionError();
    }

    // ---- downloading and removing -------------------------------------------------------

    public void DownloadConstruction(string id)
    {
        Show(workshop_wait_shade, true);
        pending_download = id;
        db?.DownloadConstructionForPlay(id);
        PlayButton();
    }

    /// <summary>The downloaded track replaces the current one, unless the player has left the workshop meanwhile.</summary>
    public void ConstructionDownloaded(construction c)
    {
        if (pending_download is not { } id) return;
        pending_download = null;
        Show(workshop_wait_shade, false);
        CloseBaseCreations();
        LoadConstruction(c);
        // Best times of a downloaded track are kept under its workshop id.
        SetBestTimesTrack(WorkshopTrackPrefix + id);
    }

    public void RemoveDBCreation(string id) => db?.RemoveBaseUnit(id);
}
