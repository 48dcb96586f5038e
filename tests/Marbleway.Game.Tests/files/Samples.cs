/*
 * Builds fixed, repeatable records for the stream tests, with no randomness and a fresh object on
 * each call, so a test may change what it gets. The values are chosen to reach the writer's
 * special cases: repeated strings, runs of nulls, and empty arrays beside null ones.
 */
using Marbleway.Game.files;
using Marbleway.Game.workshop;

namespace Marbleway.Game.Tests.files;

/// <summary>Records to write and read back.</summary>
internal static class Samples
{
    public static TRS Trs(int i) => new()
    {
        xp = i, yp = 0.5f + i, zp = -i * 0.25f,
        xa = 0, ya = 0.7071068f, za = 0, wa = 0.7071068f,
        xs = 1, ys = 1, zs = 1,
    };

    /// <summary>Blocks all placed by one player: one shared user-id string.</summary>
    public static construction Construction(int blocks, string? ballName = null)
    {
        // Made once outside the loop, so all blocks hold the same string instance of 20
        // characters.
        var user = "u" + new string('x', 19);
        var c = new construction();
        for (var i = 0; i < blocks; i++)
        {
            c.blocks.Add(new ConstructionBlock
            {
                name = "block_" + i,
                user_id = user,
                trs = Trs(i),
                ball_name = ballName,
                is_root = i == 0,
            });
        }
        return c;
    }

    /// <summary>Five entries: two moving parts (one with keys, one with none), a null name, a null id.</summary>
    public static machine Machine(bool withButtons = false)
    {
        // The arrays run in parallel, one index per entry. The byte-for-byte machine test spells
        // out these names, links and keys by hand, so a change here needs the same change there.
        var m = new machine
        {
            obj_count = 5,
            object_tupe = ["root", "wheel", null, "motor_part", "wheel"],
            device_id = [null, null, "d2", "d3", null],
            obj_pos_x = [0, 1, 2, 3, 4],
            obj_pos_y = [0, 0.5f, -1, 2, 0],
            obj_pos_z = [0, 0, 0, 1e-3f, -7.25f],
            obj_rot_x = [0, 90, 0, 45, 0],
            obj_rot_y = [0, 0, 180, 0, 30],
            obj_rot_z = [0, 0, 0, 0, 359.5f],
            chaild_of = [-1, 0, 0, 2, 3],
            custom_buttons_count = 0,
            motor =
            [
                null,
                null,
                new Motor { keys = [new MovedKey { direction = 1, value = 90, time = 0.5f }, new MovedKey { direction = -1, value = 0, time = 1.25f }] },
                new Motor { keys = null },
                null,
            ],
        };
        // The count is 2 although the array has three slots, because one is null. The last button
        // has an empty array beside a null one.
        if (withButtons)
        {
            m.custom_buttons_count = 2;
            m.buttons =
            [
                new CustomButton { pos_x = 10, pos_y = 20, objs_indexies = [2, 3], directs = [1, -1], ico = 3 },
                null,
                new CustomButton { pos_x = -5.5f, pos_y = 0, objs_indexies = [], directs = null, ico = 0 },
            ];
        }
        return m;
    }

    public static GameDataSave Store(int votes)
    {
        var s = new GameDataSave { user_id = "ABCDEFGHIJabcdefghij" };
        // Votes alternate from 1, so Store(3) gives 1, -1, 1. This relies on a new GameDataSave
        // already having its list.
        for (var i = 0; i < votes; i++)
            s.votes!.Add(new Vote { id = "creation" + i, vote = i % 2 == 0 ? 1 : -1 });
        return s;
    }
}
