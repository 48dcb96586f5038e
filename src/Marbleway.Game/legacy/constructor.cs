/*
 * Holds the fields shared by the whole controller, sets the scene up in Awake, and runs the help
 * offer, the news window and the rate prompt. Awake finds the tagged objects, lets Wire resolve
 * the screens by path, builds the palette and then either loads the "temp" machine or offers help.
 * The offer ends in Help_q_No, or in Help_q_Yes followed by CloseNewHelps, and both ends store the
 * "first_load" key that makes later starts load at once. Label texts arrive a little later, from
 * the FillLabels coroutine.
 */
using System.Collections;
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.files;
using Marbleway.Game.services;

namespace Marbleway.Game.legacy;

/// <summary>
/// The machine builder's controller, on the main camera object: wires itself to the screens
/// under the object tagged "GUI", builds the parts palette, routes the pointer to the operation
/// of its state once a frame, and answers the buttons of every screen. The state is kept as
/// text; operations check it and do nothing in a state they do not belong to.
/// </summary>
public sealed partial class constructor : Behaviour
{
    public int obj_count;

    public string?[] object_tupe = [];

    public string?[] device_ids = [];

    public float[] obj_pos_x = [];

    public float[] obj_pos_y = [];

    public float[] obj_pos_z = [];

    public float[] obj_rot_x = [];

    public float[] obj_rot_y = [];

    public float[] obj_rot_z = [];

    public Motor?[] keys = [];

    public Transform[] all_transforms = [];

    public int id;

    public int[] chaild_of = [];

    public Camera? cam;

    public Ray ray;

    /// <summary>
    /// Last result of Cast, overwritten by each new ray; read it right after a Cast that returned
    /// true.
    /// </summary>
    public RaycastHit hit;

    /// <summary>
    /// Template chosen by Changeobj and instantiated by CreateObj; obj_priwiev is the matching
    /// preview and changes with it.
    /// </summary>
    public Prefab? obj;

    public Prefab? obj_priwiev;

    /// <summary>
    /// The position in this array is a template's identity for the palette buttons and Changeobj.
    /// </summary>
    public Prefab[] objs = [];

    /// <summary>
    /// Found by the tag "Player". Parts are its direct children while building, beside its own
    /// anchors named "joint".
    /// </summary>
    public GameObject? root_obj;

    public Rigidbody? root_body;

    /// <summary>
    /// Anchor under the current preview; CreateObj takes the new part's position from it.
    /// </summary>
    public GameObject? temp_hit_obj;

    /// <summary>
    /// Two roles, by state: the preview in "constructor", the part marked for erasing in "destroy".
    /// Code that changes the state must clear it, or one mode acts on the other's object.
    /// </summary>
    public GameObject? temp_obj;

    /// <summary>
    /// Set by the preview through CanCreate; cleared after each part placed and when a run starts.
    /// </summary>
    public bool can_create;

    public Quaternion inst_rotation = Quaternion.Identity;

    public GameObject? root_gui;

    public Image? obj_image;

    public GameObject? constructor_gui;

    public Text? build_del_text;

    public Text? button_state_text;

    public GameObject? game_gui;

    public GameObject? mes;

    public Image? eraseing_building_ico;

    public Image? erase_build_ico;

    public Texture2D? erasing_ico;

    public Texture2D? building_ico;

    public Texture2D? erase_ico;

    public Texture2D? build_ico;

    /// <summary>
    /// Decides what the pointer, the keys and many of the buttons do. The starting value is the
    /// text "null", not a null reference; it matches no step in Update, so input does nothing there
    /// until another state is set. States are compared as exact text, so a misspelt one silently
    /// matches nothing.
    /// </summary>
    public string state = "null";

    /// <summary>
    /// Renderers of the part painted as marked; null means that nothing needs painting back.
    /// </summary>
    public MeshRenderer[]? renders;

    public Color startColor;

    public Prefab? obj_change_button;

    public GameObject? buttons_area;

    /// <summary>
    /// Indexed by a template's category_index; Wire replaces the array, and a slot whose panel is
    /// missing stays null.
    /// </summary>
    public GameObject?[] all_categories = new GameObject?[5];

    public palette_animator? buttons_anim;

    public GameObject? scroll;

    public GameObject? save_gui;

    public string car_name = "";

    public InputField? input;

    public GameObject? load_gui;

    public Prefab? load_button;

    public GameObject? buttons_scroll;

    public GameObject? load_temp_button;

    public GameObject? orbit_cam;

    public GameObject? recenter_button;

    public Text? recenter_button_text;

    public GameObject? recenter_help;

    public GameObject? help_q_winndow;

    public GameObject? load_mech_error;

    public AudioSource? aud;

    public AudioClip? start_sound;

    public localise? local;

    /// <summary>
    /// This and the five texts below are empty until FillLabels has run; destr also compares a
    /// label with destroy_text to tell which pair is shown.
    /// </summary>
    public string build_text = "";

    public string destroy_text = "";

    public string building_text = "";

    public string destroing_text = "";

    public string zooming_text = "";

    public string back_text = "";

    /// <summary>
    /// The ids here and below are positions in the language table, not texts; FillLabels looks them
    /// up.
    /// </summary>
    public int build_text_id = 1;

    public int destroy_text_id = 2;

    public int building_text_id = 24;

    public int destroing_text_id = 25;

    public int zooming_id = 26;

    public int back_text_id = 27;

    public GameObject? menu;

    public GameObject? play_button;

    public GameObject? rot_button;

    public GameObject? rotten_button;

    public GameObject? menu_button;

    public GameObject? del_help;

    public GameObject? skyvault_manager;

    public bool send_to_base;

    public GameObject? new_help_window;

    public GameObject? config_window;

    public GameObject? config_chose_obj;

    public GameObject? config_timing_window;

    public Prefab? config_button;

    public GameObject? config_buttons_root;

    public GameObject? delete_all_q;

    public GameObject? delete_all_button;

    public string device_id = "";

    public GameObject? build_natification;

    public GameObject? send_ban_natification;

    public GameObject? blocks_cound_natification_window;

    public GameObject? sender_nick;

    public GameObject? rate_q_window;

    public GameObject? wats_new_window;

    public ads_manager? ads;

    // ---- scene values that are not part of the stored design --------------------------------

    /// <summary>Addresses opened by the menu and the rate prompt; only http, https and mailto open.</summary>
    public string mail_address = "mailto:support@marbleway.example?subject=Marbleway";

    public string site_address = "https://marbleway.example/";

    public string vk_address = "https://vk.com/marbleway";

    public string rules_address = "https://vk.com/topic-marbleway_rules";

    public string store_address = "https://marbleway.example/rate";

    /// <summary>The scene the menu's way back opens: the track builder.</summary>
    public string track_builder_scene = "builder";

    /// <summary>Rays cast through the pointer skip layer 2, where the preview lives.</summary>
    public const int PickLayers = LayerMask.DefaultRaycastLayers;

    /// <summary>The click tester of the building panel.</summary>
    private click_tester? _panel;

    /// <summary>
    /// Counts as not pressed when the building panel has no click_tester.
    /// </summary>
    private bool PanelDown => _panel is not null && _panel.down;

    protected override void Awake()
    {
        device_id = SystemInfo.deviceUniqueIdentifier;
        local = GameObject.FindWithTag("localize")?.GetComponent<localise>();
        StartCoroutine(FillLabels());
        aud = GetComponent<AudioSource>();
        cam = GetComponent<Camera>();
        orbit_cam = GameObject.FindWithTag("orbit_cam");
        root_gui = GameObject.FindWithTag("GUI");
        skyvault_manager = GameObject.FindWithTag("skyvault");
        // Needs root_gui from above, and has to come before the news window and BuildPalette,
        // which use the fields it fills.
        Wire();
        root_obj = GameObject.FindWithTag("Player");
        root_body = root_obj?.GetComponent<Rigidbody>();
        ads = FindObjectOfType<ads_manager>();

        // The key is stored as soon as it is found missing, so the window opens at one start and
        // stays away while the preferences are kept.
        if (!PlayerPrefs.HasKey("v13"))
        {
            PlayerPrefs.SetInt("v13", 1);
            wats_new_window?.SetActive(true);
        }
        BuildPalette();
        try
        {
            // Does nothing when the folder exists. A failure is logged and the start goes on, so
            // the builder still opens without a saves folder.
            Directory.CreateDirectory(SavesFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"saves folder {SavesFolder} not made: {e.Message}");
        }
        // The key's presence counts, not its value. It is written when the help offer is declined
        // or the help closed, so a start abandoned before that offers help again.
        if (PlayerPrefs.HasKey("first_load"))
        {
            Loading("temp");
        }
        else
        {
            help_q_winndow?.SetActive(true);
            state = "help_q";
        }
    }

    /// <summary>The folder of the machine saves.</summary>
    public static string SavesFolder => Path.Combine(Application.persistentDataPath, "saves1");

    private IEnumerator FillLabels()
    {
        // Until this wait of 0.1 seconds is over the label fields are empty, and a button that
        // swaps labels earlier would write empty text.
        yield return new WaitForSeconds(0.1f);
        var table = local?.language ?? [];
        // An id outside the table, or a null entry, gives an empty text instead of an exception:
        // with 26 entries, id 25 is the last that finds one, and 26 and 27 come back empty.
        string At(int i) => i >= 0 && i < table.Length ? table[i] ?? "" : "";
        build_text = At(build_text_id);
        destroy_text = At(destroy_text_id);
        building_text = At(building_text_id);
        destroing_text = At(destroing_text_id);
        zooming_text = At(zooming_id);
        back_text = At(back_text_id);
    }

    private void Wire()
    {
        var gui = root_gui?.transform;
        GameObject? Go(string path)
        {
            // A missing screen is logged and left null, not thrown, so the rest is still wired;
            // code that uses these fields must allow for null. Without a GUI root, each path is
            // reported.
            var t = gui?.Find(path);
            if (t is null) Debug.LogError($"machine builder screen \"{path}\" is missing");
            return t?.gameObject;
        }
        T? Get<T>(string path) where T : class => Go(path)?.GetComponent<T>();

        help_q_winndow = Go("help_q");
        // Lies beside "constructor", not under it, so hiding the building screen does not hide
        // this button; the methods that change screens switch it separately.
        recenter_button = Go("recenter");
        recenter_button_text = Get<Text>("recenter/Text");
        recenter_help = Go("recenter_help");
        obj_image = Get<Image>("constructor/obj_img");
        constructor_gui = Go("constructor");
        _panel = constructor_gui?.GetComponent<click_tester>();
        build_del_text = Get<Text>("constructor/build/Text");
        button_state_text = Get<Text>("constructor/destroy/Text");
        eraseing_building_ico = Get<Image>("constructor/destroy/Image");
        erase_build_ico = Get<Image>("constructor/build/Image");
        mes = Go("mes");
        buttons_area = Go("constructor/elements");
        // The same object as buttons_area, so when destr hides scroll, the whole palette goes with
        // it.
        scroll = buttons_area;
        buttons_anim = buttons_area?.GetComponent<palette_animator>();
        // The order fixes the meaning of category_index: 0 is "woods", 2 is "moved", 4 is
        // "marbles". Reordering the names would move templates to other panels.
        string[] categories = ["woods", "metall", "moved", "decor", "marbles"];
        all_categories = new GameObject?[categories.Length];
        for (var i = 0; i < categories.Length; i++) all_categories[i] = Go("constructor/elements/" + categories[i]);
        game_gui = Go("controls");
        save_gui = Go("save_gui");
        input = Get<InputField>("save_gui/Panel/name");
        load_gui = Go("load_gui");
        buttons_scroll = Go("load_gui/scroll/buttons");
        load_mech_error = Go("mech_load_error");
        menu = Go("menu_window");
        play_button = Go("constructor/money");
        rotten_button = Go("constructor/rot_ten");
        rot_button = Go("constructor/rot");
        menu_button = Go("constructor/menu");
        del_help = Go("constructor/del_help");
        rate_q_window = Go("rate_q");
        new_help_window = Go("new_helps");
        delete_all_q = Go("delete_all_q");
        delete_all_button = Go("constructor/destroy_all");
        build_natification = Go("build_natif");
        send_ban_natification = Go("send_ban_natif");
        sender_nick = Go("sender_nick");
        blocks_cound_natification_window = Go("blocks_count_natif");
        wats_new_window = Go("wats_new");
        config_window = Go("config_mode");
        config_chose_obj = Go("config_mode/chose_obj");
        config_timing_window = Go("config_mode/config");
        config_buttons_root = Go("config_mode/config/timing/buttons");
    }

    // ---- help offer, what's new ------------------------------------------------------------

    public void Help_q_Yes()
    {
        constructor_gui?.SetActive(false);
        help_q_winndow?.SetActive(false);
        menu?.SetActive(false);
        new_help_window?.SetActive(true);
        // In this state destr only swaps labels. "first_load" is not written yet; CloseNewHelps
        // does that.
        state = "help";
    }

    public void Help_q_No()
    {
        help_q_winndow?.SetActive(false);
        recenter_button?.SetActive(true);
        // Has to be set before Changeobj, which returns at once in any other state; template 0 is
        // then ready for the first press.
        state = "constructor";
        Changeobj(0, null);
        PlayerPrefs.SetInt("first_load", 1);
        Debug.Log("no help");
        Loading("temp");
    }

    public void CloseNewHelps()
    {
        help_q_winndow?.SetActive(false);
        recenter_button?.SetActive(true);
        constructor_gui?.SetActive(true);
        state = "constructor";
        Changeobj(0, null);
        // With the key present, a machine was already loaded, so closing the help leaves it
        // standing; without it, this is the end of the first start and the load is still due.
        if (!PlayerPrefs.HasKey("first_load"))
        {
            PlayerPrefs.SetInt("first_load", 1);
            Loading("temp");
        }
    }

    public void CloseWatsNew() => wats_new_window?.SetActive(false);

    // ---- rate prompt -------------------------------------------------------------------------

    /// <summary>Run at the end of every machine load: the prompt shows once, on the 23rd load.</summary>
    private void RateCheck()
    {
        // Holds the number of loads finished before this one: the first load reads 0, the 23rd
        // reads 22.
        var sessions = PlayerPrefs.GetInt("sesion", 0);
        if (sessions == 22)
        {
            rate_q_window?.SetActive(true);
            recenter_button?.SetActive(false);
            // Keeps the pointer steps in Update idle until YesRate or NoRate sets "constructor"
            // again; a later state change within the same load would undo this.
            state = "rate_q";
        }
        // Counted whether or not the prompt opened, so the value moves past 22 and the answer
        // given does not matter to it.
        PlayerPrefs.SetInt("sesion", sessions + 1);
    }

    public void YesRate()
    {
        // The builder is usable again before the address is tried, so a store address that
        // OpenAddress refuses still leaves the prompt closed.
        state = "constructor";
        recenter_button?.SetActive(true);
        rate_q_window?.SetActive(false);
        OpenAddress(store_address);
    }

    public void NoRate()
    {
        state = "constructor";
        rate_q_window?.SetActive(false);
        recenter_button?.SetActive(true);
    }
}
