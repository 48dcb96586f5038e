/*
 * Builds the parts palette and carries a part from selection to placing and erasing. Changeobj
 * picks a template, CreateOBjPrewiev stands its preview on the anchor under the pointer, the
 * preview reports through CanCreate whether it fits, and CreateObj then puts the real part under
 * root_obj. destr switches to erasing, where GetObjForDestroy marks a part and Create removes it.
 * Both modes share temp_obj: it is the preview while building and the marked part while erasing,
 * so each switch has to let go of it first.
 */
using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.legacy;

public sealed partial class constructor
{
    public static readonly Color Marked = new(1f, 0f, 0f, 1f);

    // ---- palette -----------------------------------------------------------------------------

    /// <summary>One button per template, in the category panel its descriptor names, labelled from the part-name table held now.</summary>
    private void BuildPalette()
    {
        // Without a localise component the table is empty, and each label falls back to the
        // template's own name.
        var names = local?.units_names ?? [];
        for (var i = 0; i < objs.Length; i++)
        {
            var info = objs[i].GetComponent<menu_image>();
            if (info is null || obj_change_button is null) continue;
            var panel = info.category_index >= 0 && info.category_index < all_categories.Length ? all_categories[info.category_index] : null;
            var holder = panel?.transform.Find("buttons");
            if (holder is null) continue;
            var button = Instantiate(obj_change_button, holder);
            if (button.transform.Find("Image")?.GetComponent<Image>() is { } image) image.texture = info.img;
            if (button.transform.Find("Text")?.GetComponent<Text>() is { } label)
                label.text = info.my_id >= 0 && info.my_id < names.Length ? names[info.my_id] : objs[i].name;
            // The button gets the position in objs, not a count of buttons made, so templates
            // skipped above shift nothing: if template 3 gets no button, the next still carries 4,
            // the index Changeobj expects.
            button.GetComponent<ButtonPress>()?.SetIndex(i);
        }
        OpenCategory(0);
    }

    /// <summary>Selects the template at <paramref name="index"/> for the next part.</summary>
    public void Changeobj(int index, GameObject? button)
    {
        if (state != "constructor" || index < 0 || index >= objs.Length) return;
        // A standing preview belongs to the template selected before, so it goes; the next press
        // on an anchor creates one for the new template.
        if (temp_obj is not null) Destroy(temp_obj);
        temp_obj = null;
        obj = objs[index];
        var info = obj.GetComponent<menu_image>();
        // A template without a descriptor leaves this null, and CreateOBjPrewiev then has nothing
        // to show.
        obj_priwiev = info?.prewiev;
        if (obj_image is not null)
        {
            obj_image.texture = info?.img;
            // Without a picture (headless, or before the icons are drawn) the slot stays empty rather than a plain square.
            obj_image.color = info?.img is null ? Color.clear : Color.white;
        }
    }

    // ---- preview and fit -----------------------------------------------------------------------

    private void CreateOBjPrewiev(Vector2 screen)
    {
        // Parts attach at anchors, which are recognised by the name "joint"; a press on anything
        // else leaves the preview where it stands.
        if (!Cast(screen) || hit.collider.gameObject.name != "joint") return;
        temp_hit_obj = hit.collider.gameObject;
        var anchor = temp_hit_obj.transform;
        if (temp_obj is null)
        {
            if (obj_priwiev is null) return;
            temp_obj = Instantiate(obj_priwiev, anchor.position, anchor.rotation);
        }
        else
        {
            // The same preview moves on to the new anchor and takes its rotation, so turns made
            // with rotate or rotate_ten are lost.
            temp_obj.transform.SetPositionAndRotation(anchor.position, anchor.rotation);
        }
    }

    /// <summary>The preview's verdict: true when it fits.</summary>
    public void CanCreate(bool can) => can_create = can;

    /// <summary>Creates the selected part where the preview stands, turned as the preview is.</summary>
    public void CreateObj()
    {
        // Needs a standing preview with a good verdict, a selected template, the anchor it stands
        // on and a root to hang the part under; if one is missing, nothing is placed.
        if (temp_obj is null || !can_create || obj is null || temp_hit_obj is null || root_obj is null) return;
        if (CheckDeviceId())
        {
            build_natification?.SetActive(true);
            state = "build_natif";
        }
        // Read from the preview before it is destroyed, so the part keeps the turns made by hand.
        inst_rotation = temp_obj.transform.rotation;
        Destroy(temp_obj);
        var part = Instantiate(obj, temp_hit_obj.transform.position, inst_rotation);
        // Keeping the world position leaves the part on its anchor, whatever the root's own
        // position and rotation.
        part.transform.SetParent(root_obj.transform, true);
        part.name = obj.name;
        // Stamped with this device's id, so CheckDeviceId does not count the new part as foreign.
        if (part.GetComponent<menu_image>() is { } info) info.device_id = device_id;
        orbit_cam?.SendMessage("NewTarget", part.transform);
        // A verdict serves one part; the next preview has to report its own through CanCreate.
        can_create = false;
        temp_obj = null;
        ReindexCustomButtons();
    }

    /// <summary>Custom control buttons of the run-mode panel learn the parts' new indexes.</summary>
    private void ReindexCustomButtons()
    {
        foreach (var b in custom_button.All()) b.SendMessage("ReCheckIndexis");
    }

    public void rotate() => Turn(90f);

    public void rotate_ten() => Turn(10f);

    private void Turn(float degrees)
    {
        if (state != "constructor" || temp_obj is null) return;
        // Turns about the preview's own Z axis, on top of its present rotation: rotate followed by
        // rotate_ten gives 100 degrees.
        temp_obj.transform.Rotate(Vector3.UnitZ, degrees, Space.Self);
        inst_rotation = temp_obj.transform.rotation;
    }

    // ---- erasing -----------------------------------------------------------------------------

    /// <summary>Toggles between building and erasing; in the help it only swaps the labels, to show them.</summary>
    public void destr()
    {
        if (state == "constructor")
        {
            Show(false);
            del_help?.SetActive(true);
            delete_all_button?.SetActive(true);
            SetLabels(building_text, destroing_text);
            SetIcons(building_ico, erase_ico);
            state = "destroy";
            // The preview has to go before erasing starts, because Create destroys whatever
            // temp_obj holds in that state.
            if (temp_obj is not null) Destroy(temp_obj);
            temp_obj = null;
        }
        else if (state == "destroy")
        {
            ClearPaint();
            renders = null;
            // Let go of without Destroy: while erasing, this is a real part of the machine, which
            // stays when nothing was confirmed.
            temp_obj = null;
            Show(true);
            del_help?.SetActive(false);
            delete_all_button?.SetActive(false);
            SetLabels(destroy_text, build_text);
            SetIcons(erasing_ico, build_ico);
            OpenCategory(0);
            state = "constructor";
        }
        else if (state == "help")
        {
            // The state stays "help" here, so the label now shown tells which pair comes next.
            if (button_state_text is not null && button_state_text.text == destroy_text) SetLabels(building_text, destroing_text);
            else SetLabels(destroy_text, build_text);
        }
    }

    // The building controls that erasing hides.
    private void Show(bool on)
    {
        scroll?.SetActive(on);
        play_button?.SetActive(on);
        rotten_button?.SetActive(on);
        rot_button?.SetActive(on);
        menu_button?.SetActive(on);
        obj_image?.gameObject.SetActive(on);
        recenter_button?.SetActive(on);
    }

    private void SetLabels(string state_button, string build_button)
    {
        if (button_state_text is not null) button_state_text.text = state_button;
        if (build_del_text is not null) build_del_text.text = build_button;
    }

    private void SetIcons(Texture2D? state_button, Texture2D? build_button)
    {
        if (eraseing_building_ico is not null) eraseing_building_ico.texture = state_button;
        if (erase_build_ico is not null) erase_build_ico.texture = build_button;
    }

    private void GetObjForDestroy(RaycastHit h)
    {
        // The collider may sit deep inside a part, so the search climbs to the nearest ancestor
        // with a menu_image; when there is none, the earlier mark stays.
        var t = h.collider.transform;
        while (t is not null && t.GetComponent<menu_image>() is null) t = t.parent;
        if (t is null) return;
        // Has to run before renders and startColor are overwritten, or the part marked earlier
        // could not be painted back.
        ClearPaint();
        temp_obj = t.gameObject;
        renders = temp_obj.GetComponentsInChildren<MeshRenderer>(true);
        if (renders.Length > 0) startColor = renders[0].material.color;
        foreach (var r in renders) r.material.color = Marked;
    }

    /// <summary>Paints the marked part back, every renderer in the colour its first one had.</summary>
    public void ClearPaint()
    {
        if (renders is null) return;
        foreach (var r in renders)
            if (r) r.material.color = startColor;
    }

    /// <summary>Erases the marked part with everything under it.</summary>
    public void Create()
    {
        // Removes the marked part, despite its name. Clearing temp_obj and renders afterwards
        // makes a second call do nothing and keeps ClearPaint off the destroyed renderers.
        if (state != "destroy" || temp_obj is null) return;
        Destroy(temp_obj);
        temp_obj = null;
        renders = null;
        ReindexCustomButtons();
    }

    public void DeleteAllQ()
    {
        if (state != "destroy") return;
        ClearPaint();
        renders = null;
        delete_all_q?.SetActive(true);
        // While the question is open, this state keeps pointer marking, Create and destr from
        // acting; DeleteAllYes and DeleteAllNo both lead back to "destroy".
        state = "delete_all_q";
    }

    public void DeleteAllYes()
    {
        if (state != "delete_all_q") return;
        state = "destroy";
        delete_all_q?.SetActive(false);
        temp_obj = null;
        RemoveConstruction();
    }

    public void DeleteAllNo()
    {
        if (state != "delete_all_q") return;
        state = "destroy";
        delete_all_q?.SetActive(false);
    }

    /// <summary>Destroys every part: every direct child of the root except its anchors.</summary>
    public void RemoveConstruction()
    {
        if (root_obj is null) return;
        // Counting upwards relies on Destroy leaving the child list unchanged during the loop;
        // removal at once would skip the sibling after each part. The root's own anchors stay, so
        // a new machine can be started on them.
        for (var i = 0; i < root_obj.transform.childCount; i++)
        {
            var child = root_obj.transform.GetChild(i).gameObject;
            if (child.name != "joint") Destroy(child);
        }
    }

    // ---- parts made on another device ------------------------------------------------------------

    /// <summary>True when a part of the machine was made on another device.</summary>
    private bool CheckDeviceId()
    {
        if (root_obj is null) return false;
        // Inactive parts are checked too, and the first id that differs from this device's settles
        // the answer; a root without parts gives false.
        foreach (var info in root_obj.GetComponentsInChildren<menu_image>(true))
        {
            if (info.device_id == device_id) continue;
            Debug.Log(info.name);
            return true;
        }
        return false;
    }

    public void CloseBanNatification()
    {
        build_natification?.SetActive(false);
        state = "constructor";
    }

    public void BanNatifDelAll()
    {
        build_natification?.SetActive(false);
        RemoveConstruction();
        state = "constructor";
    }
}
