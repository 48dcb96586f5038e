using System.Numerics;
using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

// Keys for what the buttons do, the undo and redo buttons' look, and the help overlay.
public sealed partial class constructor_new
{
    /// <summary>Paths of the screens this part adds, under the controller's own object.</summary>
    public const string UndoPath = "constructor/building/tools/undo";

    public const string RedoPath = "constructor/building/tools/redo";

    public const string HelpPath = "help";

    public GameObject? undo_button { get; private set; }

    public GameObject? redo_button { get; private set; }

    public GameObject? help_window { get; private set; }

    /// <summary>Windows above the builder's screens that keys must not reach past (the recovery offer adds itself).</summary>
    public readonly List<GameObject> key_blocking_windows = new();

    protected override void Start()
    {
        _history_on = true;
        undo_button = transform.Find(UndoPath)?.gameObject;
        redo_button = transform.Find(RedoPath)?.gameObject;
        help_window = transform.Find(HelpPath)?.gameObject;
    }

    private void UpdateShortcuts()
    {
        RefreshHistoryButtons();
        if (TextFieldHasFocus()) return;
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.F1))
        {
            if (help_window is not null && help_window.activeSelf) CloseHelp();
            else if (!WindowAbove()) OpenHelp();
            return;
        }
        if (WindowAbove()) return;

        if (ctrl && Input.GetKeyDown(KeyCode.Z))
        {
            if (shift) Redo();
            else Undo();
            return;
        }
        if (ctrl && Input.GetKeyDown(KeyCode.Y))
        {
            Redo();
            return;
        }
        if (ctrl && Input.GetKeyDown(KeyCode.D))
        {
            if (state == ConstructorState.correcting) DiplicateObjects();
            return;
        }
        if (ctrl) return;

        if (Input.GetKeyDown(KeyCode.Delete) || Input.GetKeyDown(KeyCode.Backspace))
        {
            if (state is ConstructorState.correcting or ConstructorState.correcting_select) DeleteCorrecting();
            else if (state == ConstructorState.deleting) DeleteObjects();
        }
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (state == ConstructorState.correcting) ApplyCorrection();
            else if (state == ConstructorState.correcting_select && objs_for_correcting.Count > 0) CorrectObjects();
        }
        else if (Input.GetKeyDown(KeyCode.Space))
        {
            if (state != ConstructorState.building) return;
            if (IsRunning) StopGame();
            else if (constructor_build is null || constructor_build.activeSelf) StartGame();
        }
        else if (Input.GetKeyDown(KeyCode.F))
        {
            if (state != ConstructorState.wait) FrameView();
        }
    }

    /// <summary>Keys belong to a text field while it has the focus: typing "d" in a name duplicates nothing.</summary>
    private static bool TextFieldHasFocus() =>
        EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };

    /// <summary>A window stands over the builder's screens; the topmost window has the keys (Esc closes it).</summary>
    private bool WindowAbove()
    {
        foreach (var w in (ReadOnlySpan<GameObject?>)[wats_new_window, help_window, constructor_delete_delete_all, ball_name_window, save_gui,
                     load_gui, workshop_root, workshop_creation_sended_window])
            if (w is not null && w.activeInHierarchy) return true;
        foreach (var w in key_blocking_windows)
            if (w && w.activeInHierarchy) return true;
        return false;
    }

    private void RefreshHistoryButtons()
    {
        Dim(undo_button, CanUndoNow());
        Dim(redo_button, CanRedoNow());
    }

    private static void Dim(GameObject? button, bool on)
    {
        if (button is null) return;
        if (button.GetComponent<Button>() is { } b) b.interactable = on;
        if (button.GetComponent<CanvasGroup>() is { } g) g.alpha = on ? 1f : 0.4f;
    }

    /// <summary>
    /// Delete while correcting: the selected blocks that may be deleted go, the others are let go,
    /// and the session ends as one step with the deletion.
    /// </summary>
    public void DeleteCorrecting()
    {
        var doomed = new List<GameObject>();
        foreach (var c in objs_for_correcting)
            if (c.obj && c.obj.GetComponent<obj_info>() is { deletable: true }) doomed.Add(c.obj);
        ClearCorrecting(false);
        EndCorrectingSession(doomed);
        foreach (var block in doomed) Object.Destroy(block);
        Show(constructor_build, true);
        Show(constructor_correct, false);
        Show(constructor_correct_correct, false);
        Show(constructor_correct_select, false);
        state = ConstructorState.building;
        PlayButton();
    }

    /// <summary>The camera takes in the selection, the marked blocks, or else the whole track.</summary>
    public void FrameView()
    {
        var points = new List<Vector3>();
        if (state is ConstructorState.correcting or ConstructorState.correcting_select)
            foreach (var c in objs_for_correcting)
                if (c.obj) points.Add(c.obj.transform.position);
        if (state == ConstructorState.deleting)
            foreach (var block in objs_for_deletion)
                if (block) points.Add(block.transform.position);
        if (points.Count == 0)
            foreach (var info in TrackBlocks())
                points.Add(info.transform.position);
        if (points.Count == 0 || orbit_camera is null) return;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        orbit_camera.SetNewCamPos((min + max) * 0.5f);
        // Far enough back for the blocks' spread and the blocks themselves (a unit or so each).
        var radius = Vector3.Distance(min, max) * 0.5f + 1f;
        orbit_camera.cam_local_pos.Z = -Math.Clamp(radius * 2.4f, 3f, 120f);
    }

    public void OpenHelp()
    {
        Show(help_window, true);
        PlayButton();
    }

    public void CloseHelp()
    {
        Show(help_window, false);
        PlayButton();
    }
}
