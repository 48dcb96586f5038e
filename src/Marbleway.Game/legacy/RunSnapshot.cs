using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.blocks;
using Marbleway.Game.files;

namespace Marbleway.Game.legacy;

/// <summary>
/// The machine as it stood when the run started, kept on an object that outlives the scene's
/// reload, so that leaving the run finds the machine again. It stands in for the "temp" save
/// until machines are written to files: parts by template name and pose in the root's frame,
/// a moving part's keys, and the custom buttons' bindings by index.
/// </summary>
public sealed class RunSnapshot : Behaviour
{
    public sealed record Part(string Name, Vector3 Position, Quaternion Rotation, List<MovedKey>? Keys);

    public List<Part> parts = new();

    /// <summary>Per custom button (by name): the bound sub-objects' indexes and senses.</summary>
    public Dictionary<string, (int[] Indexes, int[] Directs)> buttons = new();

    public static RunSnapshot? Current => FindObjectOfType<RunSnapshot>();

    /// <summary>Keeps the parts under <paramref name="root"/> as they stand now.</summary>
    public static void Take(GameObject? root)
    {
        if (root is null) return;
        var snap = Current;
        if (snap is null)
        {
            var go = new GameObject("run_snapshot");
            DontDestroyOnLoad(go);
            snap = go.AddComponent<RunSnapshot>();
        }
        snap.parts.Clear();
        var r = root.transform;
        var inverse = Quaternion.Inverse(r.rotation);
        for (var i = 0; i < r.childCount; i++)
        {
            var t = r.GetChild(i);
            if (t.name == "joint") continue;
            var keys = t.GetComponent<moved_obj>()?.keys.Select(k => new MovedKey { direction = k.direction, time = k.time, value = k.value }).ToList();
            snap.parts.Add(new Part(t.name, r.InverseTransformPoint(t.position), inverse * t.rotation, keys));
        }
        snap.buttons.Clear();
        foreach (var b in custom_button.All())
        {
            b.ReCheckIndexis();
            snap.buttons[b.name] = ((int[])b.objs_indexis.Clone(), (int[])b.directs.Clone());
        }
    }

    /// <summary>Builds the kept parts on <paramref name="root"/> again; false when nothing is kept.</summary>
    public static bool Restore(GameObject root, IReadOnlyList<Prefab> templates)
    {
        var snap = Current;
        if (snap is null || snap.parts.Count == 0) return false;
        var r = root.transform;
        foreach (var p in snap.parts)
        {
            var template = templates.FirstOrDefault(t => t.name == p.Name);
            if (template is null)
            {
                Debug.LogError($"part '{p.Name}' of the kept machine is not in the catalogue");
                continue;
            }
            var part = Instantiate(template, r.TransformPoint(p.Position), r.rotation * p.Rotation);
            part.transform.SetParent(r, true);
            part.name = p.Name;
            if (p.Keys is not null && part.GetComponent<moved_obj>() is { } m) m.keys = p.Keys;
        }
        return true;
    }

    /// <summary>Binds the custom buttons to the rebuilt parts; run once the cleared parts are gone.</summary>
    public static void RebindButtons(GameObject root)
    {
        var snap = Current;
        if (snap is null) return;
        var all = root.GetComponentsInChildren<Transform>(true);
        foreach (var b in custom_button.All())
            if (snap.buttons.TryGetValue(b.name, out var bind)) b.Bind(all, bind.Indexes, bind.Directs);
    }
}
