/*
 * Plays a whole run in the builder scene: GateTrack lays a track that ends at the finish gate, the
 * controller starts the run, and the finish list's text rows are read back. The rows must follow
 * the order of arrival and carry rising times.
 */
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
        // Rows are parsed with a decimal point; under a culture with a decimal comma "3,5" would
        // be read as 35. The old culture is put back in the finally block, even if an assertion
        // fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var run = new BuilderRun();
            var cons = run.Cons;
            // Wood starts furthest along. The unnamed steel ball stands between the two others, so
            // it would show up in the rows if it were listed.
            GateTrack.Build(cons, ("ball_wood", "Wood", 0.9f), ("ball_glass", "Blue", 0.2f), ("ball_steel", "", 0.55f));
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
