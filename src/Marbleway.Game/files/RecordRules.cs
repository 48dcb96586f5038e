using Marbleway.Game.workshop;

namespace Marbleway.Game.files;

/// <summary>
/// What a stored record must hold for the game to use it; the writer refuses and the reader
/// rejects records that break these, so every stream written reads back.
/// </summary>
internal static class RecordRules
{
    public static string? Check(construction c)
    {
        if (c.blocks == null)
            return "the construction has no block list";
        for (var i = 0; i < c.blocks.Count; i++)
        {
            var b = c.blocks[i];
            if (b == null)
                return $"block {i} of the list is null";
            if (b.trs == null)
                return $"block {i} has no pose (its trs is null)";
        }
        return null;
    }

    /// <summary>The arrays are parallel, so they must all be there and of one length.</summary>
    public static string? Check(machine m)
    {
        if (m.object_tupe == null)
            return "the machine's object_tupe is null";
        var n = m.object_tupe.Length;
        (string Name, Array? Value)[] arrays =
        [
            ("device_id", m.device_id),
            ("obj_pos_x", m.obj_pos_x), ("obj_pos_y", m.obj_pos_y), ("obj_pos_z", m.obj_pos_z),
            ("obj_rot_x", m.obj_rot_x), ("obj_rot_y", m.obj_rot_y), ("obj_rot_z", m.obj_rot_z),
            ("chaild_of", m.chaild_of), ("motor", m.motor),
        ];
        foreach (var (name, value) in arrays)
        {
            if (value == null)
                return $"the machine's {name} is null";
            if (value.Length != n)
                return $"the machine's {name} holds {value.Length} entries, object_tupe {n}";
        }
        // Motors may share one key list; each list is looked at once.
        var seen = new HashSet<List<MovedKey>>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < m.motor.Length; i++)
        {
            var keys = m.motor[i]?.keys;
            if (keys == null || !seen.Add(keys))
                continue;
            for (var k = 0; k < keys.Count; k++)
                if (keys[k] == null)
                    return $"key {k} of motor {i} is null";
        }
        return null;
    }

    public static string? Check(GameDataSave s)
    {
        if (s.votes == null)
            return null;
        for (var i = 0; i < s.votes.Count; i++)
            if (s.votes[i] == null)
                return $"vote {i} of the list is null";
        return null;
    }
}
