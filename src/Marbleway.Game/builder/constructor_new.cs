/*
 * Sets up the builder scene's shared state when the controller wakes. Awake looks up the services,
 * screens, root object and camera, and only then runs the steps that deal with saves, the
 * catalogue, a temporary file and ball labels. The results stay in public fields, so other
 * behaviours such as the finish gate and the block buttons find this controller by type and work
 * through it. A lookup that finds nothing leaves its field null, and the small helpers for sounds
 * and windows accept that null. OnDestroy takes back the one event subscription made in Awake.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.manipulation;
using Marbleway.Game.workshop;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

/// <summary>
/// The hub of the builder scene: finds its screens by child path, reads the block catalogue,
/// owns the builder's state and hands the pointer to the routine of that state once a frame.
/// Every button of the builder calls one of its public operations.
/// </summary>
public sealed partial class constructor_new : Behaviour
{
    /// <summary>
    /// Also read by track_recovery, which puts off its write while this is correcting or
    /// correcting_select, because a gizmo may then hold part of the track.
    /// </summary>
    public ConstructorState state = ConstructorState.building;

    /// <summary>The block catalogue, sorted.</summary>
    public Prefab[] all_objs = [];

    public Texture2D[] icons = [];

    /// <summary>The block that the next placement creates.</summary>
    public Prefab? obj_for_build;

    public GameObject? constructor_gui;

    public GameObject? constructor_build;

    public Image? constructor_obj_for_build_icon;

    public GameObject? constructor_build_lists;

    /// <summary>Template of one block button.</summary>
    public Prefab? objs_select_button;

    public Animation? constructor_build_list_anim;

    /// <summary>The category that the list panel is switching to.</summary>
    public ObjCategory temp_category = ObjCategory.cateries;

    public obj_categorie[] constructor_build_categories = [];

    public GameObject? constructor_category_back_button;

    public GameObject? constructor_correct;

    public GameObject? constructor_correct_select;

    public GameObject? constructor_correct_select_correct_button;

    public GameObject? constructor_correct_correct;

    public GameObject? constructor_recenter_camera;

    public GameObject? save_gui;

    public GameObject? save_input_window;

    public GameObject? save_allready_window;

    /// <summary>The name under which the next save is written.</summary>
    public string temp_name = "";

    public GameObject? load_gui;

    public GameObject? load_loading_root;

    public GameObject? load_loading_list;

    public Prefab? load_button;

    public GameObject? load_no_saves;

    public GameObject? workshop_root;

    public GameObject? workshop_send_ban_window;

    public GameObject? workshop_send_ban_blocks_window;

    public GameObject? workshop_send_window;

    public InputField? workshop_username_input;

    public GameObject? workshop_constructions_root;

    public GameObject? workshop_construction_list;

    public GameObject? workshop_creations_next_button;

    public GameObject? workshop_creations_prev_button;

    public GameObject? workshop_creation_sended_window;

    public GameObject? workshop_connection_error;

    public GameObject? workshop_wait_shade;

    public string workshop_user_name = "";

    public string workshop_creation_name = "";

    public database? db;

    public cloud_save? cloud;

    public Prefab? workshop_creation_load_button;

    public GameObject? ball_name_window;

    public InputField? ball_name_input;

    public GameObject? game_ball_names_root;

    public Prefab? ball_name_ui_folower;

    public GameObject? finish_list;

    public Prefab? finish_ball_name;

    public List<ball_name> temp_finish_balls = new();

    public ball_name? temp_ball_name;

    public GameObject? wats_new_window;

    public GameObject? game_gui;

    public List<GameObject> balls = new();

    public int cur_ball_cam_folow;

    public orbit_cam? orbit_camera;

    public GameObject? constructor_delete;

    public GameObject? constructor_delete_delete_all;

    public List<CorrectobleObject> objs_for_correcting = new();

    public List<GameObject> objs_for_deletion = new();

    public List<PaintedObject> painted_objects = new();

    /// <summary>Template of the move/rotate gizmo.</summary>
    public Prefab? monipulator_prefab;

    /// <summary>The gizmo while correcting.</summary>
    public manipulator? temp_manipulator;

    public Material? correction_material;

    public Material? deletion_material;

    /// <summary>The construction's root object: every placed block is its child.</summary>
    public GameObject? root_obj;

    public Camera? cam;

    /// <summary>This device's identifier, stamped on every block the player places.</summary>
    public string user_id = "";

    public string saves_path = "";

    public AudioSource? aud;

    public AudioClip? button_sound;

    public AudioClip? create_sound;

    public AudioClip? start_game_sound;

    /// <summary>A gizmo handle is held; the camera stands still meanwhile.</summary>
    public bool gizmo_moved;

    /// <summary>The current first touch has moved, so its lift is no tap.</summary>
    public bool touch_moved;

    /// <summary>
    /// The order matters: CheckDirectories sets saves_path, and FindScreens fills the screen
    /// fields, before UpdateSaves and the calls after it run. Put a new lookup above UpdateSaves if
    /// those steps are to use it.
    /// </summary>
    protected override void Awake()
    {
        user_id = SystemInfo.deviceUniqueIdentifier;
        CheckDirectories();
        aud = GetComponent<AudioSource>();
        db = Object.FindObjectOfType<database>();
        cloud = Object.FindObjectOfType<cloud_save>();
        orbit_camera = Object.FindObjectOfType<orbit_cam>();
        FindScreens();
        // The root component is only a marker, so its object is what gets kept. In a scene without
        // one this stays null, and no error is logged here.
        root_obj = Object.FindObjectOfType<root>()?.gameObject;
        cam = Object.FindObjectOfType<Camera>();
        UpdateSaves();
        GetAllObjs();
        CheckForTempFile();
        LabelStandingBalls();
        CheckWatsNew();
        // Subscribed last, so a failed physics step cannot reach the handler before the lookups
        // above are done.
        Physics.stepFailed += PhysicsFailed;
    }

    /// <summary>
    /// The event belongs to Physics, not to this object, so it would go on holding and calling a
    /// destroyed controller if the handler stayed attached.
    /// </summary>
    protected override void OnDestroy() => Physics.stepFailed -= PhysicsFailed;

    /// <summary>Sets the saves folder and makes sure it exists.</summary>
    public void CheckDirectories()
    {
        // Assigned before the attempt to create the folder, so the path is set even when creation
        // fails and later file work meets the failure itself.
        saves_path = Path.Combine(Application.persistentDataPath, "zq_saves");
        try
        {
            // Does nothing when the folder already exists, so no check comes first. Only I/O and
            // access errors are logged and survived; another exception would leave Awake
            // unfinished.
            Directory.CreateDirectory(saves_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"cannot make the saves folder '{saves_path}': {e.Message}");
        }
    }

    /// <summary>
    /// Parents must be looked up before their children, since each result is the starting point of
    /// later calls. A missing parent does not stop the method: without "save", for example, three
    /// errors are logged, one for it and one each for "save_input" and "save_allready_have", and
    /// all three fields stay null.
    /// </summary>
    private void FindScreens()
    {
        var own = gameObject;
        constructor_gui = At(own, "constructor");
        constructor_build = At(constructor_gui, "building");
        // At reports only a missing object. If the object exists but has no Image, the field is
        // null without a log entry; the two InputField lookups below behave the same way.
        constructor_obj_for_build_icon = At(constructor_build, "obj_for_build/icon")?.GetComponent<Image>();
        constructor_build_lists = At(constructor_build, "objs");
        constructor_category_back_button = At(constructor_build_lists, "root/back");
        constructor_build_list_anim = constructor_build_lists?.GetComponent<Animation>();
        // Falls back to an empty array rather than null, so code that loops over the categories
        // needs no check when the list panel is missing.
        constructor_build_categories = constructor_build_lists?.GetComponentsInChildren<obj_categorie>(true) ?? [];
        constructor_correct = At(constructor_gui, "correcting");
        constructor_correct_select = At(constructor_correct, "select");
        constructor_correct_select_correct_button = At(constructor_correct_select, "correct");
        constructor_correct_correct = At(constructor_correct, "correcting");
        constructor_delete = At(constructor_gui, "deletion");
        constructor_delete_delete_all = At(constructor_delete, "delete_all");
        constructor_recenter_camera = At(constructor_gui, "camera");
        ball_name_window = At(constructor_gui, "ball_name");
        ball_name_input = At(ball_name_window, "window/input")?.GetComponent<InputField>();
        // This and finish_list hang directly under the controller's object, not under
        // constructor_gui, so they are found even when the constructor screen is missing.
        game_ball_names_root = At(own, "ball_names_ui");
        finish_list = At(own, "finish_info/list");
        save_gui = At(own, "save");
        save_input_window = At(save_gui, "save_input");
        save_allready_window = At(save_gui, "save_allready_have");
        load_gui = At(own, "load");
        load_loading_root = At(load_gui, "load");
        load_loading_list = At(load_loading_root, "scroll/list");
        load_no_saves = At(load_gui, "no_saves");
        workshop_root = At(own, "workshop");
        workshop_send_ban_window = At(workshop_root, "send_ban");
        workshop_send_ban_blocks_window = At(workshop_root, "send_ban_blocks");
        workshop_send_window = At(workshop_root, "send");
        workshop_username_input = At(workshop_send_window, "window/sender_input")?.GetComponent<InputField>();
        workshop_constructions_root = At(workshop_root, "get");
        workshop_construction_list = At(workshop_constructions_root, "scroll/list");
        workshop_creations_next_button = At(workshop_constructions_root, "next");
        workshop_creations_prev_button = At(workshop_constructions_root, "prev");
        // Looked up under the controller's own object, unlike the other workshop windows, so it
        // does not depend on workshop_root.
        workshop_creation_sended_window = At(own, "workshop_sended");
        workshop_connection_error = At(workshop_root, "error");
        workshop_wait_shade = At(workshop_root, "wait_shade");
        wats_new_window = At(own, "wats_new");
        game_gui = At(own, "game");
    }

    /// <summary>A screen object by child path; a missing one is a scene fault, logged and left empty.</summary>
    private GameObject? At(GameObject? under, string path)
    {
        // A null parent skips the search and gives null, which is then logged like a path that was
        // not found, with "(missing)" as the parent's name.
        var found = under?.transform.Find(path)?.gameObject;
        if (found is null) Debug.LogError($"builder screen '{path}' is missing under '{under?.name ?? "(missing)"}'");
        return found;
    }

    private void CheckWatsNew()
    {
        // Only the presence of the key counts, not its value. Showing the window again to players
        // who have already seen it takes a different key, here and in the SetInt below.
        if (PlayerPrefs.HasKey("WN1")) return;
        // Stored first, so the window shows at most once even if it is never closed.
        PlayerPrefs.SetInt("WN1", 1);
        wats_new_window?.SetActive(true);
    }

    public void CloseWatsNew()
    {
        wats_new_window?.SetActive(false);
        PlayButton();
    }

    /// <summary>
    /// Whoever passes true when a handle is grabbed must pass false on release, or GizmoMoved goes
    /// on answering true.
    /// </summary>
    public void EditMove(bool b) => gizmo_moved = b;

    public bool GizmoMoved() => gizmo_moved;

    private void PlayButton() => PlaySound(button_sound);

    private void PlaySound(AudioClip? clip)
    {
        // Without an AudioSource on this object, or without the clip, the call is silent, so
        // callers need not check either.
        if (aud is not null && clip is not null) aud.PlayOneShot(clip);
    }

    /// <summary>
    /// Accepts null, so a screen that FindScreens could not find is skipped instead of throwing.
    /// </summary>
    private static void Show(GameObject? go, bool on) => go?.SetActive(on);
}
