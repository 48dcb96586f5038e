using System.Globalization;
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.files;
using Marbleway.Game.localisation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

/// <summary>
/// Tools for watching a run: pause, slow motion and single physics steps, the balls' trails
/// with the place a ball left the track, and the best times of a saved track.
/// </summary>
public sealed partial class constructor_new
{
    /// <summary>The run speeds, slowest first. Slow motion keeps the fixed physics step and runs it less often.</summary>
    public static readonly float[] RunSpeeds = [0.25f, 0.5f, 1f, 2f];

    public const int NormalSpeed = 2;

    /// <summary>The stored choice of showing the trails.</summary>
    public const string TrailsKey = "ShowTrails";

    /// <summary>The track whose best times the temporary save carries, for the next start-up.</summary>
    public const string TempTrackKey = "TempTrack";

    private static readonly Color NewBestColour = Color.FromHex(0x8FD694);

    public int run_speed = NormalSpeed;

    public bool run_paused;

    /// <summary>The save (or downloaded track) the best times belong to; none for a new track.</summary>
    public string? best_track;

    private RunRecorder? _recorder;
    private BestTimes? _best;
    private int _constructionPrint;

    public RunRecorder Recorder
    {
        get
        {
            if (_recorder is null)
            {
                _recorder = GetComponent<RunRecorder>() ?? gameObject.AddComponent<RunRecorder>();
                _recorder.shown = PlayerPrefs.GetInt(TrailsKey, 1) != 0;
                _recorder.BallLeft += OnBallLeft;
            }
            return _recorder;
        }
    }

    public float RunSpeed => RunSpeeds[Math.Clamp(run_speed, 0, RunSpeeds.Length - 1)];

    public void PauseRun()
    {
        if (!_running) return;
        run_paused = !run_paused;
        ApplyRunSpeed();
        PlayButton();
    }

    /// <summary>While paused: exactly one physics step in the next frame.</summary>
    public void StepRun()
    {
        if (!_running) return;
        if (!run_paused)
        {
            run_paused = true;
            ApplyRunSpeed();
        }
        Time.RequestFixedStep();
    }

    public void SlowerRun() => SetRunSpeed(run_speed - 1);

    public void FasterRun() => SetRunSpeed(run_speed + 1);

    public void SetRunSpeed(int index)
    {
        run_speed = Math.Clamp(index, 0, RunSpeeds.Length - 1);
        ApplyRunSpeed();
    }

    public void ToggleTrails()
    {
        Recorder.shown = !Recorder.shown;
        PlayerPrefs.SetInt(TrailsKey, Recorder.shown ? 1 : 0);
        RefreshRunTools();
        PlayButton();
    }

    /// <summary>Called as the run starts, after the balls are found.</summary>
    private void StartRunTools()
    {
        run_paused = false;
        ApplyRunSpeed();
        Recorder.Begin(balls, LowestBlock());
        ClearRunNotes();
        _best = best_track is { } track ? BestTimes.Load(BestTimesPath(track)) : null;
    }

    private void StopRunTools()
    {
        run_paused = false;
        // Outside a run the builder's own motion (gizmo, camera glides) runs at the normal pace.
        Time.timeScale = 1f;
        Recorder.End();
        _constructionPrint = ConstructionPrint();
        ClearRunNotes();
        RefreshRunTools();
    }

    private void ApplyRunSpeed()
    {
        if (_running) Time.timeScale = run_paused ? 0f : RunSpeed;
        RefreshRunTools();
    }

    /// <summary>Keys of the run screen; never while a text field has the keyboard or a window stands above.</summary>
    private void RunToolsUpdate()
    {
        if (!_running)
        {
            // The last run's trails stand until the construction changes.
            if (_recorder is { HasTrails: true } && ConstructionPrint() != _constructionPrint) _recorder.Clear();
            return;
        }
        if (TextFieldHasFocus() || WindowAbove()) return;
        if (Input.GetKeyDown(KeyCode.P)) PauseRun();
        if (Input.GetKeyDown(KeyCode.Period)) StepRun();
        if (Input.GetKeyDown(KeyCode.LeftBracket)) SlowerRun();
        if (Input.GetKeyDown(KeyCode.RightBracket)) FasterRun();
    }

    /// <summary>The lowest point of the track's blocks (balls aside): below it a ball has fallen off.</summary>
    private float LowestBlock()
    {
        var lowest = float.PositiveInfinity;
        if (root_obj is not null)
            foreach (var r in root_obj.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.GetComponentInParent<phys_object>() is { is_ball: true }) continue;
                lowest = Math.Min(lowest, r.bounds.min.Y);
            }
        return float.IsFinite(lowest) ? lowest : 0f;
    }

    /// <summary>A cheap fingerprint of the blocks and their poses: a change to the track changes it.</summary>
    private int ConstructionPrint()
    {
        if (root_obj is null) return 0;
        var hash = new HashCode();
        var root = root_obj.transform;
        hash.Add(root.childCount);
        for (var i = 0; i < root.childCount; i++)
        {
            var t = root.GetChild(i);
            hash.Add(t.gameObject.name);
            hash.Add(t.position);
            hash.Add(t.rotation);
        }
        return hash.ToHashCode();
    }

    // ---- the finish panel's notes ---------------------------------------------------------

    private Transform? RunNotes() => FinishPanel()?.transform.Find("notes");

    // The notes hold three rows: the first ball that left, the second or how many more left,
    // and the whole run's time.
    private const int LeftRows = 2;
    private readonly List<Text> _leftRows = new();
    private int _leftCount;

    private static readonly Color LeftColour = new(0.95f, 0.45f, 0.4f);

    private void ClearRunNotes()
    {
        _leftRows.Clear();
        _leftCount = 0;
        if (RunNotes() is not { } notes) return;
        for (var i = notes.childCount - 1; i >= 0; i--) Object.Destroy(notes.GetChild(i).gameObject);
    }

    private Text? AddRunNote(string text, Color colour, int at = -1)
    {
        if (RunNotes() is not { } notes) return null;
        var row = Object.Instantiate(BuilderScreens.NoteRow, notes);
        if (at >= 0 && at < notes.childCount) row.transform.SetSiblingIndex(at);
        else row.transform.SetAsLastSibling();
        if (row.GetComponent<Text>() is not { } t) return null;
        t.text = text;
        t.color = colour;
        return t;
    }

    private void OnBallLeft(RunRecorder.Track track)
    {
        _leftCount++;
        var name = track.name?.bname;
        var text = string.IsNullOrEmpty(name)
            ? Says(TextId.run_ball_left, "A ball left the track")
            : Says(TextId.run_left_track, "{0} left the track").Replace("{0}", LabelText(name));
        if (_leftRows.Count < LeftRows)
        {
            // Balls that left stand above the run's time, whenever they leave.
            if (AddRunNote(text, LeftColour, _leftRows.Count) is { } row) _leftRows.Add(row);
            return;
        }
        _leftRows[^1].text = Says(TextId.run_more_left, "{0} more left the track")
            .Replace("{0}", (_leftCount - LeftRows + 1).ToString(CultureInfo.InvariantCulture));
    }

    // ---- best times -----------------------------------------------------------------------

    /// <summary>The best-times file of a track: beside its save, or in the data folder for a downloaded one.</summary>
    public string BestTimesPath(string track) =>
        track.StartsWith(WorkshopTrackPrefix, StringComparison.Ordinal)
            ? Path.Combine(Application.persistentDataPath, "zq_best", track + BestTimes.Extension)
            : Path.Combine(SaveFolders.FolderOf(saves_path, track), track + BestTimes.Extension);

    public const string WorkshopTrackPrefix = "workshop_";

    /// <summary>Best times follow a track from its load or save through its edits until another track comes.</summary>
    public void SetBestTimesTrack(string? track)
    {
        best_track = track is null || track == SaveFolders.TempName || !SaveFolders.IsSingleFolderName(track) ? null : track;
        _best = null;
    }

    /// <summary>A named ball's finish against its best; the whole run's once every named ball is in.</summary>
    private void NoteBestTime(ball_name bn, GameObject row)
    {
        if (_best is null || string.IsNullOrEmpty(bn.bname)) return;
        var previous = _best.Of(bn.bname);
        var isNew = _best.OfferBall(bn.bname, bn.treck_time);
        AddBestMark(row, previous, bn.treck_time, isNew);
        var named = Object.FindObjectsOfType<ball_name>().Where(b => !string.IsNullOrEmpty(b.bname)).ToList();
        var runDone = named.All(b => temp_finish_balls.Contains(b));
        if (runDone && named.Count > 0)
        {
            // Every stopwatch started with the run: the ball that completes it carries the run's time.
            var run = bn.treck_time;
            var previousRun = _best.Run;
            var newRun = _best.OfferRun(run);
            var line = Says(TextId.run_all_in, "All named balls in: {0} s").Replace("{0}", FinishTime(run));
            if (previousRun is { } pr) line += "  " + Difference(run - pr);
            if (newRun) line += "  " + Says(TextId.run_new_best, "New best!");
            AddRunNote(line, newRun ? NewBestColour : Palette.Text);
        }
        _best.Save();
    }

    private static void AddBestMark(GameObject row, float? previous, float time, bool isNew)
    {
        var text = previous is { } p ? Difference(time - p) : "";
        if (isNew) text = (text.Length > 0 ? text + " " : "") + "\u2605";
        if (text.Length == 0) return;
        var go = new GameObject("best");
        go.transform.SetParent(row.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(1f, 0f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(1f, 0.5f);
        rt.sizeDelta = new Vector2(96f, 0f);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = 16;
        t.alignment = TextAnchor.MiddleRight;
        t.color = isNew ? NewBestColour : (previous is { } q && time < q ? NewBestColour : Palette.Text.WithAlpha(0.75f));
        t.raycastTarget = false;
    }

    /// <summary>"−0.42 s" or "+0.42 s", with a real minus sign.</summary>
    public static string Difference(float seconds)
    {
        var sign = seconds < 0f ? "\u2212" : "+";
        return sign + MathF.Abs(seconds).ToString("0.00", CultureInfo.CurrentCulture) + " s";
    }

    /// <summary>Shows on the run screen's tools what is set: pause or resume, the speed, the trails.</summary>
    private void RefreshRunTools()
    {
        if (game_gui?.transform.Find("run_tools") is not { } tools) return;
        if (tools.Find("pause") is { } pause)
        {
            if (pause.Find("icon")?.gameObject.GetComponent<Image>() is { } icon)
                icon.texture = Icons.Get(run_paused ? Icons.Glyph.Run : Icons.Glyph.Pause);
            if (pause.Find("label/Text") is { } label)
            {
                var id = run_paused ? TextId.run_resume : TextId.run_pause;
                if (label.gameObject.GetComponent<get_my_text_new>() is { } says) says.my_id = id;
                if (label.gameObject.GetComponent<Text>() is { } t) t.text = Says(id, run_paused ? "Resume" : "Pause");
            }
        }
        if (tools.Find("speed/Text")?.gameObject.GetComponent<Text>() is { } speed) speed.text = SpeedText(RunSpeed);
        if (tools.Find("slower")?.gameObject.GetComponent<Button>() is { } slower) slower.interactable = run_speed > 0;
        if (tools.Find("faster")?.gameObject.GetComponent<Button>() is { } faster) faster.interactable = run_speed < RunSpeeds.Length - 1;
        if (tools.Find("trails")?.gameObject.GetComponent<Image>() is { } trails)
            trails.color = Recorder.shown ? Palette.Accent.WithAlpha(0.55f) : Palette.PanelLight;
    }

    /// <summary>"¼×", "½×", "1×", "2×".</summary>
    public static string SpeedText(float speed) => speed switch
    {
        0.25f => "¼×",
        0.5f => "½×",
        _ => speed.ToString("0.##", CultureInfo.InvariantCulture) + "×",
    };

    /// <summary>A name as a label shows it.</summary>
    private static string LabelText(string name) => name.Length > 32 ? name[..32] : name;
}
