using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.files;
using Marbleway.Game.manipulation;
using Marbleway.Game.Tests.builder;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.saves;

/// <summary>The builder scene on a data folder of its own that outlives restarts of the game.</summary>
sealed class BuilderSaves : GameFixture
{
    public BuilderSaves(Action<string>? before = null)
        : base(null, before, dir => BuilderHost.Start(dataDir: dir))
    {
    }

    public constructor_new Cons => BuilderHost.Cons;

    /// <summary>Quits and starts the game again on the same data folder.</summary>
    public void Restart() => StartAgain();

    public Prefab Chute => Cons.all_objs.First(t => t.Template.GetComponentInChildren<anhor>(true) is not null &&
                                                    t.Template.GetComponentInChildren<ball_name>(true) is null);

    public Prefab Ball => Cons.all_objs.First(t => t.Template.GetComponentInChildren<ball_name>(true) is not null);

    public GameObject Place(Prefab template, float x, float z, float yaw = 0f, string ball = "") =>
        Cons.CreateObject(template, new Vector3(x, 0.5f, z), MathEx.Euler(0f, yaw, 0f), Cons.user_id, false, ball);

    /// <summary>Places a block a unit above the ground where the middle of the view looks, clear of every screen.</summary>
    public GameObject PlaceInView(Prefab template, string ball = "")
    {
        if (!Cons.PickRay(640f, 380f, out var hit)) throw new InvalidOperationException("the middle of the view shows nothing");
        return Cons.CreateObject(template, hit.point + Vector3.UnitY, Quaternion.Identity, Cons.user_id, false, ball);
    }

    /// <summary>What a player sees of the track: each block's name, pose, ball name and root flag, in capture order.</summary>
    public List<string> Track() => Cons.GetCurConstruction().blocks
        .Select(b => $"{b.name} {b.trs.xp:F4},{b.trs.yp:F4},{b.trs.zp:F4} {b.trs.xa:F4},{b.trs.ya:F4},{b.trs.za:F4},{b.trs.wa:F4} " +
                     $"{b.trs.xs:F3} '{b.ball_name}' {b.is_root}")
        .ToList();

    public load_construction_button[] Rows =>
        Cons.load_loading_list!.GetComponentsInChildren<load_construction_button>(true).Where(r => r.IsAlive).ToArray();

    /// <summary>Saves through the save screen under the name typed into it.</summary>
    public void SaveAs(string name)
    {
        Cons.OpenSaveGUI();
        Cons.SaveInputName(name);
        Cons.SaveOk();
        Host.Step();
    }

    public void LoadRow(string file)
    {
        Cons.OpenLoadGUI();
        Host.Step();
        Rows.First(r => r.transform.Find("name")!.gameObject.GetComponent<Text>()!.text == file).Click();
        Host.Step(2);
    }
}
