using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content.blocks;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.blocks;

/// <summary>Placing catalogue blocks in a headless scene and looking at their floors and exits.</summary>
internal static class BlockProbe
{
    public static Prefab Template(string name) => BlockCatalogue.All.Single(p => p.name == name);

    public static GameObject Place(string name, Vector3 position, Quaternion rotation) =>
        Object.Instantiate(Template(name), position, rotation);

    /// <summary>The attachment points of a placed block, as world frames.</summary>
    public static (Vector3 Position, Quaternion Rotation)[] Exits(GameObject block) =>
        block.GetComponentsInChildren<anhor>(true).Select(a => (a.transform.position, a.transform.rotation)).ToArray();

    /// <summary>A point given in an exit's frame, in world space.</summary>
    public static Vector3 InFrame((Vector3 Position, Quaternion Rotation) frame, float x, float y, float z) =>
        frame.Position + Vector3.Transform(new Vector3(x, y, z), frame.Rotation);

    /// <summary>A point in world space, given in an exit's frame.</summary>
    public static Vector3 ToFrame((Vector3 Position, Quaternion Rotation) frame, Vector3 world) =>
        Vector3.Transform(world - frame.Position, Quaternion.Inverse(frame.Rotation));

    /// <summary>The floor under a point: the height and the collider that a ray from above meets first.</summary>
    public static (float Height, Collider Collider)? FloorAt(Vector3 point)
    {
        Physics.SyncTransforms();
        // From just above the floor, under the walls' tops and under any turn of the block above it.
        var from = point + new Vector3(0f, 0.1f, 0f);
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, 0.5f)) return null;
        return (hit.point.Y, hit.collider);
    }

    /// <summary>Makes a placed ball block's rolling body free, as the start of a run does, moving at <paramref name="velocity"/>.</summary>
    public static Rigidbody Release(GameObject ballBlock, Vector3 velocity)
    {
        var phys = ballBlock.GetComponentInChildren<Marbleway.Game.builder.phys_object>()!;
        phys.StartGame();
        phys.body!.velocity = velocity;
        return phys.body;
    }

    /// <summary>Switches every attachment point off, as a run does, so nothing but the chutes is in the way.</summary>
    public static void HideAnchors()
    {
        foreach (var a in Object.FindObjectsOfType<anhor>()) a.gameObject.SetActive(false);
    }
}
