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

    /// <summary>
    /// The arrays must be there, the motor array excepted. Their lengths may differ: files of
    /// older versions hold such machines, and whoever uses entry i takes what is there (the
    /// conversion reads a missing position or angle as 0).
    /// </summary>
    public static string? Check(machine m)
    {
        (string Name, Array? Value)[] arrays =
        [
            ("object_tupe", m.object_tupe), ("device_id", m.device_id),
            ("obj_pos_x", m.obj_pos_x), ("obj_pos_y", m.obj_pos_y), ("obj_pos_z", m.obj_pos_z),
            ("obj_rot_x", m.obj_rot_x), ("obj_rot_y", m.obj_rot_y), ("obj_rot_z", m.obj_rot_z),
            ("chaild_of", m.chaild_of),
        ];
        foreach (var (name, value) in arrays)
        {
            if (value == null)
                return $"the machine's {name} is null";
        }
        if (m.motor == null)
            return null;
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
