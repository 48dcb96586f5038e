/*
 * Registers three chutes and a ball under the resource name "objs", each a prefab around a factory
 * that builds the block from primitives. The sort indices are unique, and the categories cover
 * wood, metal and balls, so tests can pick a template by category.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.manipulation;

namespace Marbleway.Game.Tests.builder;

/// <summary>Plain stand-ins of catalogue blocks for runs without the real catalogue.</summary>
internal static class TestBlocks
{
    public static void Register()
    {
        Resources.Register("objs", Chute("t_straight", ObjCategory.wood_jolobs, 10, new Vector3(0f, -0.04f, 1f), 0f));
        // The exit lies half a unit forward and half a unit sideways, turned by 90 degrees to
        // match.
        Resources.Register("objs", Chute("t_turn", ObjCategory.wood_jolobs, 20, new Vector3(0.5f, -0.04f, 0.5f), 90f));
        Resources.Register("objs", Chute("t_rail", ObjCategory.metal_jolobs, 15, new Vector3(0f, -0.04f, 1f), 0f));
        Resources.Register("objs", Ball("t_ball", 50));
    }

    /// <summary>
    /// The block's origin is its entry: the floor runs from z = 0 to 1 with its top at y = 0. An
    /// exit at y = -0.04 puts the next block that much lower, so twenty straight ones descend 0.8.
    /// </summary>
    private static Prefab Chute(string name, ObjCategory category, int sort, Vector3 exit, float exitYaw) => new(name, () =>
    {
        var go = new GameObject(name);
        var info = go.AddComponent<obj_info>();
        info.category_index = category;
        info.sort_index = sort;
        info.correctable = true;
        info.deletable = true;
        var floor = new GameObject("floor");
        floor.transform.SetParent(go.transform, false);
        floor.transform.localPosition = new Vector3(0f, -0.04f, 0.5f);
        floor.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(0.58f, 0.08f, 1f));
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.white);
        floor.AddComponent<BoxCollider>().size = new Vector3(0.58f, 0.08f, 1f);
        var a = new GameObject("exit");
        a.transform.SetParent(go.transform, false);
        a.transform.localPosition = exit;
        a.transform.localRotation = MathEx.Euler(0f, exitYaw, 0f);
        a.AddComponent<anhor>();
        // The collider is what lets a pick ray hit the attachment point.
        a.AddComponent<SphereCollider>().radius = 0.12f;
        return go;
    });

    private static Prefab Ball(string name, int sort) => new(name, () =>
    {
        var go = new GameObject(name);
        var info = go.AddComponent<obj_info>();
        info.category_index = ObjCategory.balls;
        info.sort_index = sort;
        info.correctable = true;
        info.deletable = true;
        var ball = new GameObject("ball") { tag = "ball" };
        ball.transform.SetParent(go.transform, false);
        // The centre is one radius up, so the ball rests on the block's origin plane.
        ball.transform.localPosition = new Vector3(0f, 0.1f, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        ball.AddComponent<ball_name>();
        return go;
    });
}
