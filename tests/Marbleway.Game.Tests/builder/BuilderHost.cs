using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.builder;

/// <summary>Starts the builder scene headless and clicks where a player would.</summary>
internal static class BuilderHost
{
    private static readonly Lock Gate = new();
    private static bool _ready;

    public static void EnsureContent()
    {
        lock (Gate)
        {
            if (_ready) return;
            GameContent.Register();
            _ready = true;
        }
    }

    /// <summary>A host with the builder loaded; by default the what's-new window counts as seen.</summary>
    public static GameHost Start(bool whatsNewSeen = true, string? dataDir = null, SystemLanguage language = SystemLanguage.English)
    {
        EnsureContent();
        Debug.EchoToConsole = false;
        var host = GameHost.Headless(dataDir, language: language);
        if (whatsNewSeen) PlayerPrefs.SetInt("WN1", 1);
        host.LoadScene("builder");
        host.Step();
        Settle(host);
        return host;
    }

    public static constructor_new Cons => Object.FindObjectOfType<constructor_new>()!;

    public static GameObject Root => Cons.root_obj!;

    /// <summary>Lets the camera glide to its goal so that screen points hold still.</summary>
    public static void Settle(GameHost host)
    {
        var rig = Object.FindObjectOfType<orbit_cam>()!;
        host.StepUntil(() => Vector3.Distance(rig.transform.position, rig.cam_pos) < 1e-3f, 900);
        host.Step();
    }

    public static Vector2 ScreenPoint(Vector3 world)
    {
        var p = Cons.cam!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A screen point near the object's projection where the pick ray hits the object's own collider.</summary>
    public static Vector2 VisiblePoint(GameObject target)
    {
        var centre = ScreenPoint(target.transform.position);
        for (var r = 0; r <= 12; r += 2)
        for (var dx = -r; dx <= r; dx += 2)
        for (var dy = -r; dy <= r; dy += 2)
        {
            var p = centre + new Vector2(dx, dy);
            if (Cons.PickRay(p.X, p.Y, out var hit) && hit.collider.gameObject == target) return p;
        }
        throw new InvalidOperationException($"'{target.name}' cannot be seen from the camera");
    }

    public static Vector2 ScreenPoint(GameObject ui)
    {
        var r = ui.GetComponent<RectTransform>()!.screenRect;
        return r.center;
    }

    public static void Click(GameHost host, Vector2 at)
    {
        host.Input.Click(at.X, at.Y);
        host.StepInput();
    }

    /// <summary>Clicks an attachment point and returns the block placed there, if any.</summary>
    public static GameObject? ClickAnchor(GameHost host, GameObject anchor)
    {
        var before = Root.transform.childCount;
        Click(host, ScreenPoint(anchor.transform.position));
        var placed = Root.transform.childCount > before ? Root.transform.GetChild(Root.transform.childCount - 1).gameObject : null;
        Settle(host);
        return placed;
    }

    /// <summary>The attachment points of a block, in tree order.</summary>
    public static GameObject[] Anchors(GameObject block) =>
        block.GetComponentsInChildren<anhor>().Select(a => a.gameObject).ToArray();

    public static GameObject RootBlock =>
        Root.GetComponentsInChildren<obj_info>().First(i => i.is_root).gameObject;
}
