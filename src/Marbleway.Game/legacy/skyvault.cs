/*
 * Each request follows one path: a public method shows the splash, After waits, the store is
 * asked, and Then hands the answer to the main thread through Hand. Start sets the three store
 * paths once the dependency check succeeds, and requests made before that end in an error window.
 * Browsing runs from GetMechs through a sort to LoadPage, whose ReadIcon chain ends in Paint.
 * These steps share names, apparats_names and page_index, which must describe the same list.
 * Uploading runs from SetMech through CheckName to Upload, while the state field holds back
 * sorting, paging, downloads and votes when the vote notice is open.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.workshop;
using Marbleway.Workshop.Store;

namespace Marbleway.Game.legacy;

/// <summary>
/// The machine builder's sharing of machines, on the object tagged "skyvault": uploads a saved
/// machine with its picture, lists every shared machine ten to a page by date or by rating,
/// downloads one into the builder and takes one vote a day. Requests run off the main thread;
/// each answer is handed to the main thread before it touches a screen or a field.
/// </summary>
public sealed class skyvault : Behaviour
{
    /// <summary>
    /// A machine's record lies at UserMechsNew/Names/&lt;name&gt; in the database, while its files
    /// lie in storage under a folder of the same name, so one key has to be valid for both.
    /// </summary>
    public const string BasePath = "UserMechsNew";
    public const string NamesPath = "Names";
    /// <summary>
    /// Limit for one picture or one machine file, 1024 × 1024 bytes, passed with each download.
    /// </summary>
    public const long MaxDownloadBytes = 1048576;
    /// <summary>
    /// Also the length of icos_t, so a slot on a page can index that array directly.
    /// </summary>
    public const int PageSize = 10;

    /// <summary>
    /// Either "main" or "already_mess". Sorting, paging, downloading and voting return at once
    /// unless it is "main".
    /// </summary>
    public string state = "main";

    public GameObject? all_gui;

    public GameObject? users_mechs_gui;

    public GameObject? connect_error_window;

    public GameObject? loading_splash;

    public GameObject? already_rate_mess;

    public GameObject? sended;

    public GameObject? load_mech_error;

    public Prefab? user_button;

    /// <summary>
    /// Index in names of the page's first row, not a page number: the third page starts at 20.
    /// </summary>
    public int page_index;

    /// <summary>
    /// Holds the number of machines, not of pages, once a list has been read.
    /// </summary>
    public int max_page_index = 10;

    public GameObject? left_button;

    public GameObject? right_button;

    public DatabaseReference? user_mechs_base;

    public DatabaseReference? names_data_base;

    public StorageReference? storage_root;

    public DatabaseReference? rate_child;

    public Text? temp_rate_text;

    /// <summary>
    /// The rating expected after the vote, shown only if the store's answer cannot be read as an
    /// integer.
    /// </summary>
    public int temp_rate_int;

    public string temp_apparat_name = "";

    /// <summary>
    /// Null before the first list is read and after ClearData, which makes both sorts return early.
    /// While it is set, each entry of names must be a key here, because the sorts index it without
    /// a check.
    /// </summary>
    public Dictionary<string, Dictionary<string, JsonElement>>? apparats_names;

    /// <summary>
    /// Pictures by slot on the current page, not by machine. A short last page leaves older
    /// pictures in the slots behind it, which Paint does not reach.
    /// </summary>
    public Texture2D?[] icos_t = new Texture2D?[PageSize];

    public int ico_index;

    /// <summary>
    /// The machine names in display order; the sorts rearrange this list in place and paging cuts
    /// it into tens.
    /// </summary>
    public List<string> names = new();

    public GameObject? cam;

    public bool can_rate;

    public DateTime last_time;

    public string sender_name = "";

    public InputField? input_name;

    public localise? loc;

    public string created_text = "";

    public byte[]? bytes_data;

    public byte[]? icos;

    public string temp_name = "";

    public Texture2D? tr_err;

    // ---- scene values --------------------------------------------------------------------------

    /// <summary>The workshop server's address; none means the store embedded in the data folder.</summary>
    public string? workshop_url;

    /// <summary>The store or server; made at the first frame unless given before.</summary>
    public WorkshopBackend? backend;

    /// <summary>How long the splash stands before a request goes out.</summary>
    public float splash_wait = 2f;

    /// <summary>The zone the upload and vote moments are taken in; the device's unless set.</summary>
    public TimeZoneInfo time_zone = TimeZoneInfo.Local;

    /// <summary>The line of the sharing windows that says why a machine was not sent.</summary>
    public Text? refusal_text;

    /// <summary>
    /// True only for a backend made in Start; one assigned from outside stays its giver's to
    /// dispose.
    /// </summary>
    bool owns_backend;
    MainThreadDispatcher? dispatcher;

    /// <summary>
    /// The paths below must match the scene's object names letter for letter, odd spellings
    /// included. A window that is not found stays null, which Show and the later null tests pass
    /// over.
    /// </summary>
    protected override void Awake()
    {
        all_gui = GameObject.FindWithTag("GUI");
        var gui = all_gui?.transform;
        GameObject? Go(string path) => gui?.Find(path)?.gameObject;
        users_mechs_gui = Go("users_mechs");
        connect_error_window = Go("connect_error");
        loading_splash = Go("loading_splash");
        already_rate_mess = Go("aready_rate");
        sended = Go("sended");
        load_mech_error = Go("mech_load_error");
        left_button = Go("users_mechs/left");
        right_button = Go("users_mechs/right");
        input_name = Go("sender_nick/Panel/name")?.GetComponent<InputField>();
        refusal_text = Go("connect_error/Panel/text/Text")?.GetComponent<Text>();
        cam = GameObject.FindWithTag("MainCamera");
        loc = GameObject.FindWithTag("localize")?.GetComponent<localise>();
        // Fetched here and kept, so that Hand, which is called from worker threads, only reads a
        // field.
        dispatcher = MainThreadDispatcher.Instance;
        CheckVoteLimit();
        StartCoroutine(TakeTexts());
    }

    /// <summary>
    /// The text table is chosen in localise's Start, which comes after this Awake, so the caption
    /// is read half a second later. Until then created_text is empty.
    /// </summary>
    private IEnumerator TakeTexts()
    {
        yield return new WaitForSeconds(0.5f);
        created_text = Say(MachineTexts.sender);
    }

    /// <summary>
    /// Gives an empty string when there is no table or the index lies outside it, and turns each
    /// "__" of the entry into a line break.
    /// </summary>
    private string Say(int id) => loc?.language is { } t && id >= 0 && id < t.Length ? (t[id] ?? "").Replace("__", "\n") : "";

    protected override void Start()
    {
        // A backend assigned before the first frame is kept, and workshop_url is then not used.
        if (backend is null)
        {
            try
            {
                backend = WorkshopBackend.Create(Application.persistentDataPath, workshop_url);
                owns_backend = true;
            }
            catch (ArgumentException e)
            {
                Debug.LogError("Sharing machines is not available: " + e.Message);
                // With no backend the store paths stay null, so later requests report "not
                // connected" instead of failing on a null reference.
                return;
            }
        }
        var b = backend;
        b.CheckDependenciesAsync().ContinueWith(t => Hand(() =>
        {
            if (!t.Result.Success)
            {
                Debug.LogError($"Sharing machines is not available ({b.Description}): {t.Result.Error}");
                return;
            }
            // The three paths are set together in one main-thread action, so code that has found
            // names_data_base set may also use storage_root.
            user_mechs_base = b.Database.Child(BasePath);
            names_data_base = user_mechs_base.Child(NamesPath);
            storage_root = b.Storage;
        }), TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        if (owns_backend) backend?.Dispose();
    }

    /// <summary>True once the dependency check has answered and the paths are set.</summary>
    public bool connected => names_data_base is not null;

    /// <summary>
    /// Callable from any thread. Whether this object still exists is tested when the action runs,
    /// not when it is queued, so an answer that arrives after the object is destroyed is dropped.
    /// </summary>
    void Hand(Action a)
    {
        var d = dispatcher;
        d?.Enqueue(() =>
        {
            if (this) a();
        });
    }

    /// <summary>
    /// Failures are expected inside the result, as Success false with an Error. A task that itself
    /// faulted would throw at t.Result within the queued action, and done would not run.
    /// </summary>
    void Then<T>(Task<T> task, Action<T> done) => task.ContinueWith(t => Hand(() => done(t.Result)), TaskScheduler.Default);

    void Show(GameObject? go, bool on) => go?.SetActive(on);

    void ConnectionError(string what, string? why)
    {
        Debug.LogError($"Sharing machines: {what}: {why}");
        // Written on each error because SetMech puts a different refusal on the same line, and
        // that text would otherwise still stand here.
        if (refusal_text is not null) refusal_text.text = Say(MachineTexts.connect_error);
        Show(connect_error_window, true);
        Show(loading_splash, false);
    }

    // ---- the vote limit ------------------------------------------------------------------------

    /// <summary>A vote is allowed unless the last one was today or later; a player who never voted may vote.</summary>
    public void CheckVoteLimit()
    {
        // Both this moment and the stored one are converted to time_zone, so their calendar days
        // can be compared.
        var now = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, time_zone);
        if (PlayerPrefs.HasKey("LastTime"))
        {
            // Stored text that is not an integer, or not a packed date, falls through to the end
            // and leaves the vote allowed.
            if (long.TryParse(PlayerPrefs.GetString("LastTime"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var packed)
                && PackedDate.TryToLocal(packed, time_zone, out var last))
            {
                last_time = last;
                if (last.Year >= now.Year && last.Month >= now.Month && last.Day >= now.Day)
                {
                    can_rate = false;
                    return;
                }
            }
        }
        // Only a vote stores "LastTime": a start without one must not count as today's vote.
        can_rate = true;
    }

    /// <summary>A UTC moment packed with the UTC kind.</summary>
    public static long PackUtc(DateTime utc) => unchecked((long)(0x4000_0000_0000_0000UL | (ulong)utc.Ticks));

    // ---- browsing ------------------------------------------------------------------------------

    public void GetMechs()
    {
        Show(loading_splash, true);
        StartCoroutine(After(() =>
        {
            // Tested after the wait rather than at the press, so a connection that comes up while
            // the splash stands is still used.
            if (names_data_base is null)
            {
                ConnectionError("the list was not read", "not connected");
                return;
            }
            Then(names_data_base.GetValueAsync(), r =>
            {
                if (!r.Success || r.Snapshot is null)
                {
                    ConnectionError("the list was not read", r.Error);
                    return;
                }
                apparats_names = ReadNames(r.Snapshot);
                // Count and names are set before the sort, because the sort goes straight on to
                // LoadPage, which works from them.
                max_page_index = apparats_names.Count;
                names = [.. apparats_names.Keys];
                SortMechsByDate();
            });
        }));
    }

    /// <summary>
    /// Runs the action on the main thread once the splash has stood for splash_wait seconds.
    /// Callers test their preconditions inside the action, since fields may change during the wait.
    /// </summary>
    IEnumerator After(Action a)
    {
        yield return new WaitForSeconds(splash_wait);
        a();
    }

    /// <summary>The "Names" map: each machine's record as its members; a value that is no map counts as an empty record.</summary>
    public static Dictionary<string, Dictionary<string, JsonElement>> ReadNames(DataSnapshot snapshot)
    {
        // Ordinal comparison keeps names that differ only in case apart, as separate machines.
        var map = new Dictionary<string, Dictionary<string, JsonElement>>(StringComparer.Ordinal);
        foreach (var child in snapshot.Children)
        {
            var record = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            if (child.Json is { } json)
            {
                // The document is disposed at the end of this block, so each member is cloned; an
                // uncloned element would be unusable afterwards.
                using var doc = JsonDocument.Parse(json);
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    foreach (var m in doc.RootElement.EnumerateObject()) record[m.Name] = m.Value.Clone();
            }
            map[child.Key] = record;
        }
        return map;
    }

    /// <summary>The upload moment of a record: its packed date when the text is 20 characters long, else 1 January 1900.</summary>
    public DateTime DateOf(Dictionary<string, JsonElement> record)
    {
        // Older than any real upload, so with the newest first, records without a usable date
        // gather at the end.
        var fallback = new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
        if (!record.TryGetValue("data_creation", out var v) || v.ValueKind != JsonValueKind.String) return fallback;
        var text = v.GetString() ?? "";
        if (text.Length != 20) return fallback;
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var packed) && PackedDate.TryToLocal(packed, time_zone, out var d)
            ? d
            : fallback;
    }

    /// <summary>The record's rating as a 32-bit integer; 0 when absent or not a number.</summary>
    public static int RatingOf(Dictionary<string, JsonElement> record) =>
        record.TryGetValue("rating", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var r)
            ? unchecked((int)r)
            : 0;

    public void SortMechsByDate()
    {
        if (state != "main" || apparats_names is null) return;
        var map = apparats_names;
        // Newest first: a pair dated 3 May, 9 May swaps because the first is earlier, while two
        // equal dates stay put.
        BubbleSort((a, b) => DateOf(map[a]) < DateOf(map[b]));
        page_index = 0;
        LoadPage();
    }

    public void SortMechsByRating()
    {
        if (state != "main" || apparats_names is null) return;
        var map = apparats_names;
        // The missing rating is filled in only in the copy held in memory; nothing is sent to the
        // store.
        foreach (var n in names)
            if (!map[n].ContainsKey("rating")) map[n]["rating"] = JsonSerializer.SerializeToElement(0);
        BubbleSort((a, b) => RatingOf(map[a]) < RatingOf(map[b]));
        page_index = 0;
        LoadPage();
    }

    // n passes over adjacent pairs; a pair swaps when the first should come after the second, so equal keys keep their order.
    void BubbleSort(Func<string, string, bool> swap)
    {
        // Every comparison reads and parses the records again, so the cost grows with the square
        // of the list: 200 machines take 200 × 199 = 39,800 calls of swap.
        var n = names.Count;
        for (var pass = 0; pass < n; pass++)
            for (var i = 0; i + 1 < n; i++)
                if (swap(names[i], names[i + 1])) (names[i], names[i + 1]) = (names[i + 1], names[i]);
    }

    public void LeftPage()
    {
        if (state != "main") return;
        Show(loading_splash, true);
        // Stops at the first machine, so the start index cannot go negative.
        page_index = Math.Max(0, page_index - PageSize);
        LoadPage();
    }

    public void RightPage()
    {
        if (state != "main") return;
        Show(loading_splash, true);
        // There is no upper limit here. Paint hides the right button on the last page, and
        // LoadPage shows an empty page for a start beyond the list.
        page_index += PageSize;
        LoadPage();
    }

    /// <summary>Counts the pages started, so an icon of a page left behind is not taken for one of the next.</summary>
    int page_request;

    void LoadPage()
    {
        Show(loading_splash, true);
        // Two quick presses of the right button from 0 start, say, requests 5 and 6 with
        // page_index at 20. When the wait of request 5 ends it no longer matches page_request and
        // returns, so only the page at 20 is read.
        var request = ++page_request;
        StartCoroutine(After(() =>
        {
            if (request != page_request) return;
            ico_index = 0;
            // An empty list, or a start beyond its end, has no picture to read and is painted
            // without rows.
            if (page_index >= names.Count)
            {
                Paint();
                return;
            }
            ReadIcon(request, 0);
        }));
    }

    /// <summary>
    /// Reads one picture, then calls itself for the next slot, so the page is painted once, after
    /// its last picture. A failed read ends the chain with the connection error and the page is not
    /// painted.
    /// </summary>
    void ReadIcon(int request, int slot)
    {
        var i = page_index + slot;
        if (storage_root is null)
        {
            ConnectionError("a picture was not read", "not connected");
            return;
        }
        var name = names[i];
        Then(IconRef(name).GetBytesAsync(MaxDownloadBytes), r =>
        {
            if (request != page_request) return;
            if (!r.Success)
            {
                ConnectionError($"the picture of '{name}' was not read", r.Error);
                return;
            }
            var t = new Texture2D(2, 2);
            // Bytes that arrive but do not decode as a picture only cost that row its icon: tr_err
            // takes the slot and the chain goes on.
            icos_t[slot] = r.Bytes is { Length: > 0 } b && t.LoadImage(b) ? t : tr_err;
            // With 23 machines and page_index 20, slots 0 to 2 are read; at slot 2, i + 1 is 23
            // and the page is painted. A full page ends at slot 9.
            if (slot == PageSize - 1 || i + 1 >= max_page_index || i + 1 >= names.Count) Paint();
            else ReadIcon(request, slot + 1);
        });
    }

    /// <summary>
    /// Needs storage_root to be set, which callers make sure of first. A machine "ramp" has its
    /// picture at ramp/ramp.jpg.
    /// </summary>
    StorageReference IconRef(string name) => storage_root!.Child(name + "/" + name + ".jpg");

    StorageReference DataRef(string name) => storage_root!.Child(name + "/" + name + ".dat");

    /// <summary>The rows' parent: "scroll/buttons" of the list window.</summary>
    Transform? Rows => users_mechs_gui?.transform.Find("scroll/buttons");

    void DestroyRows()
    {
        if (Rows is not { } rows) return;
        // Counts down so that removing a child does not shift the ones still to be visited.
        for (var i = rows.childCount - 1; i >= 0; i--) Destroy(rows.GetChild(i).gameObject);
    }

    /// <summary>
    /// Rebuilds the rows from names, apparats_names and icos_t, so these must already belong to the
    /// page at page_index. Both arrows are switched on first and then hidden at the ends of the
    /// list.
    /// </summary>
    void Paint()
    {
        Show(left_button, true);
        Show(right_button, true);
        DestroyRows();
        if (page_index == 0) Show(left_button, false);
        // With 23 machines the right arrow shows at 0 and 10 and is hidden at 20, since 30 >= 23.
        // With exactly 10 it is hidden at once.
        if (page_index + PageSize >= max_page_index || max_page_index <= 9) Show(right_button, false);
        var rows = Rows;
        for (var i = page_index; i < page_index + PageSize && i < names.Count && rows is not null && user_button is not null; i++)
        {
            var name = names[i];
            // A name without a record still gets a row, showing rating 0, the 1900 date and
            // "error" as its creator.
            var record = apparats_names?.GetValueOrDefault(name) ?? new Dictionary<string, JsonElement>();
            var row = Instantiate(user_button, rows);
            row.transform.localScale = System.Numerics.Vector3.One;
            SetText(row, "name", name);
            SetText(row, "rait", record.TryGetValue("rating", out var rating) && rating.ValueKind == JsonValueKind.Number && rating.TryGetInt64(out var rv)
                ? rv.ToString(CultureInfo.InvariantCulture)
                : "0");
            SetText(row, "img/data", ShownDate(record).ToString(CultureInfo.CurrentCulture));
            SetText(row, "creator", record.TryGetValue("creator_name", out var c) && c.ValueKind == JsonValueKind.String
                ? created_text + ":" + c.GetString()
                : "error");
            // ico_index starts at 0 and rises with each row, so it equals the slot under which
            // ReadIcon stored the picture.
            if (row.transform.Find("Image")?.GetComponent<Image>() is { } image) image.texture = icos_t[ico_index];
            ico_index++;
        }
        ico_index = 0;
        Show(users_mechs_gui, true);
        Show(loading_splash, false);
        StartCoroutine(ScrollToTop());
    }

    /// <summary>
    /// Unlike DateOf it does not test the length of the text, so the date shown can differ from the
    /// one used for sorting.
    /// </summary>
    DateTime ShownDate(Dictionary<string, JsonElement> record)
    {
        if (record.TryGetValue("data_creation", out var v) && v.ValueKind == JsonValueKind.String
            && long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var packed)
            && PackedDate.TryToLocal(packed, time_zone, out var d))
            return d;
        return new DateTime(1900, 1, 1);
    }

    static void SetText(GameObject row, string path, string text)
    {
        if (row.transform.Find(path)?.GetComponent<Text>() is { } t) t.text = text;
    }

    IEnumerator ScrollToTop()
    {
        yield return new WaitForSeconds(0.1f);
        // A vertical position of 1 is the top of the scroll range.
        if (users_mechs_gui?.transform.Find("scroll")?.GetComponent<ScrollRect>() is { } sr)
            sr.normalizedPosition = new System.Numerics.Vector2(0f, 1f);
    }

    public void ClearData()
    {
        Debug.Log("conn close");
        page_index = 0;
        DestroyRows();
        Show(connect_error_window, false);
        Show(users_mechs_gui, false);
        // Dropping the map turns the sorts off until GetMechs reads a new list; names keeps its
        // old entries until then.
        apparats_names = null;
    }

    public void CloseAlreadyMess()
    {
        Show(already_rate_mess, false);
        // Without this return to "main", sorting, paging, downloads and further votes would stay
        // blocked.
        state = "main";
    }

    // ---- downloading ---------------------------------------------------------------------------

    public void LoadApparat(string name)
    {
        if (state != "main") return;
        temp_apparat_name = name;
        Show(loading_splash, true);
        StartCoroutine(After(() =>
        {
            // The name comes from the row's text and becomes part of a storage path, so it must be
            // a valid key before DataRef uses it.
            if (storage_root is null || !WorkshopPath.TryValidateKey(name, out _))
            {
                LoadFailed(name, "not connected, or no machine name");
                return;
            }
            Then(DataRef(name).GetBytesAsync(MaxDownloadBytes), r =>
            {
                if (!r.Success || r.Bytes is null)
                {
                    LoadFailed(name, r.Error);
                    return;
                }
                Show(users_mechs_gui, false);
                DestroyRows();
                // Every download goes to the same local save name and replaces the one before. The
                // controller then opens it with the "Loading" message, as it does a save from the
                // load list.
                if (!AtomicFile.TryWriteAllBytes(constructor.RecordPath(constructor.DownloadName), r.Bytes, out var error))
                {
                    LoadFailed(name, error);
                    return;
                }
                Show(loading_splash, false);
                cam?.SendMessage("Loading", constructor.DownloadName);
            });
        }));
    }

    void LoadFailed(string name, string? why)
    {
        Debug.LogError($"The shared machine '{name}' was not downloaded: {why}");
        Show(load_mech_error, true);
        Show(loading_splash, false);
    }

    // ---- voting --------------------------------------------------------------------------------

    public void RatingPluse(string name) => Vote(name, 1);

    public void RatingMinus(string name) => Vote(name, -1);

    /// <summary>
    /// One vote: the store adds +1 or −1 to the rating in a single step, so votes of players
    /// who read the list at the same time all count.
    /// </summary>
    void Vote(string name, int delta)
    {
        if (state != "main") return;
        if (!can_rate)
        {
            // The other list actions are held back from here until CloseAlreadyMess runs.
            state = "already_mess";
            Show(already_rate_mess, true);
            return;
        }
        if (names_data_base is null || !WorkshopPath.TryValidateKey(name, out _))
        {
            ConnectionError($"the vote on '{name}' was not counted", "not connected, or no machine name");
            return;
        }
        // The vote is spent before the request goes out, so a second press while the answer is
        // awaited gets the notice. The stored moment carries the limit over a restart, where Awake
        // reads it through CheckVoteLimit.
        can_rate = false;
        PlayerPrefs.SetString("LastTime", PackUtc(DateTime.UtcNow).ToString(CultureInfo.InvariantCulture));
        var record = apparats_names?.GetValueOrDefault(name);
        // With a listed rating of 4, a down vote expects 3. This number is not sent; the store
        // receives only the delta and does the adding itself.
        temp_rate_int = (record is null ? 0 : RatingOf(record)) + delta;
        temp_rate_text = null;
        if (Rows is { } rows)
            for (var i = 0; i < rows.childCount; i++)
            {
                var row = rows.GetChild(i);
                if (row.Find("name")?.GetComponent<Text>()?.text == name) temp_rate_text = row.Find("rait")?.GetComponent<Text>();
            }
        rate_child = names_data_base.Child(name + "/rating");
        // Kept in a local because another vote may replace the field before the answer comes. The
        // row itself may be gone by then, hence the test before its text is set.
        var label = temp_rate_text;
        Then(rate_child.IncrementAsync(delta), r =>
        {
            if (!r.Success)
            {
                ConnectionError($"the vote on '{name}' was not counted", r.Error);
                Show(users_mechs_gui, false);
                return;
            }
            var now = long.TryParse(r.Json, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : temp_rate_int;
            // The record in memory takes the new rating too, so a later sort or repaint agrees
            // with the label without reading the list again. The row keeps its place until the
            // next sort.
            if (record is not null) record["rating"] = JsonSerializer.SerializeToElement(now);
            if (label) label!.text = now.ToString(CultureInfo.InvariantCulture);
        });
    }

    // ---- the sender name -----------------------------------------------------------------------

    public void FocusInput()
    {
        if (input_name is not null && PlayerPrefs.HasKey("creator_name")) input_name.text = PlayerPrefs.GetString("creator_name");
    }

    public void SetSenderName()
    {
        sender_name = input_name?.text ?? "";
        // The typed text is stored before the substitution below, so a made-up name such as
        // "constructor48213" is not offered by FocusInput next time. Upload sends sender_name as
        // it stands, so this has to run before SetMech.
        PlayerPrefs.SetString("creator_name", sender_name);
        if (sender_name.Length == 0) sender_name = "constructor" + Random.Shared.Next(0, 1000000);
    }

    // ---- uploading -----------------------------------------------------------------------------

    public void SetMech(string name)
    {
        temp_name = name;
        // The server would refuse such a key; say so now rather than as a connection error.
        if (!WorkshopPath.TryValidateKey(name, out var why))
        {
            Debug.LogError($"The machine '{name}' cannot be shared under that name: {why}");
            if (refusal_text is not null) refusal_text.text = Say(MachineTexts.share_name_refused);
            Show(connect_error_window, true);
            return;
        }
        Show(loading_splash, true);
        StartCoroutine(After(() => CheckName(name)));
    }

    /// <summary>
    /// Repeats itself under a new name until it finds one with no record, and only then uploads.
    /// </summary>
    void CheckName(string name)
    {
        if (names_data_base is null)
        {
            ConnectionError($"the machine '{name}' was not sent", "not connected");
            return;
        }
        Then(names_data_base.Child(name).GetValueAsync(), r =>
        {
            if (!r.Success || r.Snapshot is null)
            {
                ConnectionError($"the machine '{name}' was not sent", r.Error);
                return;
            }
            if (r.Snapshot.Exists)
            {
                Debug.Log("NameAllready");
                // If "ramp" is taken, the save may become "ramp48213". That name can be taken as
                // well, so it goes through the same check, and further digits are added if needed.
                var renamed = name + Random.Shared.Next(0, 1000000).ToString(CultureInfo.InvariantCulture);
                // The key is tested first, so the local files are not touched when the longer name
                // would be invalid.
                if (!WorkshopPath.TryValidateKey(renamed, out var why) || !Rename(name, renamed))
                {
                    ConnectionError($"the machine '{name}' was not sent", why.Length > 0 ? why : "its files were not renamed");
                    return;
                }
                temp_name = renamed;
                StartCoroutine(After(() => CheckName(renamed)));
                return;
            }
            Upload(name);
        });
    }

    /// <summary>
    /// The local save takes the new name too, because Upload reads its files by the name it sends.
    /// The picture may be missing, but a missing record file makes File.Move throw an IOException
    /// and the result is false. Existing files under the new name are overwritten.
    /// </summary>
    static bool Rename(string from, string to)
    {
        try
        {
            if (File.Exists(constructor.IconPath(from))) File.Move(constructor.IconPath(from), constructor.IconPath(to), true);
            File.Move(constructor.RecordPath(from), constructor.RecordPath(to), true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The save '{from}' was not renamed to '{to}': {e.Message}");
            return false;
        }
    }

    void Upload(string name)
    {
        try
        {
            // Both files are read before anything is sent, so a missing or locked one ends the
            // upload with nothing in the store.
            bytes_data = File.ReadAllBytes(constructor.RecordPath(name));
            icos = File.ReadAllBytes(constructor.IconPath(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ConnectionError($"the machine '{name}' was not sent", e.Message);
            return;
        }
        // The packed date is written as text because DateOf and ShownDate accept only a JSON
        // string, while the rating is a number and starts at 1.
        var record = new Dictionary<string, object>
        {
            ["name"] = name,
            ["data_creation"] = PackedDate.FromUtc(DateTime.UtcNow).ToString(CultureInfo.InvariantCulture),
            ["rating"] = 1,
            ["creator_name"] = sender_name,
        };
        // Locals keep this upload's bytes, since a later upload replaces the fields while the
        // requests are still running.
        var icon = icos;
        var data = bytes_data;
        // Record, picture and machine file go one after another, each only when the one before has
        // succeeded. The success window therefore means all three have arrived, and a failure at
        // any step goes to UploadFailed.
        Then(names_data_base!.Child(name).SetRawJsonValueAsync(JsonSerializer.Serialize(record)), r =>
        {
            if (!r.Success)
            {
                UploadFailed(name, r.Error);
                return;
            }
            Show(loading_splash, false);
            Then(IconRef(name).PutBytesAsync(icon), ri =>
            {
                if (!ri.Success)
                {
                    UploadFailed(name, ri.Error);
                    return;
                }
                Then(DataRef(name).PutBytesAsync(data), rd =>
                {
                    if (!rd.Success)
                    {
                        UploadFailed(name, rd.Error);
                        return;
                    }
                    Show(loading_splash, false);
                    Show(sended, true);
                });
            });
        });
    }

    // Nothing half-sent stays listed: the record and whatever files arrived go again.
    void UploadFailed(string name, string? why)
    {
        // The removals are only started here; the error window opens without waiting for their
        // answers, and a record that could not be removed is noted in the log.
        Debug.Log("SendError");
        Show(loading_splash, false);
        if (names_data_base is not null)
            Then(names_data_base.Child(name).RemoveValueAsync(), r =>
            {
                if (!r.Success) Debug.LogError($"The record of '{name}' was not removed: {r.Error}");
            });
        if (storage_root is not null) Then(storage_root.Child(name).DeleteAsync(), _ => { });
        ConnectionError($"the machine '{name}' was not sent", why);
    }
}
