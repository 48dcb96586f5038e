/*
 * Places a row of named balls, settles the camera on the origin, then puts a wall between eye and
 * row and counts how many labels become occluded per frame. The count may not pass
 * ball_label_stack.RaysPerFrame in the first frame, and all labels must be dimmed after one full
 * round.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.manipulation;
using Marbleway.Game.Tests.builder;
using Marbleway.Game.Tests.saves;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.qa;

/// <summary>Ball labels on a track of many balls: their occlusion rays take turns, and none waits for ever.</summary>
[Collection("builder")]
public class BallLabelTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void Labels_dim_behind_a_wall_within_their_turn(int balls)
    {
        using var b = new BuilderSaves();
        var labels = new List<ui_folower>();
        for (var i = 0; i < balls; i++)
        {
            // Spreads the balls evenly from x = -4 to 4; three land at -4, 0 and 4.
            var block = b.Place(b.Ball, -4f + 8f * i / Math.Max(1, balls - 1), 0f, ball: "ball " + i);
            labels.Add(block.GetComponentInChildren<ball_name>()!.name_ui!.GetComponent<ui_folower>()!);
        }
        var rig = Object.FindObjectOfType<orbit_cam>()!;
        rig.SetNewCamPos(Vector3.Zero);
        BuilderHost.Settle(b.Host);
        // Balls in the row may hide one another; the ones seen in the clear show the turns.
        labels = labels.Where(l => !l.occluded).ToList();
        Assert.True(labels.Count * 2 >= balls, $"{labels.Count} of {balls} labels in the clear");

        var eye = b.Cons.cam!.transform.position;
        var wall = new GameObject("wall");
        wall.transform.position = eye * 0.5f;
        wall.transform.rotation = MathEx.LookRotation(Vector3.Normalize(-eye), Vector3.UnitY);
        wall.AddComponent<BoxCollider>().size = new Vector3(40f, 40f, 0.1f);
        b.Host.Step();
        var first = labels.Count(l => l.occluded);
        Assert.InRange(first, 1, ball_label_stack.RaysPerFrame);
        if (balls <= ball_label_stack.RaysPerFrame) Assert.Equal(labels.Count, first);
        // Integer division rounded up gives the frames for a full round. It uses balls, not
        // labels.Count, because the labels filtered out above still take turns.
        b.Host.Step((balls + ball_label_stack.RaysPerFrame - 1) / ball_label_stack.RaysPerFrame);
        Assert.All(labels, l => Assert.True(l.occluded));
    }
}
