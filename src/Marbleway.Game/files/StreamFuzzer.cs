/*
 * Drives the record readers with damaged input and notes the first breach of their contract. Run
 * picks a stream from Seeds, passes a copy through Mutate and hands it to Check, which tries the
 * readers in turn and writes counters, peaks and any failure into the shared Report. A set Failure
 * ends the loop. The random choices all come from the one Random made in the constructor, so a
 * seed repeats its input sequence only while the order and number of draws stay the same.
 */
using System.Diagnostics;
using Marbleway.Game.workshop;

namespace Marbleway.Game.files;

/// <summary>
/// Mutates and truncates valid streams of all three kinds and feeds them to every reader: each
/// input must end in a record or a rejection, within a bounded time and allocation. Used by the
/// test suite (fixed seed, bounded count) and by the bench's long run.
/// </summary>
internal sealed class StreamFuzzer
{
    public sealed class Report
    {
        public long Inputs;
        /// <summary>
        /// Accepted and Rejected count reads, not inputs: each input that passes Check adds four to
        /// their sum, so 10 such inputs give 40.
        /// </summary>
        public long Accepted;
        public long Rejected;
        public TimeSpan Elapsed;
        public TimeSpan Slowest;
        public long MostAllocated;
        /// <summary>
        /// Length of the input behind MostAllocated, kept so that the peak can be compared with
        /// AllocationBound for that length.
        /// </summary>
        public int MostAllocatedInputLength;
        /// <summary>The first input that escaped, was too slow or allocated too much, and why.</summary>
        public string? Failure;
    }

    /// <summary>Allocation allowed for one read: proportional to the input, plus a fixed allowance.</summary>
    public static long AllocationBound(int inputLength) => 64L * inputLength + (1 << 20);

    readonly Random random;
    readonly byte[][] seeds;

    public StreamFuzzer(int seed)
    {
        random = new Random(seed);
        seeds = Seeds();
    }

    /// <summary>Valid streams of every kind and of several shapes.</summary>
    public static byte[][] Seeds()
    {
        var list = new List<byte[]>();
        // The sizes include the empty list and a single block, where count and boundary handling
        // differ from longer lists.
        foreach (var n in new[] { 0, 1, 2, 5, 17 })
        {
            var c = new construction();
            for (var i = 0; i < n; i++)
            {
                // The fields cycle through different shapes: for i = 0 to 3, ball_name is null,
                // "", null and "Ball3", and every third name is non-ASCII, so its UTF-8 byte count
                // differs from its character count.
                c.blocks.Add(new ConstructionBlock
                {
                    name = i % 3 == 0 ? "шар_" + i : "block" + i,
                    user_id = "player",
                    trs = new TRS { xp = i, yp = -i, zp = 0.5f, xa = 0, ya = 0, za = 0, wa = 1, xs = 1, ys = 1, zs = 1 },
                    ball_name = i % 2 == 0 ? null : i % 4 == 1 ? "" : "Ball" + i,
                    is_root = i == 0,
                });
            }
            list.Add(SaveStream.Write(c));
        }

        // The arrays must all have the same length, here 4, or SaveStream.Write throws. Nulls, a
        // Motor with keys and a Motor left at its defaults are mixed in on purpose, to cover both
        // present and absent references.
        var m = new machine
        {
            obj_count = 4,
            object_tupe = ["root", "wheel", "wheel", null],
            device_id = [null, "a", null, null],
            obj_pos_x = [0, 1, 2, 3], obj_pos_y = [0, 1, 2, 3], obj_pos_z = [0, 1, 2, 3],
            obj_rot_x = [0, 90, 0, 0], obj_rot_y = [0, 0, 45, 0], obj_rot_z = [0, 0, 0, 30],
            chaild_of = [-1, 0, 1, 0],
            motor = [null, new Motor { keys = [new MovedKey { direction = 1, value = 2, time = 3 }] }, new Motor(), null],
        };
        list.Add(SaveStream.Write(m));
        // The same machine is changed and written again. The first stream is already a finished
        // byte array, so it keeps the shape without these buttons.
        m.custom_buttons_count = 2;
        m.buttons = [new CustomButton { pos_x = 1, pos_y = 2, objs_indexies = [1, 2], directs = [1, -1], ico = 4 }, null];
        list.Add(SaveStream.Write(m));

        foreach (var n in new[] { 0, 1, 5 })
        {
            var s = new GameDataSave { user_id = "ABCDEFGHIJKLMNOPQRST" };
            for (var i = 0; i < n; i++)
                s.votes!.Add(new Vote { id = "-N" + i, vote = i % 2 == 0 ? 1 : -1 });
            list.Add(SaveStream.Write(s));
        }
        return list.ToArray();
    }

    public Report Run(long count, TimeSpan slowLimit, Action<long>? progress = null)
    {
        var report = new Report();
        var total = Stopwatch.StartNew();
        // Stops after the first failing input, which is still counted in Inputs because the
        // increment follows Check.
        for (long i = 0; i < count && report.Failure == null; i++)
        {
            var input = Mutate(seeds[random.Next(seeds.Length)]);
            Check(input, report, slowLimit);
            report.Inputs++;
            // True when the low 16 bits of i are zero, so progress is called at 0, 65536, 131072
            // and so on.
            if (progress != null && (i & 0xFFFF) == 0)
                progress(i);
        }
        report.Elapsed = total.Elapsed;
        return report;
    }

    /// <summary>Reads one input with every reader, outside the public safety net so that any escape shows.</summary>
    public static void Check(byte[] input, Report report, TimeSpan slowLimit)
    {
        // Each input goes to all the readers whatever kind its seed was, so a reader also meets
        // streams of the wrong kind. A failure returns at once and skips the remaining readers.
        for (var kind = 0; kind < 4; kind++)
        {
            // This counter covers the current thread only and does not drop when garbage is
            // collected, so the difference is the total allocated by the read, not what is still
            // alive.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            object? record = null;
            try
            {
                record = kind switch
                {
                    0 => RecordBinder.Construction(input),
                    1 => RecordBinder.Machine(input),
                    2 => RecordBinder.Store(input),
                    _ => RecordBinder.Kind(input),
                };
                report.Accepted++;
            }
            catch (StreamRejectedException)
            {
                report.Rejected++;
            }
            catch (Exception e)
            {
                // Anything but StreamRejectedException counts as an escape. The input is kept as
                // hex so that the failure can be replayed through Check without repeating the run.
                report.Failure = $"reader {kind} escaped with {e}\ninput: {Convert.ToHexString(input)}";
                return;
            }
            // Both measurements are taken before RoundTrips runs, so its cost is not charged to
            // the reader. Rejected reads come through here as well and must keep the same limits.
            var elapsed = watch.Elapsed;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (elapsed > report.Slowest)
                report.Slowest = elapsed;
            if (allocated > report.MostAllocated)
            {
                report.MostAllocated = allocated;
                report.MostAllocatedInputLength = input.Length;
            }
            // For a 1000-byte input the limit is 64 * 1000 + 1048576 = 1112576 bytes.
            if (allocated > AllocationBound(input.Length))
            {
                report.Failure = $"reader {kind} allocated {allocated} bytes for {input.Length}\ninput: {Convert.ToHexString(input)}";
                return;
            }
            if (elapsed > slowLimit)
            {
                report.Failure = $"reader {kind} took {elapsed} for {input.Length} bytes\ninput: {Convert.ToHexString(input)}";
                return;
            }
            // A rejected read leaves record null, and the Kind reader yields a boxed SaveKind with
            // no record to write, so both skip the round trip.
            if (record is not null and not SaveKind && !RoundTrips(record, out var why))
            {
                report.Failure = $"reader {kind} accepted a record that does not write and read back: {why}\ninput: {Convert.ToHexString(input)}";
                return;
            }
        }
    }

    /// <summary>Whatever the reader accepts, the writer writes, and that reads back to the same JSON.</summary>
    static bool RoundTrips(object record, out string why)
    {
        try
        {
            var json = SaveJson.Write(record);
            // SaveStream.Write applies RecordRules, so a record the reader accepts but those rules
            // refuse throws here and is reported as a failure. Reading back through RecordBinder
            // keeps the full exception for the report.
            object again = record switch
            {
                construction c => RecordBinder.Construction(SaveStream.Write(c)),
                machine m => RecordBinder.Machine(SaveStream.Write(m)),
                _ => RecordBinder.Store(SaveStream.Write((GameDataSave)record)),
            };
            // Set before the comparison because an out parameter needs a value on each return; the
            // caller reads it only when the result is false.
            why = "the values differ";
            return SaveJson.Write(again) == json;
        }
        catch (Exception e)
        {
            why = e.ToString();
            return false;
        }
    }

    byte[] Mutate(byte[] seed)
    {
        // MutateOnce may change its argument in place, so without this copy the damage would build
        // up in the shared seeds.
        var data = (byte[])seed.Clone();
        // The upper bound is exclusive: one to three mutations are stacked.
        var rounds = random.Next(1, 4);
        for (var r = 0; r < rounds; r++)
            data = MutateOnce(data);
        return data;
    }

    static readonly int[] InterestingInts = [0, 1, -1, 2, 3, 4, 5, 7, 8, 11, 12, 127, 128, 255, 256, 0x7FFF, int.MaxValue, int.MinValue, -2];
    static readonly byte[] InterestingBytes = [0, 1, 2, 4, 5, 6, 7, 9, 10, 11, 12, 13, 14, 15, 17, 0x7F, 0x80, 0xFF];

    byte[] MutateOnce(byte[] data)
    {
        // An earlier round can leave nothing, by truncating to zero or deleting the whole range,
        // and indexing an empty array below would throw. So an empty input reaches the readers
        // only when the last round produced it.
        if (data.Length == 0)
            return [(byte)random.Next(256)];
        var at = random.Next(data.Length);
        switch (random.Next(9))
        {
            case 0: // truncate
                // The new length runs from 0 to Length - 1, so at least one byte is lost.
                return data[..random.Next(data.Length)];
            case 1: // flip bits
                data[at] ^= (byte)(1 << random.Next(8));
                return data;
            case 2: // a byte set to a record kind, a type code or a boundary value
                data[at] = InterestingBytes[random.Next(InterestingBytes.Length)];
                return data;
            case 3: // an Int32 (an id, a length, a count) set to a boundary value
            {
                if (data.Length < 4)
                    return data;
                // Keeps all four bytes inside the array: with 10 bytes the offset is 0 to 6. It
                // need not be aligned to a real field.
                at = random.Next(data.Length - 3);
                var v = InterestingInts[random.Next(InterestingInts.Length)];
                BitConverter.TryWriteBytes(data.AsSpan(at), v);
                return data;
            }
            case 4: // delete a range
            {
                // Removes 1 to 31 bytes, clamped at the end: with 10 bytes and at = 8, at most 2
                // go.
                var n = Math.Min(random.Next(1, 32), data.Length - at);
                return [.. data[..at], .. data[(at + n)..]];
            }
            case 5: // repeat a range elsewhere (splices whole records)
            {
                var n = Math.Min(random.Next(1, 64), data.Length - at);
                // Length itself is a possible target, which appends the copy at the end. The data
                // grows by n and nothing is overwritten.
                var to = random.Next(data.Length + 1);
                return [.. data[..to], .. data.AsSpan(at, n), .. data[to..]];
            }
            case 6: // insert random bytes
            {
                var junk = new byte[random.Next(1, 9)];
                random.NextBytes(junk);
                return [.. data[..at], .. junk, .. data[at..]];
            }
            case 7: // a random byte
                data[at] = (byte)random.Next(256);
                return data;
            default: // swap two ranges' worth of bytes
            {
                // Exchanges two single bytes; when both positions are equal the data stays
                // unchanged.
                var other = random.Next(data.Length);
                (data[at], data[other]) = (data[other], data[at]);
                return data;
            }
        }
    }
}
