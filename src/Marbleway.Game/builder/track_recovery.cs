using Marbleway.Engine;
using Marbleway.Game.files;

namespace Marbleway.Game.builder;

/// <summary>
/// Keeps the builder's track in the recovery slot a few seconds after each change, removes the
/// slot when the builder ends normally (a quit, a closed window, another scene), and offers the
/// slot back at the next start when it is still there: then the game did not end normally.
/// Lives on the controller's object.
/// </summary>
public sealed class track_recovery : Behaviour
{
    /// <summary>Seconds between a change and the write, so a burst of edits is one write.</summary>
    public const float Delay = 3f;

    /// <summary>Path of the offer window under the controller's object.</summary>
    public const string WindowPath = "recovery";

    public constructor_new? cons;

    public GameObject? window;

    /// <summary>The track found in the slot at start-up, until the player answers.</summary>
    public construction? found;

    private int _seen_changes;

    /// <summary>Unscaled time when the slot is due; negative while nothing waits.</summary>
    private float _due = -1f;

    /// <summary>The write under way, if any: its error, or null once the slot holds the track.</summary>
    private Task<string?>? _writing;

    private string DataDir => Application.persistentDataPath;

    protected override void Awake()
    {
        cons = GetComponent<constructor_new>();
        window = transform.Find(WindowPath)?.gameObject;
        if (window is not null) cons?.key_blocking_windows.Add(window);
        if (!RecoverySlot.Exists(DataDir)) return;
        found = RecoverySlot.Read(DataDir, out var error);
        if (found is null)
        {
            Debug.LogError($"The recovered track cannot be read: {error}");
            return;
        }
        window?.SetActive(true);
    }

    protected override void Update()
    {
        // A write is done by the next frame (a large track's takes a few milliseconds): the slot
        // is on disk then, and writes land in the order they began.
        FinishWrite();
        if (cons is null) return;
        if (cons.history.changes != _seen_changes)
        {
            _seen_changes = cons.history.changes;
            _due = Time.unscaledTime + Delay;
        }
        if (_due < 0f || Time.unscaledTime < _due || !Writable()) return;
        _due = -1f;
        // The blocks are read on the frame; the stream and the file are made beside it, so the
        // write costs a large track no dropped frame.
        var track = cons.GetCurConstruction();
        var dir = DataDir;
        _writing = Task.Run(() => RecoverySlot.Write(dir, track, out var error) ? null : error ?? "unknown error");
    }

    private void FinishWrite()
    {
        if (_writing is not { } writing) return;
        _writing = null;
        string? error;
        try
        {
            error = writing.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        if (error is not null) Debug.LogError($"The track could not be kept for recovery: {error}");
    }

    /// <summary>
    /// The track stands still and whole under the root: no run moves it, no gizmo holds part of
    /// it, no load is half built, and an unanswered offer is not overwritten.
    /// </summary>
    private bool Writable() =>
        cons is not null && !cons.IsRunning && cons.state != ConstructorState.correcting && cons.state != ConstructorState.correcting_select &&
        !cons.LoadPending() && found is null;

    /// <summary>The offer's "restore": the recovered track replaces the one on screen, as one step that undo takes back.</summary>
    public void Restore()
    {
        var c = found;
        found = null;
        window?.SetActive(false);
        if (c is not null && cons is not null) cons.LoadWhenReady(c);
    }

    /// <summary>The offer's "discard": the slot goes.</summary>
    public void Discard()
    {
        found = null;
        window?.SetActive(false);
        if (!RecoverySlot.Remove(DataDir, out var error)) Debug.LogError($"The recovered track could not be removed: {error}");
    }

    protected override void OnDestroy()
    {
        // A normal end: the track needs no recovery. A kill never gets here, so the slot stays.
        // A write still under way lands first, so the removal is the last word.
        FinishWrite();
        if (found is not null) return;
        if (!RecoverySlot.Remove(DataDir, out var error)) Debug.LogError($"The recovery slot could not be removed: {error}");
    }
}
