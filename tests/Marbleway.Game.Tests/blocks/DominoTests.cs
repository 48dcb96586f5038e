/*
 * Runs a row of dominoes twice in one headless host: first released alone for 1.5 seconds, then
 * with a steel ball sent along +Z into them. The single test measures both phases with Tilt, which
 * ignores turning about the vertical axis.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;

namespace Marbleway.Game.Tests.blocks;

public class DominoTests
{
    [Fact]
    public void Dominoes_stand_still_when_released_and_fall_in_a_row_when_a_ball_runs_into_them()
    {
        using var host = GameHost.Headless();
        var block = BlockProbe.Place("mech_dominoes", Vector3.Zero, Quaternion.Identity);
        var pieces = block.GetComponentsInChildren<phys_object>().OrderBy(p => p.transform.position.Z).ToArray();
        BlockProbe.HideAnchors();
        host.Step(1);
        foreach (var p in pieces) p.StartGame();
        host.StepSeconds(1.5f);
        // They stand flush with the sloping floor, leaning with it only.
        Assert.All(pieces, p => Assert.True(Tilt(p.transform) < 3f, $"{p.name} leans {Tilt(p.transform)}° on its own"));

        var ball = BlockProbe.Place("ball_steel", new Vector3(0f, 0f, 0.05f), Quaternion.Identity);
        host.Step(1);
        BlockProbe.Release(ball, new Vector3(0f, 0f, 1.2f));
        // Fallen dominoes tumble off the block, so each is judged by how far it ever leant.
        var most = new float[pieces.Length];
        // Counts the frames that cover three seconds. Taking off 1e-4 first stops rounding error
        // from adding a frame: 180.00001 still gives 180, not 181.
        for (var i = (int)MathF.Ceiling(3f / GameHost.FrameTime - 1e-4f); i > 0; i--)
        {
            host.Step(1);
            for (var k = 0; k < pieces.Length; k++) most[k] = MathF.Max(most[k], Tilt(pieces[k].transform));
        }
        Assert.All(Enumerable.Range(0, pieces.Length), k => Assert.True(most[k] > 30f, $"{pieces[k].name} still stands ({most[k]}°)"));
    }

    /// <summary>
    /// Clamping matters because a dot product rounded just above 1 would make Acos return NaN.
    /// </summary>
    private static float Tilt(Transform t) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Transform(Vector3.UnitY, t.rotation), Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
}
