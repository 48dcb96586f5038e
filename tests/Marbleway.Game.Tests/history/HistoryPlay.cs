using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.files;
using Marbleway.Game.manipulation;
using Marbleway.Game.Tests.builder;
using Marbleway.Game.Tests.saves;

namespace Marbleway.Game.Tests.history;

/// <summary>Keys, clicks and the captured track for the history tests, on the builder scene of <see cref="BuilderSaves"/>.</summary>
internal static class HistoryPlay
{
    /// <summary>The track exactly as a save stores it.</summary>
    public static byte[] Stream(BuilderSaves b) => SaveStream.Write(b.Cons.GetCurConstruction());

    /// <summary>Holds the keys down together for one frame, then lets them go.</summary>
    public static void Chord(BuilderSaves b, params KeyCode[] keys)
    {
        foreach (var k in keys) b.Host.Input.PressKey(k);
        foreach (var k in keys) b.Host.Input.ReleaseKey(k);
        b.Host.StepInput();
    }

    public static void Undo(BuilderSaves b) => Chord(b, KeyCode.LeftControl, KeyCode.Z);

    public static void Redo(BuilderSaves b) => Chord(b, KeyCode.LeftControl, KeyCode.LeftShift, KeyCode.Z);

    public static void Click(BuilderSaves b, Vector2 at) => BuilderHost.Click(b.Host, at);

    /// <summary>Clicks a control of the controller's tree by its path.</summary>
    public static void Press(BuilderSaves b, string path) =>
        Click(b, BuilderHost.ScreenPoint(b.Cons.transform.Find(path)!.gameObject));

    /// <summary>
    /// Clicks a block well inside its outline: a point whose neighbours a few pixels away hit the
    /// block too, so a camera that settles by a hair still hits it.
    /// </summary>
    public static void ClickBlock(BuilderSaves b, GameObject block)
    {
        bool Hits(Vector2 p) => b.Cons.PickRay(p.X, p.Y, out var hit) && hit.collider.GetComponentInParent<obj_info>()?.gameObject == block;
        var centres = block.GetComponentsInChildren<MeshRenderer>().Select(r => r.bounds.center).Append(block.transform.position);
        foreach (var c in centres)
        {
            var centre = BuilderHost.ScreenPoint(c);
            for (var r = 0; r <= 30; r += 3)
            for (var dx = -r; dx <= r; dx += 3)
            for (var dy = -r; dy <= r; dy += 3)
            {
                var p = centre + new Vector2(dx, dy);
                if (Hits(p) && Hits(p + new Vector2(4, 0)) && Hits(p - new Vector2(4, 0)) && Hits(p + new Vector2(0, 4)) && Hits(p - new Vector2(0, 4)))
                {
                    Click(b, p);
                    return;
                }
            }
        }
        throw new InvalidOperationException($"'{block.name}' cannot be clicked");
    }

    /// <summary>A block placed at the tower's first attachment point by a click, as a player places one.</summary>
    public static GameObject PlaceByClick(BuilderSaves b, int anchor = 0) =>
        BuilderHost.ClickAnchor(b.Host, BuilderHost.Anchors(BuilderHost.RootBlock)[anchor])!;

    /// <summary>A small track: a chute turned 30°, a ball named "Blue", a chute in view and one placed by a click.</summary>
    public static (GameObject Chute, GameObject Ball, GameObject InView) Track(BuilderSaves b)
    {
        var chute = b.Place(b.Chute, 1f, 2f, 30f);
        var ball = b.PlaceInView(b.Ball, "Blue");
        ball.transform.position += new Vector3(1.5f, 0f, 0f);
        var inView = b.PlaceInView(b.Chute);
        b.Host.Step();
        PlaceByClick(b);
        return (chute, ball, inView);
    }
}
