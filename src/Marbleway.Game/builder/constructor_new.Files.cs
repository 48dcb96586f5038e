using System.Collections;
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.files;
using Marbleway.Game.localisation;
using Marbleway.Game.workshop;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.builder;

public sealed partial class constructor_new
{
    /// <summary>Shown on the save screen when a name is refused (the English text; the language tables hold the others).</summary>
    public const string SaveNameRefused = "A save name cannot be empty, \".\" or \"..\", or hold \"/\" or \"\\\".";

    const string SaveFailed = "Not saved: {0}";

    /// <summary>The text on the save screen that says why nothing was saved; made when first needed.</summary>
    Text? save_error_text;

    // ---- capture ----------------------------------------------------------------------

    /// <summary>
    /// The track as it stands: every block descriptor under the root object, the root first,
    /// then each child and its own descendants in sibling order; inactive objects are left out.
    /// </summary>
    public construction GetCurConstruction()
    {
        var c = new construction();
        if (!root_obj) return c;
        foreach (var info in root_obj!.GetComponentsInChildren<obj_info>())
            c.blocks.Add(new ConstructionBlock(info.gameObject));
        return c;
    }

    /// <summary>The main camera's view alone, at the screen's size, read back from an off-screen target.</summary>
    public Texture2D GetScreenShoot()
    {
        var main = Camera.main ?? cam;
        var width = Math.Max(1, Screen.width);
        var height = Math.Max(1, Screen.height);
        var shot = new Texture2D(width, height);
        if (main is null) return shot;
        main.gameObject.SetActive(true);
        var target = new RenderTexture(width, height, 24);
        var before = RenderTexture.active;
        main.targetTexture = target;
        RenderTexture.active = target;
        try
        {
            main.Render();
            shot.ReadPixels(new Rect(0, 0, width, height), 0, 0);
            shot.Apply();
        }
        finally
        {
            main.targetTexture = null;
            RenderTexture.active = before;
            target.Release();
        }
        return shot;
    }

    // ---- save screen ------------------------------------------------------------------

    public void OpenSaveGUI()
    {
        Show(constructor_build, false);
        Show(save_gui, true);
        Show(save_input_window, true);
        // A run sets the pending name to "temp"; the save goes under the name the field shows.
        if (save_input_window?.GetComponentInChildren<InputField>(true) is { } field)
        {
            temp_name = field.text;
            // The keyboard goes to the name at once, as in the naming window.
            field.ActivateInputField();
        }
        ShowSaveError(null);
        state = ConstructorState.wait;
        PlayButton();
    }

    public void SaveInputName(string s)
    {
        temp_name = s;
        ShowSaveError(null);
    }

    public void SaveOk()
    {
        // A name of spaces alone would list as ".sav": it is refused as an empty one is.
        if (!SaveFolders.IsSaveName(temp_name) || string.IsNullOrWhiteSpace(temp_name))
            ShowSaveError(Says(TextId.save_name_refused, SaveNameRefused));
        else if (CheckSaveAllready(temp_name))
            SaveAllreadyHave();
        else if (SaveToFile(temp_name))
            CloseSave();
        PlayButton();
    }

    public bool CheckSaveAllready(string p) => SaveFolders.IsSingleFolderName(p) && SaveFolders.Exists(saves_path, p);

    public void SaveAllreadyHave()
    {
        Show(save_input_window, false);
        Show(save_allready_window, true);
    }

    public void SaveAllreadyOK()
    {
        if (SaveToFile(temp_name))
        {
            CloseSave();
        }
        else
        {
            // Back to the name window, which now says why the save failed.
            Show(save_allready_window, false);
            Show(save_input_window, true);
        }
        PlayButton();
    }

    public void SaveAllreadyCancel()
    {
        Show(save_allready_window, false);
        Show(save_input_window, true);
        PlayButton();
    }

    public void SaveCancel()
    {
        CloseSave();
        PlayButton();
    }

    public void CloseSave()
    {
        Show(constructor_build, true);
        Show(save_gui, false);
        Show(save_input_window, false);
        Show(save_allready_window, false);
        ShowSaveError(null);
        state = ConstructorState.building;
        PlayButton();
    }

    /// <summary>
    /// Writes the track and its picture as the save <paramref name="tf"/>. Each file replaces
    /// the old one only once it is written whole. On failure the save screen says why, the
    /// error log has it, and false comes back.
    /// </summary>
    public bool SaveToFile(string tf)
    {
        if (!SaveFolders.IsSaveName(tf))
        {
            Debug.LogError($"The save '{tf}' was not written: the name is refused");
            ShowSaveError(Says(TextId.save_name_refused, SaveNameRefused));
            return false;
        }
        string? error;
        try
        {
            var stream = SaveStream.Write(GetCurConstruction());
            var icon = GetScreenShoot().EncodeToJPG(SaveFolders.IconQuality);
            if (SaveFolders.Write(saves_path, tf, stream, icon, out error))
            {
                if (tf != SaveFolders.TempName) SetBestTimesTrack(tf);
                return true;
            }
        }
        catch (ArgumentException e)
        {
            // A block the stream cannot hold; nothing has been written yet.
            error = e.Message;
        }
        Debug.LogError($"The save '{tf}' was not written: {error}");
        ShowSaveError(Says(TextId.save_failed, SaveFailed).Replace("{0}", error));
        return false;
    }

    void ShowSaveError(string? message)
    {
        if (save_error_text is null)
        {
            if (message is null || save_input_window is null) return;
            var window = save_input_window.transform.Find("window") ?? save_input_window.transform;
            save_error_text = window.Find(SaveLoadScreens.SaveErrorName)?.gameObject.GetComponent<Text>()
                              ?? SaveLoadScreens.SaveError().Build(window).GetComponent<Text>();
        }
        if (save_error_text is null) return;
        save_error_text.text = message ?? "";
        save_error_text.gameObject.SetActive(message is not null);
    }

    /// <summary>A text of the current language, or the English one when there is no table.</summary>
    static string Says(int id, string english)
    {
        var words = Object.FindObjectOfType<localizator>()?.cur_lang?.worlds;
        return words is not null && (uint)id < (uint)words.Count && !string.IsNullOrEmpty(words[id]) ? words[id] : english;
    }

    // ---- load screen ------------------------------------------------------------------

    public void OpenLoadGUI()
    {
        Show(load_gui, true);
        Show(constructor_build, false);
        state = ConstructorState.wait;
        if (CheckLoadFolders()) OpenLoadList();
        else NoSaves();
        PlayButton();
    }

    public bool CheckLoadFolders() => SaveFolders.HasAnyFolder(saves_path);

    public void OpenLoadList()
    {
        Show(load_loading_root, true);
        if (load_button is null || load_loading_list is null) return;
        foreach (var (folder, file) in SaveFolders.List(saves_path))
        {
            var row = Object.Instantiate(load_button, load_loading_list.transform);
            var name = Path.GetFileNameWithoutExtension(file);
            row.GetComponent<load_construction_button>()?.Init(file, LoadIcon(Path.Combine(folder, name + SaveFolders.IconExtension)), name);
        }
    }

    /// <summary>The save's picture, or a blank 2×2 one when the file is missing or not a picture.</summary>
    static Texture2D LoadIcon(string path)
    {
        var icon = new Texture2D(2, 2);
        try
        {
            if (File.Exists(path) && icon.LoadImage(File.ReadAllBytes(path)) && icon.width > IconRowWidth)
                // Rows show small pictures; a full-screen one per row would only cost memory.
                icon.Resize(IconRowWidth, Math.Max(1, icon.height * IconRowWidth / icon.width));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The picture '{path}' cannot be read: {e.Message}");
        }
        return icon;
    }

    const int IconRowWidth = 320;

    public void NoSaves() => Show(load_no_saves, true);

    public void NoSavesOk()
    {
        CloseLoading();
        PlayButton();
    }

    public void CloseLoadList()
    {
        CloseLoading();
        PlayButton();
    }

    public void CloseLoading()
    {
        ClearLoadList();
        Show(load_gui, false);
        Show(load_no_saves, false);
        Show(load_loading_root, false);
        Show(constructor_build, true);
        state = ConstructorState.building;
    }

    public void ClearLoadList()
    {
        if (load_loading_list is null) return;
        foreach (var row in load_loading_list.GetComponentsInChildren<load_construction_button>(true))
            Object.Destroy(row.gameObject);
    }

    /// <summary>Deletes a save's two files and its folder; false, with the reason logged, when they stay.</summary>
    public bool RemoveSave(string p)
    {
        PlayButton();
        var name = SaveFolders.NameOf(p);
        if (name is null) return false;
        if (SaveFolders.Remove(saves_path, name, out var error)) return true;
        Debug.LogError($"The save '{name}' could not be removed: {error}");
        return false;
    }

    // ---- loading ----------------------------------------------------------------------

    /// <summary>
    /// Loads the save <paramref name="target"/>. A missing file or a stream the reader rejects
    /// loads nothing and leaves the scene and the open screen as they are.
    /// </summary>
    public void LoadFromFile(string target)
    {
        var name = SaveFolders.NameOf(target);
        if (name is null) return;
        var data = SaveFolders.ReadStream(saves_path, name, out var error);
        if (data is null)
        {
            if (error is not null) Debug.LogError($"The save '{name}' cannot be read: {error}");
            return;
        }
        if (!SaveStream.TryReadConstruction(data, out var c, out error))
        {
            Debug.LogError($"The save '{name}' is not a track this builder can read: {error}");
            return;
        }
        LoadConstruction(c);
        SetBestTimesTrack(name == SaveFolders.TempName ? PlayerPrefs.GetString(TempTrackKey, "") : name);
        CloseLoading();
    }

    public void LoadConstruction(construction c)
    {
        BeginLoad();
        ClearConstruction();
        StartCoroutine(CreateConstruction(c));
    }

    /// <summary>Rebuilds a track once the blocks cleared in this frame are gone.</summary>
    public IEnumerator CreateConstruction(construction c)
    {
        yield return new WaitForEndOfFrame();
        foreach (var block in c.blocks)
        {
            if (block is null) continue;
            if (block.is_root)
            {
                SetRootBallName(block.ball_name);
                continue;
            }
            var template = block.name is null ? null : GetObjForBuild(block.name);
            if (template is null || block.trs is null) continue;
            CreateObject(template, block.trs.GetPos(), block.trs.GerRot(), block.user_id ?? "", false, block.ball_name ?? "");
        }
        EndLoad();
    }

    /// <summary>The scene's root block keeps its place; only its ball takes the stored name.</summary>
    public void SetRootBallName(string? n)
    {
        foreach (var info in Object.FindObjectsOfType<obj_info>())
        {
            if (!info.is_root) continue;
            info.gameObject.GetComponentInChildren<ball_name>()?.SetBallName(n ?? "");
        }
    }

    /// <summary>Start-up: the track of the last run comes back.</summary>
    public void CheckForTempFile()
    {
        if (SaveFolders.Exists(saves_path, SaveFolders.TempName)) LoadFromFile(SaveFolders.TempName);
    }

    // ---- legacy saves -----------------------------------------------------------------

    /// <summary>Converts every legacy save once per installation; a save that cannot be converted is logged and skipped.</summary>
    public void UpdateSaves()
    {
        if (PlayerPrefs.HasKey(LegacyConversion.DoneKey)) return;
        // Converted blocks carry the player's identifier: the store is read first if it has not been.
        var client = db ?? Object.FindObjectOfType<database>();
        var store = cloud ?? Object.FindObjectOfType<cloud_save>();
        if (store is not null && store.saved_data is null) store.LoadGameState();
        if (client is not null && string.IsNullOrEmpty(client.user_id)) client.user_id = store?.saved_data?.user_id;
        foreach (var nn in LegacyConversion.LegacyNames(Application.persistentDataPath))
            ConvertSaveFile(nn);
        PlayerPrefs.SetInt(LegacyConversion.DoneKey, 1);
    }

    public void ConvertSaveFile(string nn)
    {
        var id = (db ?? Object.FindObjectOfType<database>())?.user_id;
        if (!LegacyConversion.ConvertFile(Application.persistentDataPath, nn, id, out var error))
            Debug.LogError($"The legacy save '{nn}' was not converted: {error}");
    }
}
