/*
 * Calls the record, date, sort and key-file code directly, with no game host or store running. The
 * parts are linked through the packed date: it is stored in the record as a signed number, and
 * sorting compares that number as it stands, so a change to the packing would also change the
 * order of the list.
 */
using System.Globalization;
using Marbleway.Engine;
using Marbleway.Game.workshop;

namespace Marbleway.Game.Tests.workshop;

/// <summary>The workshop client's records, dates and sort, apart from any store.</summary>
public sealed class WorkshopClientTests
{
    [Fact]
    public void A_record_is_written_compactly_in_its_key_order_and_read_back_by_its_key()
    {
        // Quotes must be escaped while Cyrillic letters stay as they are, and the empty
        // creation_id is still written.
        var info = new CreationInfo { name = "Loop \"one\"", creator_name = "Ёжик", rating = 1, date_creation = -8586044698000000000, creation_id = "" };
        Assert.Equal("{\"name\":\"Loop \\\"one\\\"\",\"date_creation\":-8586044698000000000,\"creator_name\":\"Ёжик\",\"rating\":1,\"creation_id\":\"\"}",
            CreationJson.Write(info));

        // The key passed in wins over the creation_id in the text, unknown fields are skipped, and
        // field order does not matter.
        var back = CreationJson.Read("KEY", "{\"extra\":[1],\"rating\":7,\"name\":\"n\",\"creation_id\":\"other\",\"creator_name\":\"c\",\"date_creation\":5}")!;
        Assert.Equal(("n", "c", 7, 5L, "KEY"), (back.name, back.creator_name, back.rating, back.date_creation, back.creation_id));
        Assert.Null(CreationJson.Read("k", "3"));
        Assert.Null(CreationJson.Read("k", "{broken"));
        // A rating above 2,147,483,647 is held at that limit instead of wrapping or spoiling the
        // record.
        Assert.Equal(int.MaxValue, CreationJson.Read("k", "{\"rating\":99999999999}")!.rating);
    }

    [Fact]
    public void A_moment_of_2020_01_01_UTC_is_packed_negative_and_seen_three_hours_later_at_UTC_plus_3()
    {
        var moment = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var packed = PackedDate.FromUtc(moment);
        Assert.True(packed < 0);
        // The low 62 bits hold the UTC ticks and the top two the kind, here 10 for local. That
        // sets the sign bit: 637134336000000000 ticks become -8586237700854775808.
        Assert.Equal(moment.Ticks, packed & 0x3FFF_FFFF_FFFF_FFFF);
        Assert.Equal(0b10UL, (ulong)packed >> 62);

        // A zone made here keeps the result independent of the machine's own time zone.
        var plus3 = TimeZoneInfo.CreateCustomTimeZone("test+3", TimeSpan.FromHours(3), "UTC+3", "UTC+3");
        Assert.True(PackedDate.TryToLocal(packed, plus3, out var local));
        Assert.Equal(new DateTime(2020, 1, 1, 3, 0, 0), local);
        Assert.Equal("01/01/2020 03:00:00", local.ToString("G", CultureInfo.GetCultureInfo("en-GB")));

        // UTC-kind values hold UTC ticks too; unspecified ones are taken as they are.
        Assert.True(PackedDate.TryToLocal(moment.ToBinary(), plus3, out var fromUtc));
        Assert.Equal(local, fromUtc);
        Assert.True(PackedDate.TryToLocal(moment.Ticks, plus3, out var plain));
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0), plain);
        // This leaves the kind bits clear but all 62 tick bits set, more than a DateTime can hold,
        // so the answer is false and not an exception.
        Assert.False(PackedDate.TryToLocal(long.MaxValue >> 1, plus3, out _));
    }

    [Fact]
    public void Sorting_by_rating_puts_1_3_3_5_as_D_C_B_A_and_dates_compare_as_signed_numbers()
    {
        var list = new List<CreationInfo>
        {
            new() { creation_id = "A", rating = 1 }, new() { creation_id = "B", rating = 3 },
            new() { creation_id = "C", rating = 3 }, new() { creation_id = "D", rating = 5 },
        };
        // The order is highest first, and the two tracks rated 3 come out in the reverse of their
        // input order.
        database.Sort(list, BaseSortType.rating);
        Assert.Equal("DCBA", string.Concat(list.Select(c => c.creation_id)));

        var older = PackedDate.FromUtc(new DateTime(2021, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var newer = PackedDate.FromUtc(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var byDate = new List<CreationInfo>
        {
            new() { creation_id = "old", date_creation = older }, new() { creation_id = "plain", date_creation = 5 },
            new() { creation_id = "new", date_creation = newer },
        };
        // Also highest first: a later moment has more ticks and is therefore less negative, which
        // puts 2024 before 2021.
        database.Sort(byDate, BaseSortType.data);
        // Packed moments are negative, so a plain positive value sorts first.
        Assert.Equal(["plain", "new", "old"], byDate.Select(c => c.creation_id));
    }

    [Fact]
    public void The_operator_key_file_is_read_as_the_server_reads_it()
    {
        var file = Path.Combine(Path.GetTempPath(), "mw-key-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(file, "  the-key  \nsecond line\n");
            Assert.Equal("the-key", OperatorKeyFile.Read(file));
            File.WriteAllText(file, "   \nkey on the second line");
            // Only the first line counts, so a blank one is an error even with a key below it.
            Assert.Contains("holds no key", Assert.Throws<ArgumentException>(() => OperatorKeyFile.Read(file)).Message);
            File.Delete(file);
            // A missing file raises the same exception type as one without a key.
            Assert.Throws<ArgumentException>(() => OperatorKeyFile.Read(file));
        }
        finally
        {
            // Deleting a file that is already gone does nothing, so this also works after the
            // delete above.
            File.Delete(file);
        }
    }
}
