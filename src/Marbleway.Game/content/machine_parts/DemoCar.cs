using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.legacy;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.content.machine_parts;

/// <summary>
/// A car of two blocks and two axle beams on four big wheels, the front ones on steering hinges,
/// a propeller on the back block and a piston on the front block, placed on anchors as a player
/// would place them; and the binding of the run panel's custom buttons to whatever machine
/// stands on the root ("Spin": the left wheels one way, the right ones the other; "Propeller").
/// </summary>
public static class DemoCar
{
    public static void Build(GameObject root, IReadOnlyList<Prefab> templates)
    {
        var r = root.transform;
        var front = Place(root, templates, "wood_block", Face(r, Vector3.UnitZ));
        var back = Place(root, templates, "wood_block", Face(r, -Vector3.UnitZ));
        var wheels = new List<(GameObject Wheel, bool Left)>();
        foreach (var block in new[] { front, back })
        {
            var away = Vector3.Normalize(block.transform.position - r.position);
            var beam = Place(root, templates, "metal_beam", Face(block.transform, away), Vector3.UnitX);
            foreach (var side in new[] { -Vector3.UnitX, Vector3.UnitX })
            {
                var mount = Face(beam.transform, side);
                if (block == front)
                {
                    // Mirrored hinges: each turns about its own y, so the two knuckles swing the same way.
                    var hinge = Place(root, templates, "steering_hinge", mount, side.X < 0f ? Vector3.UnitY : -Vector3.UnitY);
                    mount = Face(hinge.transform.Find("owheel")!, side);
                }
                wheels.Add((Place(root, templates, "wheel_big", mount), side.X < 0f));
            }
        }
        // The propeller stands behind, clear of the piston's pad when it slides down.
        var propeller = Place(root, templates, "propeller", Face(back.transform, Vector3.UnitY));
        Place(root, templates, "piston", Face(front.transform, Vector3.UnitY));

        // "Spin": the left wheels one way, the right ones the other, so the car turns on the spot.
        Bind("custom1", wheels.Select(w => w.Wheel).ToList(), wheels.Select(w => w.Left ? 1 : -1).ToList());
        Bind("custom2", [propeller], [1]);
    }

    /// <summary>
    /// Binds the custom buttons to the machine on the root as it was loaded: every wheel by its
    /// side, every propeller. A button with nothing to drive stays unbound.
    /// </summary>
    public static void BindButtons(GameObject root)
    {
        var r = root.transform;
        var wheels = new List<(GameObject Wheel, bool Left)>();
        var propellers = new List<GameObject>();
        foreach (var part in root.GetComponentsInChildren<Transform>(true))
        {
            if (part.Find("owheel") is null) continue;
            var name = part.gameObject.name;
            if (name.StartsWith("wheel_", StringComparison.Ordinal))
                wheels.Add((part.gameObject, Vector3.Transform(part.position - r.position, Quaternion.Inverse(r.rotation)).X < 0f));
            else if (name == "propeller") propellers.Add(part.gameObject);
        }
        if (wheels.Count > 0) Bind("custom1", wheels.Select(w => w.Wheel).ToList(), wheels.Select(w => w.Left ? 1 : -1).ToList());
        if (propellers.Count > 0) Bind("custom2", propellers, propellers.Select(_ => 1).ToList());
    }

    private static void Bind(string button, List<GameObject> parts, List<int> senses)
    {
        var b = custom_button.All().FirstOrDefault(c => c.name == button);
        if (b is null) return;
        var moving = parts.Select(p => p.transform.Find("owheel")?.gameObject).ToList();
        if (moving.Any(m => m is null)) return;
        b.Bind(moving!, senses);
        b.ReCheckIndexis();
    }

    /// <summary>The anchor on <paramref name="part"/> (not on parts placed on it) whose face looks most along <paramref name="dir"/>.</summary>
    private static Transform Face(Transform part, Vector3 dir)
    {
        Transform? best = null;
        var score = float.NegativeInfinity;
        for (var i = 0; i < part.childCount; i++)
        {
            var a = part.GetChild(i);
            if (a.name != "joint") continue;
            var s = Vector3.Dot(a.forward, dir);
            if (s > score)
            {
                score = s;
                best = a;
            }
        }
        return best ?? throw new InvalidOperationException($"'{part.name}' has no anchor");
    }

    /// <summary>
    /// Places a part on an anchor; with <paramref name="yAlong"/> it is first given the quarter
    /// turn about its +z (as Turn 90° does) that lays its y most along that direction.
    /// </summary>
    private static GameObject Place(GameObject root, IReadOnlyList<Prefab> templates, string name, Transform anchor, Vector3? yAlong = null)
    {
        var template = templates.First(t => t.name == name);
        var rotation = anchor.rotation;
        if (yAlong is { } along)
        {
            var best = rotation;
            var score = float.NegativeInfinity;
            for (var q = 0; q < 4; q++)
            {
                var turned = rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, q * MathF.PI / 2f);
                var s = Vector3.Dot(Vector3.Transform(Vector3.UnitY, turned), along);
                if (s > score + 1e-4f)
                {
                    score = s;
                    best = turned;
                }
            }
            rotation = best;
        }
        var part = Object.Instantiate(template, anchor.position, rotation);
        part.transform.SetParent(root.transform, true);
        part.name = name;
        if (part.GetComponent<menu_image>() is { } info) info.device_id = SystemInfo.deviceUniqueIdentifier;
        return part;
    }
}
