using System.Globalization;
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.run;

public class FinishGateTests
{
    private static Prefab Template(string name) => BlockCatalogue.All.Single(p => p.name == name);

    [Fact]
    public void Named_balls_rolling_a_built_track_through_the_scenes_gate_are_listed_in_their_order_of_arrival()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var run = new BuilderRun();
            var cons = run.Cons;
            var gate = Object.FindObjectOfType<finish>()!.transform;
            string[] names = ["wood_straight", "wood_slope_steep", "metal_rail", "metal_slope", "wood_slope_gentle", "metal_rail", "wood_curve_right", "wood_short"];
            // Chain the blocks once to learn where the track ends, then build it so it ends
            // on the ground a little before the gate, heading through it.
            var poses = new List<(Vector3 Position, Quaternion Rotation)>();
            var pos = Vector3.Zero;
            var heading = gate.rotation * MathEx.Euler(0f, -90f, 0f);
            var rot = heading;
            foreach (var n in names)
            {
                poses.Add((pos, rot));
                var probe = Object.Instantiate(Template(n), pos, rot);
                var exit = probe.GetComponentsInChildren<anhor>(true)[0].transform;
                (pos, rot) = (exit.position, exit.rotation);
                Object.DestroyImmediate(probe);
            }
            var end = new Vector3(gate.position.X, 0f, gate.position.Z) - Vector3.Transform(Vector3.UnitZ, rot) * 0.6f;
            var shift = end - pos;
            for (var i = 0; i < names.Length; i++) cons.CreateObject(Template(names[i]), poses[i].Position + shift, poses[i].Rotation, cons.user_id, false, "");
            var forward = Vector3.Transform(Vector3.UnitZ, poses[0].Rotation);
            var start = poses[0].Position + shift;
            cons.CreateObject(Template("ball_wood"), start + forward * 0.9f, poses[0].Rotation, cons.user_id, false, "Wood");
            cons.CreateObject(Template("ball_glass"), start + forward * 0.2f, poses[0].Rotation, cons.user_id, false, "Blue");
            cons.CreateObject(Template("ball_steel"), start + forward * 0.55f, poses[0].Rotation, cons.user_id, false, "");
            run.Host.Step();

            cons.StartGame();
            Assert.True(run.Host.StepUntil(() => cons.temp_finish_balls.Count == 2, 60 * 30), $"{cons.temp_finish_balls.Count} listed");
            run.Host.Step();
            var rows = Enumerable.Range(0, cons.finish_list!.transform.childCount)
                .Select(i => cons.finish_list.transform.GetChild(i).GetComponent<Text>()!.text).ToArray();
            Assert.Equal(2, rows.Length);
            Assert.StartsWith("Wood: ", rows[0]);
            Assert.StartsWith("Blue: ", rows[1]);
            var times = rows.Select(r => float.Parse(r[(r.IndexOf(": ", StringComparison.Ordinal) + 2)..], CultureInfo.InvariantCulture)).ToArray();
            Assert.True(times[0] > 1f && times[0] < times[1], string.Join(", ", rows));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
