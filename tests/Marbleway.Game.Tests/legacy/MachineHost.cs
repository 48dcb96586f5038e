using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.content.machine_parts;
using Marbleway.Game.legacy;
using Marbleway.Game.Tests.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.legacy;

/// <summary>Starts the machine builder headless and clicks and taps where a player would.</summary>
internal static class MachineHost
{
    /// <summary>
    /// A host with the machine builder loaded; by default the help offer was answered at an
    /// earlier start, and the autosave of that start holds a bare root, so the starter machine
    /// stays out of the way.
    /// </summary>
    public static GameHost Start(bool answered = true, SystemLanguage language = SystemLanguage.English, int width = 1280, int height = 720,
        bool starter = false, string? dataDir = null, Action? beforeFirstFrame = null, bool car = false)
    {
        BuilderHost.EnsureContent();
        Debug.EchoToConsole = false;
        var host = GameHost.Headless(dataDir, language: language, width: width, height: height);
        if (answered)
        {
            PlayerPrefs.SetInt("v13", 1);
            PlayerPrefs.SetInt("first_load", 1);
        }
        if (!starter && !File.Exists(constructor.RecordPath(constructor.TempName)))
        {
            Directory.CreateDirectory(constructor.SavesFolder);
            File.WriteAllBytes(constructor.RecordPath(constructor.TempName), Marbleway.Game.files.SaveStream.Write(new Marbleway.Game.files.machine()));
        }
        host.LoadScene(MachineScene.Name);
        beforeFirstFrame?.Invoke();
        host.Step();
        if (car)
        {
            // The demonstration car of the run tests, with the custom buttons bound to it.
            Cons.RemoveConstruction();
            host.Step();
            Marbleway.Game.content.machine_parts.DemoCar.Build(Cons.root_obj!, Marbleway.Game.content.machine_parts.MachineParts.All);
            host.Step();
        }
        Settle(host);
        return host;
    }

    public static constructor Cons => Object.FindObjectOfType<constructor>()!;

    public static orbit_camera Rig => Object.FindObjectOfType<orbit_camera>()!;

    public static GameObject Root => Cons.root_obj!;

    public static GameObject Gui(string path) => GameObject.FindWithTag("GUI")!.transform.Find(path)!.gameObject;

    /// <summary>Lets the camera glide onto its target so screen points hold still.</summary>
    public static void Settle(GameHost host)
    {
        var rig = Rig;
        host.StepUntil(() => rig.target is null || Vector3.Distance(rig.transform.position, rig.target.position) < 1e-3f, 900);
        host.Step();
    }

    /// <summary>Puts the camera at <paramref name="yaw"/> and <paramref name="pitch"/> degrees round the root (test set-up, not a player's path).</summary>
    public static void View(GameHost host, float yaw, float pitch = -28f)
    {
        Rig.target = Root.transform;
        Rig.angle = new Vector3(pitch, yaw, 0f);
        Settle(host);
    }

    public static Vector2 ScreenOf(Vector3 world)
    {
        var p = Cons.cam!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A screen point where the pick ray hits <paramref name="target"/>'s own collider.</summary>
    public static Vector2 VisiblePoint(GameObject target)
    {
        var centre = ScreenOf(target.transform.position);
        for (var r = 0; r <= 16; r += 2)
        for (var dx = -r; dx <= r; dx += 2)
        for (var dy = -r; dy <= r; dy += 2)
        {
            var p = centre + new Vector2(dx, dy);
            var ray = Cons.cam!.ScreenPointToRay(new Vector3(p, 0f));
            if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, constructor.PickLayers) && hit.collider.gameObject == target) return p;
        }
        var r0 = Cons.cam!.ScreenPointToRay(new Vector3(centre, 0f));
        var what = Physics.Raycast(r0, out var h0, float.PositiveInfinity, constructor.PickLayers) ? h0.collider.gameObject.name + " of " + h0.collider.transform.parent?.name : "nothing";
        throw new InvalidOperationException($"'{target.name}' of '{target.transform.parent?.name}' at {target.transform.position} cannot be seen from the camera at {Cons.cam.transform.position}: {centre} hits {what}");
    }

    /// <summary>
    /// When set, every click, drag and scroll is also written down as a session script (window
    /// pixels from the top left, with the frames waited between), so the run can be replayed in a
    /// window and photographed.
    /// </summary>
    public static List<string>? Script;

    private static int _lastFrame;

    private static void Note(GameHost host, string step)
    {
        if (Script is null) return;
        var waited = Time.frameCount - _lastFrame;
        if (waited > 0) Script.Add($"wait {waited}");
        Script.Add(step);
        _lastFrame = Time.frameCount;
    }

    public static void BeginScript(int settleFrames = 60)
    {
        Script = [$"wait {settleFrames}"];
        _lastFrame = Time.frameCount;
    }

    /// <summary>A screenshot step in the written script, when one is being written.</summary>
    public static void Shot(GameHost host, string file) => Note(host, "screenshot " + file);

    private static string Px(GameHost host, Vector2 at) => $"{MathF.Round(at.X)} {MathF.Round(Screen.height - at.Y)}";

    public static void Click(GameHost host, Vector2 at)
    {
        at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        Note(host, "click " + Px(host, at));
        host.Input.Click(at.X, at.Y);
        host.StepInput();
    }

    /// <summary>Drags with the right button from one point to the other, as a session script's "rightdrag" does.</summary>
    public static void RightDrag(GameHost host, Vector2 from, Vector2 to)
    {
        Note(host, $"rightdrag {Px(host, from)} {Px(host, to)}");
        host.Input.MoveMouse(from.X, from.Y);
        host.Input.Wait();
        host.Input.PressMouse(1);
        for (var i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(from, to, i / 10f);
            host.Input.MoveMouse(p.X, p.Y);
        }
        host.Input.ReleaseMouse(1);
        host.StepInput();
    }

    public static void Scroll(GameHost host, float dy)
    {
        Note(host, $"scroll {dy}");
        host.Input.Scroll(dy);
        host.StepInput();
    }

    public static void Tap(GameHost host, Vector2 at, int finger = 1)
    {
        host.Input.BeginTouch(finger, at.X, at.Y);
        host.Input.EndTouch(finger);
        host.StepInput();
    }

    public static void ClickUi(GameHost host, string path)
    {
        var r = Gui(path).GetComponent<RectTransform>()!.screenRect;
        Click(host, r.center);
    }

    /// <summary>The part's anchors, in tree order.</summary>
    public static GameObject[] Anchors(GameObject part) =>
        part.GetComponentsInChildren<SphereCollider>().Where(c => c.gameObject.name == "joint").Select(c => c.gameObject).ToArray();

    public static int Select(string partName)
    {
        var index = Array.FindIndex(Cons.objs, p => p.name == partName);
        Cons.Changeobj(index, null);
        return index;
    }

    /// <summary>Previews the selected part on <paramref name="anchor"/> by a click and waits for the verdict.</summary>
    public static void Preview(GameHost host, GameObject anchor)
    {
        Click(host, VisiblePoint(anchor));
        host.StepSeconds(0.2f);
    }

    /// <summary>Previews on the anchor, creates the part there and returns it (null when it did not fit).</summary>
    public static GameObject? Place(GameHost host, GameObject anchor, string? part = null)
    {
        if (part is not null) Select(part);
        Preview(host, anchor);
        var before = Root.transform.childCount;
        Cons.CreateObj();
        host.Step();
        var placed = Root.transform.childCount > before ? Root.transform.GetChild(Root.transform.childCount - 1).gameObject : null;
        Settle(host);
        return placed;
    }

    public static GameObject RootAnchor(Vector3 outward) =>
        Anchors(Root).Where(a => a.transform.parent == Root.transform)
            .OrderByDescending(a => Vector3.Dot(a.transform.forward, outward)).First();

    public static IEnumerable<Prefab> Parts => MachineParts.All;
}
