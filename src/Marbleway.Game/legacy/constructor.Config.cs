/*
 * Edits the keyframes of one moving part of the machine, step by step along the state field.
 * ConfigMode leaves "constructor" to wait for a pick, PickForConfig keeps the hit part in temp_obj
 * and lists its keys as rows, and CloseConfigMode clears the rows and returns. The rows call back
 * with a number that is the index into the part's keys, so rows and keys must stay in the same
 * order.
 */
using System.Collections;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.files;

namespace Marbleway.Game.legacy;

public sealed partial class constructor
{
    public void ConfigMode()
    {
        if (state != "constructor") return;
        constructor_gui?.SetActive(false);
        config_window?.SetActive(true);
        config_chose_obj?.SetActive(true);
        state = "config_chose_obj";
        if (temp_obj is not null) Destroy(temp_obj);
        temp_obj = null;
    }

    /// <summary>The part picked for its timings: the hit object or its parent, whichever moves through keys.</summary>
    private void PickForConfig(Collider picked)
    {
        var t = picked.transform;
        // The collider may sit on the moving part or one level below it; a deeper one finds no
        // part, and the pick is ignored.
        var part = t.GetComponent<moved_obj>() is not null ? t : t.parent?.GetComponent<moved_obj>() is not null ? t.parent : null;
        if (part is null) return;
        temp_obj = part.gameObject;
        state = "config_timing";
        ShowConfigList();
    }

    /// <summary>
    /// This is the part's own list, not a copy, so edits take effect at once; it is null until a
    /// part is picked.
    /// </summary>
    private List<MovedKey>? ConfigKeys => temp_obj?.GetComponent<moved_obj>()?.keys;

    private void ShowConfigList()
    {
        if (state != "config_timing") return;
        config_chose_obj?.SetActive(false);
        config_timing_window?.SetActive(true);
        var keys = ConfigKeys ?? [];
        for (var a = 0; a < keys.Count; a++) AddConfigRow(a, keys[a].time, keys[a].value);
        StartCoroutine(ScrollConfig(0f));
    }

    private void AddConfigRow(int n, float time, float value)
    {
        if (config_button is null || config_buttons_root is null) return;
        var row = Instantiate(config_button, config_buttons_root.transform);
        row.transform.localScale = System.Numerics.Vector3.One;
        if (row.GetComponent<config_value>() is { } v)
        {
            v.number = n;
            v.SetValuesAtAwake(n, time, value);
        }
    }

    public void AddNewConfigValue()
    {
        if (ConfigKeys is not { } keys) return;
        // Taken before the add, the count is the new key's index: with three keys the row gets 3
        // and shows 4.
        var n = keys.Count;
        keys.Add(new MovedKey { time = 0f, direction = 1, value = 0f });
        AddConfigRow(n, 0f, 0f);
        StartCoroutine(ScrollConfig(1f));
    }

    public void Remove(int index)
    {
        // Later keys move down one here, which is why config_value.Remove lowers the numbers of
        // the rows after it.
        if (ConfigKeys is { } keys && index >= 0 && index < keys.Count) keys.RemoveAt(index);
    }

    public void GetTimeFromConfig(float t, int index)
    {
        if (ConfigKeys is { } keys && index >= 0 && index < keys.Count) keys[index].time = t;
    }

    public void GetValueFromConfig(float v, int index)
    {
        if (ConfigKeys is { } keys && index >= 0 && index < keys.Count) keys[index].value = v;
    }

    /// <summary>Leaves the mode from any state; the edits stay in the part's list.</summary>
    public void CloseConfigMode()
    {
        constructor_gui?.SetActive(true);
        if (config_buttons_root is not null)
        {
            var rows = config_buttons_root.transform;
            for (var i = 0; i < rows.childCount; i++) Destroy(rows.GetChild(i).gameObject);
        }
        config_chose_obj?.SetActive(false);
        config_timing_window?.SetActive(false);
        config_window?.SetActive(false);
        // After a pick this refers to a part of the machine, so it is let go, not destroyed as in
        // ConfigMode.
        temp_obj = null;
        state = "constructor";
    }

    // The rows' layout settles over a frame or two; the scroll waits for it.
    private IEnumerator ScrollConfig(float to)
    {
        yield return new WaitForSeconds(0.1f);
        if (config_buttons_root?.transform.parent?.GetComponent<ScrollRect>() is { } view) view.horizontalNormalizedPosition = to;
    }
}
