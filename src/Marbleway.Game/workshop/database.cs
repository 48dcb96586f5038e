using System.Collections;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.files;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.workshop;

/// <summary>
/// The workshop client of the builder scene; it sits on the same object as the player's store.
/// Every request runs off the main thread; its answer is handed to the main thread through the
/// engine's dispatcher before it touches the list, the page or the builder.
/// </summary>
public sealed class database : Behaviour
{
    public const string CreationsPath = "constructions_users";
    public const string FilesFolder = "datas";
    public const long MaxDownloadBytes = 1048576;
    public const int IconWidth = 500;
    public const int IconHeight = 300;
    public const int IconQuality = 20;

    /// <summary>The player's identifier, handed over by the player's store once it is read or made.</summary>
    public string? user_id;

    /// <summary>The picture of a creation whose icon cannot be downloaded.</summary>
    public Texture2D? no_ico_sprite;

    public DatabaseReference? reference;

    public StorageReference? storage_ref;

    public StorageReference? datas_ref;

    /// <summary>Every creation as fetched, in the current order; empty until the first fetch.</summary>
    public List<CreationInfo> creationInfos_list = new();

    /// <summary>The icons of the current page, in page order.</summary>
    public List<Texture2D> creations_icos = new();

    public int max_page_length = 10;

    /// <summary>Index in the list of the current page's first creation.</summary>
    public int page_index;

    /// <summary>Icons of the current page received so far.</summary>
    public int ico_index;

    public constructor_new? cons;

    /// <summary>Set while a list fetch is outstanding.</summary>
    public bool error;

    public cloud_save? cs;

    /// <summary>The workshop server's address; none means the store embedded in the data folder.</summary>
    public string? workshop_url;

    /// <summary>The operator's key: it lets this game remove creations. Kept in memory only.</summary>
    public string? operator_key;

    /// <summary>How long the list may take before the player is told that the workshop cannot be reached.</summary>
    public float connection_wait = 120f;

    /// <summary>The store or server behind the two paths; made at start-up unless given before.</summary>
    public WorkshopBackend? backend;

    /// <summary>The zone in which publishing moments are shown; the device's unless set.</summary>
    public TimeZoneInfo time_zone = TimeZoneInfo.Local;

    /// <summary>Counts the pages started, so an icon of a page left behind is not taken for one of the next.</summary>
    int page_request;

    bool owns_backend;
    bool check_answered;
    bool fetch_outstanding;
    bool fetch_waiting_for_check;
    MainThreadDispatcher? dispatcher;

    /// <summary>The dependency check has answered and the paths are set.</summary>
    public bool connected => reference is not null;

    /// <summary>The dependency check has answered that the workshop cannot be used.</summary>
    public bool unavailable => check_answered && reference is null;

    /// <summary>This game may remove creations: it holds the operator's key.</summary>
    public bool can_remove => !string.IsNullOrEmpty(operator_key);

    protected override void Start()
    {
        cons = Object.FindObjectOfType<constructor_new>();
        cs = GetComponent<cloud_save>();
        dispatcher = MainThreadDispatcher.Instance;
        if (backend is null)
        {
            try
            {
                backend = WorkshopBackend.Create(Application.persistentDataPath, workshop_url, operator_key, null);
                owns_backend = true;
            }
            catch (ArgumentException e)
            {
                Debug.LogError("The workshop is not available: " + e.Message);
                check_answered = true;
                return;
            }
        }
        var b = backend;
        b.CheckDependenciesAsync().ContinueWith(t => Hand(() =>
        {
            if (!t.Result.Success)
            {
                Debug.LogError($"The workshop's dependencies are not available ({b.Description}): {t.Result.Error}");
                check_answered = true;
                if (fetch_waiting_for_check) FetchFailed();
                return;
            }
            StartCoroutine(SetPaths(b));
        }), TaskScheduler.Default);
    }

    IEnumerator SetPaths(WorkshopBackend b)
    {
        yield return new WaitForEndOfFrame();
        reference = b.Database;
        storage_ref = b.Storage;
        datas_ref = storage_ref.Child(FilesFolder);
        check_answered = true;
        if (fetch_waiting_for_check)
        {
            fetch_waiting_for_check = false;
            FetchList();
        }
    }

    protected override void OnDestroy()
    {
        if (owns_backend) backend?.Dispose();
    }

    /// <summary>Runs <paramref name="a"/> on the main thread, unless this client is gone by then.</summary>
    void Hand(Action a)
    {
        var d = dispatcher;
        if (d is null) return;
        d.Enqueue(() =>
        {
            if (this) a();
        });
    }

    // ---- publishing -------------------------------------------------------------------

    /// <summary>
    /// Publishes a track: its stream, its record and its picture, started one after the other
    /// without waiting. The builder hears of it once all three are stored (the picture, usually last,
    /// alone would tell the player a track is out whose record may still be lost or refused).
    /// </summary>
    public void SendCreationToBase(construction c, string un, string cn, Texture2D ico)
    {
        if (datas_ref is null || reference is null)
        {
            Debug.LogError("The track was not published: the workshop is not connected");
            Hand(() => cons?.ConnectionError());
            return;
        }
        var id = cs is not null ? cs.GenerateID() : IdGenerator.GenerateID();
        publishing[id] = (PublishStep.None, ico);
        // A track that cannot be written is not listed either.
        if (!UploadConstructionToStorage(c, id)) return;
        var info = new CreationInfo
        {
            creator_name = un ?? "",
            name = cn ?? "",
            rating = 1,
            date_creation = PackedDate.FromUtc(DateTime.UtcNow),
            creation_id = "",
        };
        reference.Child(CreationsPath).Child(id).SetRawJsonValueAsync(CreationJson.Write(info))
            .ContinueWith(t => Hand(() => PublishStepDone(id, PublishStep.Record, t.Result)), TaskScheduler.Default);
        SendIcoToStorage(ico, id);
    }

    /// <summary>Starts the upload of the track's stream; false when the track cannot be written as one.</summary>
    public bool UploadConstructionToStorage(construction c, string id)
    {
        byte[] bytes;
        try
        {
            bytes = ObjectToByteArray(c);
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"The track '{id}' cannot be written as a stream: {e.Message}");
            publishing.Remove(id);
            Hand(() => cons?.ConnectionError());
            return false;
        }
        datas_ref!.Child(id).Child(id + ".sav").PutBytesAsync(bytes)
            .ContinueWith(t => Hand(() => PublishStepDone(id, PublishStep.Track, t.Result)), TaskScheduler.Default);
        return true;
    }

    public void SendIcoToStorage(Texture2D ico, string id)
    {
        ico.Resize(IconWidth, IconHeight);
        var jpg = ico.EncodeToJPG(IconQuality);
        datas_ref!.Child(id).Child(id + ".jpg").PutBytesAsync(jpg)
            .ContinueWith(t => Hand(() => PublishStepDone(id, PublishStep.Picture, t.Result)), TaskScheduler.Default);
    }

    IEnumerator Sended(string id, Texture2D ico)
    {
        yield return new WaitForSeconds(0.1f);
        cons?.CreationSended(id, ico);
    }

    [Flags]
    enum PublishStep
    {
        None = 0,
        Track = 1,
        Record = 2,
        Picture = 4,
        All = Track | Record | Picture,
    }

    // Of each track being published: the steps stored so far, and its picture.
    readonly Dictionary<string, (PublishStep Done, Texture2D Ico)> publishing = new();

    // A failed step is logged; the player is told, since nothing else would show it.
    void PublishStepDone(string id, PublishStep step, WorkshopResult r)
    {
        if (!r.Success)
        {
            publishing.Remove(id);
            Debug.LogError($"Publishing '{id}': the {step.ToString().ToLowerInvariant()} was not stored: {r.Error}");
            cons?.ConnectionError();
            return;
        }
        if (!publishing.TryGetValue(id, out var p)) return;
        p.Done |= step;
        if (p.Done != PublishStep.All)
        {
            publishing[id] = p;
            return;
        }
        publishing.Remove(id);
        StartCoroutine(Sended(id, p.Ico));
    }

    // ---- the list -----------------------------------------------------------------------

    /// <summary>Fetches the list once per run; later openings show it as it was left.</summary>
    public void GetDataBaseCreations()
    {
        if (creationInfos_list.Count > 0)
        {
            cons?.LoadConstrucionsReady();
            return;
        }
        error = true;
        StartCoroutine(ConnectionWait());
        if (fetch_outstanding) return;
        if (reference is null)
        {
            if (check_answered) FetchFailed();
            else fetch_waiting_for_check = true;
            return;
        }
        FetchList();
    }

    IEnumerator ConnectionWait()
    {
        yield return new WaitForSeconds(connection_wait);
        if (error) cons?.ConnectionError();
    }

    void FetchList()
    {
        fetch_outstanding = true;
        reference!.Child(CreationsPath).OrderByChild("rating").GetValueAsync()
            .ContinueWith(t => Hand(() => ListArrived(t.Result)), TaskScheduler.Default);
    }

    void ListArrived(ReadResult r)
    {
        fetch_outstanding = false;
        if (!r.Success)
        {
            Debug.LogError("The workshop list could not be read: " + r.Error);
            FetchFailed();
            return;
        }
        creationInfos_list.Clear();
        foreach (var child in r.Snapshot!.Children)
        {
            var info = CreationJson.Read(child.Key, child.Json);
            if (info is null)
            {
                Debug.LogWarning($"The workshop record '{child.Key}' is not a creation; it is left out");
                continue;
            }
            creationInfos_list.Add(info);
        }
        Debug.Log($"Workshop: {creationInfos_list.Count} creations");
        error = false;
        page_index = 0;
        ico_index = 0;
        page_request++;
        creations_icos.Clear();
        GetIcosForCreations();
    }

    // A failure that has answered is shown at once; the wait is for an answer that never comes.
    void FetchFailed()
    {
        fetch_waiting_for_check = false;
        if (!error) return;
        error = false;
        cons?.ConnectionError();
    }

    /// <summary>Requests the next icon of the current page; an empty list completes at once.</summary>
    public void GetIcosForCreations()
    {
        var at = page_index + ico_index;
        if (at >= creationInfos_list.Count || datas_ref is null)
        {
            PageComplete();
            return;
        }
        var k = creationInfos_list[at].creation_id;
        var expected = (page_request, ico_index);
        datas_ref.Child(k).Child(k + ".jpg").GetBytesAsync(MaxDownloadBytes).ContinueWith(t =>
        {
            // Decoded here, so the main thread only takes the finished picture.
            Texture2D? picture = null;
            if (t.Result.Success)
            {
                var tex = new Texture2D(2, 2);
                if (tex.LoadImage(t.Result.Bytes)) picture = tex;
            }
            Hand(() => ProcessIco(picture, expected));
        }, TaskScheduler.Default);
    }

    void ProcessIco(Texture2D? picture, (int page, int ico) expected)
    {
        // A sort or a page turn while the icon was on its way started a new page.
        if (expected != (page_request, ico_index)) return;
        creations_icos.Add(picture ?? no_ico_sprite ?? new Texture2D(2, 2));
        ico_index++;
        if (ico_index == max_page_length || page_index + ico_index >= creationInfos_list.Count) PageComplete();
        else GetIcosForCreations();
    }

    void PageComplete()
    {
        ico_index = 0;
        cons?.LoadConstrucionsReady();
        cons?.PaintDBConstructionsList(creations_icos, creationInfos_list, page_index);
        CheckNavigationButtons();
    }

    public void NextPage()
    {
        creations_icos.Clear();
        ico_index = 0;
        page_request++;
        page_index += max_page_length;
        CheckNavigationButtons();
        GetIcosForCreations();
    }

    public void PrevPage()
    {
        creations_icos.Clear();
        ico_index = 0;
        page_request++;
        page_index -= max_page_length;
        CheckNavigationButtons();
        GetIcosForCreations();
    }

    public void CheckNavigationButtons()
    {
        cons?.CheckNavButtons(true, page_index + max_page_length < creationInfos_list.Count);
        if (page_index > 0)
        {
            cons?.CheckNavButtons(false, true);
        }
        else
        {
            page_index = 0;
            cons?.CheckNavButtons(false, false);
        }
    }

    /// <summary>Sorts from the largest value to the smallest by exchanges, then shows the first page.</summary>
    public void SortBase(BaseSortType t)
    {
        Sort(creationInfos_list, t);
        creations_icos.Clear();
        ico_index = 0;
        page_request++;
        page_index = 0;
        CheckNavigationButtons();
        GetIcosForCreations();
    }

    /// <summary>The exchange sort: creation i changes place with every later one whose value is larger.</summary>
    public static void Sort(List<CreationInfo> list, BaseSortType t)
    {
        for (var i = 0; i < list.Count; i++)
        for (var j = i + 1; j < list.Count; j++)
        {
            var less = t == BaseSortType.data
                ? list[i].date_creation < list[j].date_creation
                : list[i].rating < list[j].rating;
            if (less) (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // ---- votes, downloads, removal ------------------------------------------------------

    /// <summary>Adds the vote's change to the creation's rating as one atomic add on the store.</summary>
    public void SetConstructionVote(Vote v)
    {
        if (reference is null || string.IsNullOrEmpty(v.id))
        {
            // Answered after the row has shown the change, as a failure from the store would be.
            Hand(() => cons?.VoteFailed(v));
            return;
        }
        reference.Child(CreationsPath).Child(v.id).Child("rating").IncrementAsync(v.vote).ContinueWith(t => Hand(() =>
        {
            if (t.Result.Success) return;
            Debug.LogError($"The vote on '{v.id}' was not counted: {t.Result.Error}");
            cons?.VoteFailed(v);
        }), TaskScheduler.Default);
    }

    public void DownloadConstructionForPlay(string id)
    {
        if (datas_ref is null)
        {
            Hand(() => cons?.ConnectionError());
            return;
        }
        datas_ref.Child(id).Child(id + ".sav").GetBytesAsync(MaxDownloadBytes).ContinueWith(t =>
        {
            construction? c = null;
            string? why = t.Result.Error;
            if (t.Result.Success && !SaveStream.TryReadConstruction(t.Result.Bytes!, out c, out why)) c = null;
            Hand(() =>
            {
                if (c is null)
                {
                    Debug.LogError($"The track '{id}' could not be downloaded: {why}");
                    cons?.ConnectionError();
                    return;
                }
                StartCoroutine(Downloaded(c));
            });
        }, TaskScheduler.Default);
    }

    IEnumerator Downloaded(construction c)
    {
        cons?.ConstructionDownloaded(c);
        yield return new WaitForEndOfFrame();
        Debug.Log("Finished downloading!");
    }

    /// <summary>Removes a creation's record and its files; it leaves this run's list too.</summary>
    public void RemoveBaseUnit(string id)
    {
        creationInfos_list.RemoveAll(c => c.creation_id == id);
        if (reference is null || datas_ref is null) return;
        reference.Child(CreationsPath).Child(id).RemoveValueAsync().ContinueWith(t =>
        {
            if (!t.Result.Success) Hand(() => Debug.LogError($"The record of '{id}' was not removed: {t.Result.Error}"));
        }, TaskScheduler.Default);
        datas_ref.Child(id).DeleteAsync().ContinueWith(t => Hand(() =>
        {
            if (t.Result.Success) Debug.Log("File deleted successfully.");
            else Debug.LogError($"The files of '{id}' were not deleted: {t.Result.Error}");
        }), TaskScheduler.Default);
    }

    // ---- streams ------------------------------------------------------------------------

    public static byte[] ObjectToByteArray(object? o) => o switch
    {
        null => [],
        construction c => SaveStream.Write(c),
        _ => throw new ArgumentException($"a {o.GetType().Name} is not a track"),
    };

    public static construction? ByteArrayToConstruction(byte[] bytes) =>
        SaveStream.TryReadConstruction(bytes, out var c, out _) ? c : null;
}
