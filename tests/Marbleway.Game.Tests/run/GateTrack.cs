using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.run;

/// <summary>
/// A track of catalogue blocks placed through the controller that ends on the ground just before
/// the builder scene's finish gate, heading through it, with balls at its top.
/// </summary>
internal static class GateTrack
{
    public static readonly string[] Blocks =
        ["wood_straight", "wood_slope_steep", "metal_rail", "metal_slope", "wood_slope_gentle", "metal_rail", "wood_curve_right", "wood_short"];

    public static Prefab Template(string name) => BlockCatalogue.All.Single(p => p.name == name);

    /// <summary>Builds the track; each ball is a template, its name and how far along the first block it stands. Returns the track's start and heading.</summary>
    public static (Vector3 Start, Quaternion Heading) Build(constructor_new cons, params (string Ball, string Name, float Along)[] balls)
    {
        var gate = Object.FindObjectOfType<finish>()!.transform;
        // Chain the blocks once to learn where the track ends, then build it so it ends before the gate.
        var poses = new List<(Vector3 Position, Quaternion Rotation)>();
        var pos = Vector3.Zero;
        var rot = gate.rotation * MathEx.Euler(0f, -90f, 0f);
        foreach (var n in Blocks)
        {
            poses.Add((pos, rot));
            var probe = Object.Instantiate(Template(n), pos, rot);
            var exit = probe.GetComponentsInChildren<anhor>(true)[0].transform;
            (pos, rot) = (exit.position, exit.rotation);
            Object.DestroyImmediate(probe);
        }
        var shift = new Vector3(gate.position.X, 0f, gate.position.Z) - Vector3.Transform(Vector3.UnitZ, rot) * 0.6f - pos;
        for (var i = 0; i < Blocks.Length; i++)
            cons.CreateObject(Template(Blocks[i]), poses[i].Position + shift, poses[i].Rotation, cons.user_id, false, "");
        var forward = Vector3.Transform(Vector3.UnitZ, poses[0].Rotation);
        var start = poses[0].Position + shift;
        foreach (var (ball, name, along) in balls)
            cons.CreateObject(Template(ball), start + forward * along, poses[0].Rotation, cons.user_id, false, name);
        return (start, poses[0].Rotation);
    }
}
