using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>
/// A control of the run-mode panel bound to moving parts: held down it drives each bound part
/// in its own sense, let go it stops them all.
/// </summary>
public sealed class custom_button : Behaviour
{
    /// <summary>The bound sub-objects: a part's moving "owheel", or a part tagged "fire_weapon".</summary>
    public List<GameObject?> objs = new();

    /// <summary>Per bound sub-object, the receiver of "custom_go": the part that carries the joint.</summary>
    public List<GameObject?> root_objs = new();

    public int[] directs = [];

    public int[] objs_indexis = [];

    public int objs_count;

    public GameObject? cam;

    protected override void Awake() => cam = GameObject.FindWithTag("MainCamera");

    /// <summary>Every custom button of the screens, the run panel's included while it is hidden.</summary>
    public static custom_button[] All() =>
        GameObject.FindWithTag("GUI")?.GetComponentsInChildren<custom_button>(true) ?? [];

    public void buttonpress()
    {
        for (var i = 0; i < root_objs.Count; i++)
        {
            var receiver = root_objs[i];
            if (!receiver) continue;
            receiver!.SendMessage("custom_go", i < directs.Length ? directs[i] : 0);
        }
    }

    public void buttonup()
    {
        foreach (var receiver in root_objs)
            if (receiver) receiver!.SendMessage("custom_go", 0);
    }

    /// <summary>Binds the button to <paramref name="bound"/> sub-objects, each driven in the sense at its position.</summary>
    public void Bind(IReadOnlyList<GameObject> bound, IReadOnlyList<int> senses)
    {
        objs = bound.Select(o => (GameObject?)o).ToList();
        // A moving sub-object is driven through its part; a weapon is driven itself.
        root_objs = bound.Select(o => o.CompareTag("wheel") ? o.transform.parent?.gameObject : o).ToList();
        directs = senses.ToArray();
        objs_count = objs.Count;
        objs_indexis = new int[objs_count];
    }

    /// <summary>Binds again by indexes into the machine's transforms (depth first, root first), as a kept machine stores them.</summary>
    public void Bind(IReadOnlyList<Transform> all, IReadOnlyList<int> indexes, IReadOnlyList<int> senses)
    {
        var found = new List<GameObject>();
        var kept = new List<int>();
        var at = new List<int>();
        for (var i = 0; i < indexes.Count; i++)
        {
            if (indexes[i] < 0 || indexes[i] >= all.Count) continue;
            found.Add(all[indexes[i]].gameObject);
            kept.Add(i < senses.Count ? senses[i] : 0);
            at.Add(indexes[i]);
        }
        Bind(found, kept);
        objs_indexis = at.ToArray();
    }

    /// <summary>The parts changed: each bound sub-object still in the machine learns its index again.</summary>
    public void ReCheckIndexis()
    {
        var root = GameObject.FindWithTag("Player");
        if (root is not null)
        {
            var all = root.GetComponentsInChildren<Transform>(true);
            if (objs_indexis.Length < objs.Count) Array.Resize(ref objs_indexis, objs.Count);
            for (var i = 0; i < objs.Count; i++)
            {
                var o = objs[i];
                if (!o) continue;
                var at = Array.IndexOf(all, o!.transform);
                if (at >= 0) objs_indexis[i] = at;
            }
        }
        cam?.SendMessage("DisableGameGui");
    }
}
