using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content.machine_parts;
using Marbleway.Game.files;

namespace Marbleway.Game.legacy;

/// <summary>
/// The machine a new player starts with, shipped as the byte resource "temp": a small car — a
/// wooden chassis under the core, four wheels, a seat, a headlight and a glass marble on top.
/// The description below names each part and the anchor it sits on; the record is written by
/// the game's own stream writer, entry by entry as a save of the builder would be, so it loads
/// exactly as a machine that a player built and saved.
/// </summary>
public static class StarterMachine
{
    /// <summary>The resource's name in the built-in folder "machines".</summary>
    public const string ResourceName = "temp";

    /// <summary>
    /// One part: its template, the step whose part it sits on (-1: the core), and the anchor there
    /// whose +z points most along <see cref="Facing"/>, ties going to the one nearest <see cref="Near"/>
    /// (a point in the holder's own frame).
    /// </summary>
    public readonly record struct Step(string Part, int On, Vector3 Facing, Vector3 Near);

    // The plank runs front to back under the core, so the wheels on its sides stand a wheel's
    // width apart: on a square plate the front and back wheels overlapped and threw the car over.
    public static readonly Step[] Description =
    [
        new("wood_plank", -1, -Vector3.UnitY, Vector3.Zero),
        new("wheel_medium", 0, Vector3.UnitX, new Vector3(0.25f, 0.5f, 0.05f)),
        new("wheel_medium", 0, -Vector3.UnitX, new Vector3(-0.25f, 0.5f, 0.05f)),
        new("wheel_medium", 0, Vector3.UnitX, new Vector3(0.25f, -0.5f, 0.05f)),
        new("wheel_medium", 0, -Vector3.UnitX, new Vector3(-0.25f, -0.5f, 0.05f)),
        new("seat", -1, -Vector3.UnitZ, Vector3.Zero),
        new("headlight", -1, Vector3.UnitZ, Vector3.Zero),
        new("marble_glass", -1, Vector3.UnitY, Vector3.Zero),
    ];

    private static readonly Lazy<byte[]> Written = new(() => SaveStream.Write(Build(MachineParts.All)));

    /// <summary>The resource's bytes: one <see cref="machine"/> record in the stream format.</summary>
    public static byte[] Bytes => Written.Value;

    private sealed record Node(string? Name, Vector3 Position, Quaternion Rotation, int Parent, string? Device);

    /// <summary>The record of <see cref="Description"/> built from <paramref name="templates"/>.</summary>
    public static machine Build(IReadOnlyList<Prefab> templates)
    {
        var entries = new List<Node>();
        var core = Quaternion.Identity;
        entries.Add(new Node("root", MachineRoot.Position, core, 0, null));
        var coreAnchors = new List<(Vector3 P, Quaternion R)>();
        const float h = MachineRoot.Size / 2f;
        (Vector3, Quaternion)[] faces =
        [
            (new Vector3(0f, h, 0f), PartKit.Top), (new Vector3(0f, -h, 0f), PartKit.Bottom),
            (new Vector3(h, 0f, 0f), PartKit.Right), (new Vector3(-h, 0f, 0f), PartKit.Left),
            (new Vector3(0f, 0f, h), PartKit.Up), (new Vector3(0f, 0f, -h), PartKit.Back),
        ];
        foreach (var (p, r) in faces)
        {
            entries.Add(new Node(null, Vector3.Zero, Quaternion.Identity, 0, null));
            coreAnchors.Add((MachineRoot.Position + p, r));
        }
        var placed = new List<(Vector3 P, Quaternion R, List<(Vector3 P, Quaternion R)> Anchors)>();
        foreach (var step in Description)
        {
            var template = templates.First(t => t.name == step.Part);
            var (holderP, holderR, anchors) = step.On < 0 ? (MachineRoot.Position, core, coreAnchors) : placed[step.On];
            var near = holderP + Vector3.Transform(step.Near, holderR);
            var (at, turn) = anchors
                .OrderByDescending(a => MathF.Round(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, a.R), step.Facing), 3))
                .ThenBy(a => Vector3.DistanceSquared(a.P, near))
                .First();
            placed.Add((at, turn, AddPart(entries, template, at, turn)));
        }
        var n = entries.Count;
        var m = new machine
        {
            obj_count = n,
            object_tupe = new string?[n],
            device_id = new string?[n],
            obj_pos_x = new float[n], obj_pos_y = new float[n], obj_pos_z = new float[n],
            obj_rot_x = new float[n], obj_rot_y = new float[n], obj_rot_z = new float[n],
            chaild_of = new int[n],
            motor = new Motor?[n],
        };
        for (var i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Name is null) continue;
            var euler = MathEx.ToEuler(e.Rotation);
            m.object_tupe[i] = e.Name;
            m.device_id[i] = e.Device;
            (m.obj_pos_x[i], m.obj_pos_y[i], m.obj_pos_z[i]) = (e.Position.X, e.Position.Y, e.Position.Z);
            (m.obj_rot_x[i], m.obj_rot_y[i], m.obj_rot_z[i]) = (euler.X, euler.Y, euler.Z);
            m.chaild_of[i] = e.Parent;
        }
        return m;
    }

    // The part's tree as entries, depth first; its anchors come back in world space for the next steps.
    private static List<(Vector3, Quaternion)> AddPart(List<Node> entries, Prefab template, Vector3 at, Quaternion turn)
    {
        var anchors = new List<(Vector3, Quaternion)>();
        var top = template.Template.transform;
        var topInverse = Quaternion.Inverse(top.rotation);
        var index = new Dictionary<Transform, int>();
        foreach (var t in top.GetComponentsInChildren<Transform>(true))
        {
            var local = Vector3.Transform(t.position - top.position, topInverse);
            var p = at + Vector3.Transform(local, turn);
            var r = turn * (topInverse * t.rotation);
            var parent = t == top ? 0 : index[t.parent!];
            index[t] = entries.Count;
            if (t.gameObject.name == "joint")
            {
                entries.Add(new Node(null, Vector3.Zero, Quaternion.Identity, 0, null));
                anchors.Add((p, r));
                continue;
            }
            // The starter's parts are the player's own wherever the game runs: no device is named.
            entries.Add(new Node(t == top ? template.name : t.gameObject.name, p, r, parent, t == top ? "" : null));
        }
        return anchors;
    }
}
