/*
 * Saves, lists, loads and deletes machines, and leads the player through sharing them. Saving runs
 * from Save through EnterEnded to the ScreenShot coroutine, which writes the picture, then the
 * record built by GetMachine, and passes a shared machine's name to skyvault_manager. Loading
 * clears the root, reads a record and lets LoadMachine rebuild the parts. A record links a part to
 * its parent by index in a depth-first walk of the root's tree, so GetMachine and LoadMachine must
 * count transforms alike. The state field decides which step may come next.
 */
using System.Collections;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.content;
using Marbleway.Game.files;
using Marbleway.Workshop.Store;

namespace Marbleway.Game.legacy;

public sealed partial class constructor
{
    public const string RecordExtension = ".gn";
    public const string IconExtension = ".jpg";
    /// <summary>
    /// The autosave's name: Load leaves it out of the list, and Loading falls back to the starter
    /// machine when its file is missing.
    /// </summary>
    public const string TempName = "temp";
    /// <summary>
    /// A record under this name is meant for one loading: Loading deletes it once it has been read.
    /// </summary>
    public const string DownloadName = "tempory_user_mech";
    public const int IconWidth = 500;
    public const int IconHeight = 300;
    public const int IconQuality = 30;

    /// <summary>Parts a machine needs before it may be shared.</summary>
    public const int MinSharedParts = 50;

    /// <summary>The save window's line that says why a name was refused or a save failed.</summary>
    public Text? save_error_text;

    /// <summary>The name the last save was written under, for the tests and the sharing hand-over.</summary>
    public string last_saved = "";

    /// <summary>
    /// Check the name with IsSaveName first: Path.Combine drops the folder when its second argument
    /// is a rooted path.
    /// </summary>
    public static string RecordPath(string name) => Path.Combine(SavesFolder, name + RecordExtension);

    public static string IconPath(string name) => Path.Combine(SavesFolder, name + IconExtension);

    /// <summary>A save name is one file name: not empty, not "." or "..", no separator, no NUL.</summary>
    public static bool IsSaveName(string? name) => SaveFolders.IsSingleFolderName(name);

    /// <summary>
    /// Gives an empty string when there is no language table or the id lies outside it; "__" in a
    /// text stands for a line break.
    /// </summary>
    private string Say(int id) => local?.language is { } t && id >= 0 && id < t.Length ? (t[id] ?? "").Replace("__", "\n") : "";

    // ---- saving ------------------------------------------------------------------------------

    public void Save(bool send)
    {
        if (state != "menu") return;
        // Kept across the typing of the name and the coroutine; ScreenShot reads it at the end to
        // decide whether to hand the machine on.
        send_to_base = send;
        state = "save";
        save_gui?.SetActive(true);
        constructor_gui?.SetActive(false);
        menu?.SetActive(false);
        recenter_button?.SetActive(false);
        ShowSaveError(null);
        input?.ActivateInputField();
    }

    /// <summary>The save window's own close: back to building, nothing written, nothing sent.</summary>
    public void CloseSave()
    {
        if (state != "save") return;
        send_to_base = false;
        save_gui?.SetActive(false);
        constructor_gui?.SetActive(true);
        recenter_button?.SetActive(true);
        state = "constructor";
    }

    public void EnterEnded()
    {
        var name = input?.text ?? "";
        // The upper bound is exclusive, so the names run from "def0" to "def9998".
        if (name.Length == 0) name = "def" + Random.Shared.Next(0, 9999);
        // The name becomes a file name: anything else could reach outside the saves folder.
        if (!IsSaveName(name))
        {
            // The return leaves the window open and the state at "save", so the player can type
            // another name.
            ShowSaveError(Say(MachineTexts.save_name_refused));
            return;
        }
        // A machine to share is stored under its name as a database key; refuse it here, not after the save.
        if (send_to_base && !WorkshopPath.TryValidateKey(name, out _))
        {
            ShowSaveError(Say(MachineTexts.share_name_refused));
            return;
        }
        try
        {
            Directory.CreateDirectory(SavesFolder);
            if (File.Exists(RecordPath(name)))
            {
                File.Delete(RecordPath(name));
                // File.Delete does nothing when the file is missing, so a record without a picture
                // passes here too.
                File.Delete(IconPath(name));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The old save '{name}' cannot be replaced: {e.Message}");
            ShowSaveError(Say(MachineTexts.save_failed));
            return;
        }
        car_name = name;
        StartCoroutine(ScreenShot(name));
    }

    private void ShowSaveError(string? text)
    {
        // Looked up on first use and then kept; without such a line in the window the message is
        // dropped and the save goes on as usual.
        save_error_text ??= save_gui?.transform.Find("Panel/error")?.GetComponent<Text>();
        if (save_error_text is null) return;
        save_error_text.text = text ?? "";
        save_error_text.gameObject.SetActive(!string.IsNullOrEmpty(text));
    }

    /// <summary>The picture of the machine without the interface, then the record beside it.</summary>
    private IEnumerator ScreenShot(string name)
    {
        root_gui?.SetActive(false);
        // The hidden interface is still in the last drawn image; the wait lets a frame be drawn
        // without it before WriteIcon reads the screen.
        yield return new WaitForEndOfFrame();
        var written = WriteIcon(name);
        // Shown again before the result is tested, so that a failure can be read in the save
        // window.
        root_gui?.SetActive(true);
        // The record is tried only after the picture is written. If either fails, the save window
        // and send_to_base stay as they are for another attempt.
        if (!written || !SaveCar(name))
        {
            ShowSaveError(Say(MachineTexts.save_failed));
            yield break;
        }
        if (send_to_base)
        {
            // The hand-over comes after both files are written, and the flag is cleared so that it
            // happens once for this save.
            send_to_base = false;
            skyvault_manager?.SendMessage("SetMech", name);
        }
        save_gui?.SetActive(false);
        menu?.SetActive(false);
        constructor_gui?.SetActive(true);
        recenter_button?.SetActive(true);
        orbit_cam?.SendMessage("StartGame");
        state = "constructor";
    }

    /// <summary>The screen read back, scaled to 500 × 300 and written as "saves1/NAME.jpg".</summary>
    public static bool WriteIcon(string name)
    {
        // At least one pixel each way, so a screen that reports a size of 0 still gives a valid
        // texture.
        var shot = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        shot.ReadPixels(new Rect(0, 0, shot.width, shot.height), 0, 0);
        // The screen's proportions are not kept: a 1920 × 1080 shot shrinks 3.84 times across but
        // 3.6 times down.
        shot.Resize(IconWidth, IconHeight);
        if (!AtomicFile.TryWriteAllBytes(IconPath(name), shot.EncodeToJPG(IconQuality), out var error))
        {
            Debug.LogError($"The picture of '{name}' was not written: {error}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Writes the machine as it stands into "saves1/NAME.gn", replacing any file of that name;
    /// the run's autosave calls it with "temp". False, with the reason logged, when the file
    /// cannot be written; an older file of that name is then left as it was.
    /// </summary>
    public bool SaveCar(string name)
    {
        // Tested again here because the autosave calls this method directly, without passing
        // through EnterEnded.
        if (!IsSaveName(name))
        {
            Debug.LogError($"'{name}' is not a save name");
            return false;
        }
        car_name = name;
        var data = SaveStream.Write(GetMachine());
        try
        {
            Directory.CreateDirectory(SavesFolder);
            AtomicFile.WriteAllBytes(RecordPath(name), data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The machine '{name}' was not saved: {e.Message}");
            return false;
        }
        // Set only after the write, unlike car_name, which already holds the new name when the
        // write fails.
        last_saved = name;
        return true;
    }

    /// <summary>
    /// The record of the machine: one entry per active transform of the root's tree, depth first
    /// and root first; anchors keep their places as empty entries.
    /// </summary>
    public machine GetMachine()
    {
        // Without a root the list is empty, and the result is a record with a count of 0.
        all_transforms = root_obj is null ? [] : root_obj.GetComponentsInChildren<Transform>();
        var n = all_transforms.Length;
        object_tupe = new string?[n];
        device_ids = new string?[n];
        obj_pos_x = new float[n];
        obj_pos_y = new float[n];
        obj_pos_z = new float[n];
        obj_rot_x = new float[n];
        obj_rot_y = new float[n];
        obj_rot_z = new float[n];
        chaild_of = new int[n];
        keys = new Motor?[n];
        var index = new Dictionary<Transform, int>(n);
        // Every transform gets its index before any parent is looked up; the map also spares a
        // search of the whole list for each part.
        for (var i = 0; i < n; i++) index.TryAdd(all_transforms[i], i);
        id = 0;
        foreach (var t in all_transforms)
        {
            // An anchor leaves its entry null, but id still moves on. With root 0, anchor 1 and a
            // part on that anchor at 2, entry 1 stays empty and chaild_of[2] is 1.
            if (t.gameObject.name != "joint")
            {
                object_tupe[id] = t.gameObject.name;
                device_ids[id] = t.GetComponent<menu_image>()?.device_id;
                var p = t.position;
                var e = t.eulerAngles;
                (obj_pos_x[id], obj_pos_y[id], obj_pos_z[id]) = (p.X, p.Y, p.Z);
                (obj_rot_x[id], obj_rot_y[id], obj_rot_z[id]) = (e.X, e.Y, e.Z);
                // The root's own parent is not in the map, so the root gets 0, the same value as a
                // part sitting directly on it.
                chaild_of[id] = t.parent is { } parent && index.TryGetValue(parent, out var pi) ? pi : 0;
                // The list is copied but the MovedKey objects are shared, so a later edit of a
                // key's time also shows in this record.
                if (t.GetComponent<moved_obj>() is { } moved) keys[id] = new Motor { keys = [.. moved.keys] };
            }
            id++;
        }
        id = 0;
        obj_count = n;
        return new machine
        {
            obj_count = n,
            object_tupe = object_tupe,
            device_id = device_ids,
            obj_pos_x = obj_pos_x,
            obj_pos_y = obj_pos_y,
            obj_pos_z = obj_pos_z,
            obj_rot_x = obj_rot_x,
            obj_rot_y = obj_rot_y,
            obj_rot_z = obj_rot_z,
            chaild_of = chaild_of,
            custom_buttons_count = 0,
            buttons = null,
            motor = keys,
        };
    }

    // ---- the load list -----------------------------------------------------------------------

    public void Load()
    {
        if (state != "menu") return;
        state = "load";
        constructor_gui?.SetActive(false);
        recenter_button?.SetActive(false);
        // Rows from an earlier visit go first, or each save would be listed again.
        if (buttons_scroll is not null)
            for (var i = buttons_scroll.transform.childCount - 1; i >= 0; i--) Destroy(buttons_scroll.transform.GetChild(i).gameObject);
        string[] files;
        try
        {
            Directory.CreateDirectory(SavesFolder);
            files = Directory.GetFiles(SavesFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The saves folder cannot be listed: {e.Message}");
            // An empty list carries on to the test below, which shows the message window instead
            // of the list.
            files = [];
        }
        foreach (var file in files)
        {
            // The comparison is exact, so pictures are passed over, and so is a name ending in
            // ".GN".
            if (!string.Equals(Path.GetExtension(file), RecordExtension, StringComparison.Ordinal)) continue;
            var name = Path.GetFileNameWithoutExtension(file);
            if (name == TempName || load_button is null || buttons_scroll is null) continue;
            var row = Instantiate(load_button, buttons_scroll.transform);
            row.transform.localScale = System.Numerics.Vector3.One;
            if (row.transform.Find("Text")?.GetComponent<Text>() is { } label) label.text = name;
            // A missing or unreadable picture gives null, and the save still gets its row.
            if (row.transform.Find("Image")?.GetComponent<Image>() is { } image) image.texture = ReadIcon(IconPath(name));
            row.GetComponent<load_button>()?.TakeTarget(name);
        }
        load_gui?.SetActive(true);
        // This counts every file in the folder, pictures included: a lone autosave record gives 1
        // and brings the message, while a named save with its picture gives 2 and keeps the list.
        if (files.Length <= 1)
        {
            load_gui?.SetActive(false);
            constructor_gui?.SetActive(true);
            mes?.SetActive(true);
            state = "mes";
        }
    }

    /// <summary>The picture in <paramref name="path"/>; null when it is missing or not a picture.</summary>
    public static Texture2D? ReadIcon(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var t = new Texture2D(2, 2);
            return t.LoadImage(File.ReadAllBytes(path)) ? t : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void CenselLoad()
    {
        constructor_gui?.SetActive(true);
        load_gui?.SetActive(false);
        recenter_button?.SetActive(true);
        orbit_cam?.SendMessage("StartGame");
        // Back to the state that Load requires, so the list can be opened again.
        state = "menu";
    }

    public void PonMes()
    {
        state = "menu";
        mes?.SetActive(false);
        recenter_button?.SetActive(true);
    }

    // ---- loading -----------------------------------------------------------------------------

    /// <summary>Builds the machine saved under <paramref name="name"/>; "temp" without an autosave builds the starter machine.</summary>
    public void Loading(string name)
    {
        constructor_gui?.SetActive(true);
        load_gui?.SetActive(false);
        // The old parts go before the file is read, so an unreadable record leaves the root
        // without parts rather than the former machine.
        ClearForLoading();
        // A refused name gets no path and so counts as a missing save; no file outside the folder
        // is looked for.
        var path = IsSaveName(name) ? RecordPath(name) : null;
        var exists = path is not null && File.Exists(path);
        if (exists || name == TempName)
        {
            machine? m = null;
            string? error;
            try
            {
                var data = exists ? File.ReadAllBytes(path!) : StarterMachine.Bytes;
                // On failure m is set back to null, so the test below covers both a bad record and
                // a failed read.
                if (!SaveStream.TryReadMachine(data, out m, out error)) m = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            if (m is null)
            {
                Debug.LogError($"The machine '{name}' cannot be read: {error}");
                load_mech_error?.SetActive(true);
                Debug.Log("error dats");
                // An empty record lets the remaining steps run in the same way as after a good
                // one.
                m = new machine();
            }
            // The starter's parts belong to whoever plays it.
            if (!exists && m.device_id is { } ids)
                for (var i = 0; i < ids.Length; i++)
                    if (ids[i] is not null) ids[i] = device_id;
            LoadMachine(m);
        }
        else
        {
            mes?.SetActive(true);
            state = "mes";
        }
        if (name == DownloadName)
        {
            try
            {
                // Done after LoadMachine, when the bytes are no longer needed; a failed delete is
                // logged and the loaded machine stays.
                File.Delete(RecordPath(DownloadName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The downloaded machine was not deleted: {e.Message}");
            }
        }
        menu?.SetActive(false);
        recenter_button?.SetActive(true);
        state = "constructor";
        Changeobj(0, null);
        RateCheck();
        if (after_loading is not null) StartCoroutine(AfterLoading());
    }

    /// <summary>What the scene does with a machine once it stands (the run panel's custom buttons bind to its parts).</summary>
    public Action<GameObject>? after_loading;

    private System.Collections.IEnumerator AfterLoading()
    {
        // Lets one frame pass before the callback; the root is tested afterwards because it may
        // have gone in the meantime.
        yield return null;
        if (root_obj is not null) after_loading?.Invoke(root_obj);
    }

    // The parts go at once from the tree, so the indexes of the machine being built count only its own.
    private void ClearForLoading()
    {
        if (root_obj is null) return;
        // Detaching a child shortens the list, so the walk goes from the last to the first and the
        // indexes still to come stay right.
        for (var i = root_obj.transform.childCount - 1; i >= 0; i--)
        {
            var child = root_obj.transform.GetChild(i);
            // The root's own anchors stay: the record counts them as entries, and LoadMachine
            // expects to find them in the tree.
            if (child.gameObject.name == "joint") continue;
            child.SetParent(null, true);
            child.gameObject.SetActive(false);
            Destroy(child.gameObject);
        }
    }

    /// <summary>Creates the record's parts on the root: templates by name, poses, device ids, keyframes and parents.</summary>
    public void LoadMachine(machine m)
    {
        if (root_obj is null) return;
        var names = m.object_tupe ?? [];
        // Rebuilds the numbering of GetMachine: it starts with the root and its anchors, and must
        // stay in depth-first order after each part, since the record's parent links are indexes
        // into it.
        var transforms = new List<Transform>(root_obj.GetComponentsInChildren<Transform>());
        for (var i = 0; i < names.Length; i++)
        {
            var type = names[i];
            // Empty entries are anchors, which come into being with the part that carries them, so
            // none is created here.
            if (type is null) continue;
            foreach (var template in objs)
            {
                if (template.name != type) continue;
                var part = Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
                part.name = template.name;
                // The record holds world poses, so the pose is set before SetParent, whose true
                // argument keeps it in place under the new parent.
                part.transform.position = new System.Numerics.Vector3(At(m.obj_pos_x, i), At(m.obj_pos_y, i), At(m.obj_pos_z, i));
                part.transform.eulerAngles = new System.Numerics.Vector3(At(m.obj_rot_x, i), At(m.obj_rot_y, i), At(m.obj_rot_z, i));
                if (part.GetComponent<menu_image>() is { } info) info.device_id = At(m.device_id, i) ?? "";
                var parent = m.chaild_of is { } links && i < links.Length ? links[i] : 0;
                // A record with a motor table replaces the template's keys, with an empty list
                // where it has no entry; a record without the table leaves them alone.
                if (m.motor is { } motors && part.GetComponent<moved_obj>() is { } moved)
                    moved.keys = i < motors.Length && motors[i]?.keys is { } k ? [.. k] : [];
                if (parent < 0 || parent >= transforms.Count) continue;
                var holder = transforms[parent];
                part.transform.SetParent(holder, true);
                // Appended last under its parent, the part's subtree follows the parent's own in depth-first order.
                var end = parent + 1;
                // Everything lies under the root, so a part placed on it goes at the very end
                // without a search.
                if (parent == 0) end = transforms.Count;
                else
                    while (end < transforms.Count && transforms[end].IsChildOf(holder)) end++;
                // The part's own anchors enter with it. From [root, anchor], a part with one
                // anchor placed on the root takes 2 and 3, so a next part whose link is 3 lands on
                // that anchor and takes 4.
                transforms.InsertRange(end, part.GetComponentsInChildren<Transform>());
            }
        }
    }

    /// <summary>
    /// A missing or short array reads as 0, so an incomplete record still gives every part a pose.
    /// </summary>
    private static float At(float[]? values, int i) => values is not null && i < values.Length ? values[i] : 0f;

    private static string? At(string?[]? values, int i) => values is not null && i < values.Length ? values[i] : null;

    /// <summary>Deletes the save: its record and its picture.</summary>
    public void Remove(string name)
    {
        if (!IsSaveName(name)) return;
        try
        {
            File.Delete(RecordPath(name));
            File.Delete(IconPath(Path.GetFileNameWithoutExtension(name)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The save '{name}' was not deleted: {e.Message}");
        }
    }

    // ---- the hand-over to sharing ------------------------------------------------------------

    public void CheckSendBan()
    {
        // This answer outweighs the part count. Without it, 50 active menu_image parts are enough
        // to go on, and 49 bring the other notice.
        if (CheckDeviceId())
        {
            send_ban_natification?.SetActive(true);
        }
        else if (root_obj is not null && root_obj.GetComponentsInChildren<menu_image>().Length >= MinSharedParts)
        {
            // StateInput sets its own state, so the return keeps the lines below from overwriting
            // it with "send_ban".
            StateInput();
            return;
        }
        else
        {
            blocks_cound_natification_window?.SetActive(true);
        }
        recenter_button?.SetActive(false);
        menu?.SetActive(false);
        state = "send_ban";
    }

    public void SendBanClose()
    {
        // Both notices share the "send_ban" state, so both are hidden without asking which one was
        // open.
        send_ban_natification?.SetActive(false);
        blocks_cound_natification_window?.SetActive(false);
        recenter_button?.SetActive(true);
        state = "constructor";
    }

    public void SendBanRemove()
    {
        RemoveConstruction();
        send_ban_natification?.SetActive(false);
        recenter_button?.SetActive(true);
        state = "constructor";
    }

    public void StateInput()
    {
        sender_nick?.SetActive(true);
        skyvault_manager?.SendMessage("FocusInput");
        state = "input_constructor_name";
    }

    public void SendMech()
    {
        if (state != "input_constructor_name") return;
        skyvault_manager?.SendMessage("SetSenderName");
        // The name is taken: its window gives way to the save window rather than standing over it.
        sender_nick?.SetActive(false);
        // Save returns at once in any state but "menu", so without this line the save window would
        // not open.
        state = "menu";
        Save(true);
    }

    /// <summary>The sender-name window's own close.</summary>
    public void CloseSenderNick()
    {
        sender_nick?.SetActive(false);
        // The window is hidden in any case, but the menu comes back only if the name was still
        // awaited, so a late call does not disturb another mode.
        if (state != "input_constructor_name") return;
        menu?.SetActive(true);
        state = "menu";
    }

    public void OpenUsersMechs()
    {
        if (state != "menu") return;
        menu?.SetActive(false);
        recenter_button?.SetActive(false);
        constructor_gui?.SetActive(false);
        skyvault_manager?.SendMessage("GetMechs");
        state = "user_mechs";
    }

    public void LeftPage() => Forward("LeftPage");

    public void RightPage() => Forward("RightPage");

    public void SortByRating() => Forward("SortMechsByRating");

    public void SortByDate() => Forward("SortMechsByDate");

    public void AlreadyCloseMess() => Forward("CloseAlreadyMess");

    private void Forward(string message)
    {
        // Page, sort and close messages are dropped unless the shared machines are being browsed.
        if (state == "user_mechs") skyvault_manager?.SendMessage(message);
    }

    public void CloseUserMecs()
    {
        if (state != "user_mechs") return;
        Debug.Log("close_mechs");
        // Sent before the state changes, while the browsing mode that GetMechs opened is still
        // current.
        skyvault_manager?.SendMessage("ClearData");
        constructor_gui?.SetActive(true);
        recenter_button?.SetActive(true);
        state = "constructor";
    }
}
