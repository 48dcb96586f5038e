/*
 * Checks what a ConstructionBlock reads from a live block: its name, obj_info fields, pose, scale
 * and ball. Block builds the objects under a given parent, and the test compares the captured
 * values with the transforms they came from.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.files;

namespace Marbleway.Game.Tests.saves;

public class CaptureTests
{
    /// <summary>
    /// The user id is derived from the name, so "chute" gives "u-chute". Without a ball name no
    /// ball child is made.
    /// </summary>
    static GameObject Block(string name, Transform parent, bool active = true, string? ball = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<obj_info>().user_id = "u-" + name;
        if (ball is not null)
        {
            var b = new GameObject("ball");
            b.transform.SetParent(go.transform, false);
            b.AddComponent<ball_name>().bname = ball;
        }
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void A_block_is_captured_with_its_world_pose_its_local_scale_and_its_first_active_ball()
    {
        using var f = new Fixture();
        var root = new GameObject("root");
        // A moved, turned and doubled parent keeps world and local values apart, so a capture that
        // took the local position or rotation would fail.
        root.transform.position = new Vector3(1f, 2f, 3f);
        root.transform.rotation = MathEx.Euler(0f, 90f, 0f);
        root.transform.localScale = new Vector3(2f, 2f, 2f);
        var block = Block("chute", root.transform);
        block.transform.localPosition = new Vector3(1f, 0f, 0f);
        block.transform.localScale = new Vector3(0.5f, 1f, 1.5f);
        // An inactive ball comes first in sibling order but is not the block's ball.
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(block.transform, false);
        hidden.AddComponent<ball_name>().bname = "hidden";
        hidden.SetActive(false);
        var ball = new GameObject("ball");
        ball.transform.SetParent(block.transform, false);
        ball.AddComponent<ball_name>().bname = "Blue";
        block.GetComponent<obj_info>()!.is_root = true;

        var b = new ConstructionBlock(block);

        Assert.Equal(("chute", "u-chute", true, "Blue"), (b.name, b.user_id, b.is_root, b.ball_name));
        var p = block.transform.position;
        var q = block.transform.rotation;
        Assert.Equal((p.X, p.Y, p.Z), (b.trs.xp, b.trs.yp, b.trs.zp));
        Assert.Equal((q.X, q.Y, q.Z, q.W), (b.trs.xa, b.trs.ya, b.trs.za, b.trs.wa));
        // The scale is the local one; multiplied by the parent's 2 it would be 1, 2, 3.
        Assert.Equal((0.5f, 1f, 1.5f), (b.trs.xs, b.trs.ys, b.trs.zs));
        // A block without a ball gives null, not an empty name.
        Assert.Null(new ConstructionBlock(Block("plain", root.transform)).ball_name);
    }
}
