/*
 * Pins the exact bytes SaveStream writes for the vote store and what it reads back from them.
 * Expected streams are put together record by record with NrbfBytes, starting from StoreHead, and
 * several outputs also go through NrbfCrossCheck. Object numbers and the list's capacity are part
 * of the bytes, so a change in writing order or in how the list grows fails here.
 */
using Marbleway.Game.files;
using Marbleway.Game.Tests.files;
using Marbleway.Game.workshop;
using static Marbleway.Game.Tests.files.NrbfBytes;

namespace Marbleway.Game.Tests.workshop;

public class GameDataSaveStreamTests
{
    /// <summary>
    /// Object 1 is the store, 3 its identifier, 4 the list and 5 the list's array, so callers
    /// number votes from 6. The array's length is the capacity, which can exceed the size.
    /// </summary>
    static NrbfBytes StoreHead(string user, int size, int capacity) => new NrbfBytes()
        .Header().Library(2)
        .ClassRecord(1, "GameDataSave", 2, String("user_id"), List("votes", "Vote")).String(3, user).Ref(4)
        .ListClass(4, "Vote").Ref(5).I32(size).I32(size)
        .ClassArray(5, capacity, "Vote");

    [Fact]
    public void A_new_store_holds_its_identifier_and_an_empty_vote_list()
    {
        var s = new GameDataSave { user_id = IdGenerator.GenerateID() };
        // The capacity becomes the array length in the stream, so an empty list must start at zero
        // to match StoreHead(…, 0, 0).
        Assert.Equal(0, s.votes!.Capacity);

        var bytes = SaveStream.Write(s);

        var expected = StoreHead(s.user_id, 0, 0).End().ToArray();
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(bytes));
        NrbfCrossCheck.Store(bytes, s);
        var back = SaveStream.ReadStore(bytes)!;
        Assert.Equal(s.user_id, back.user_id);
        Assert.Empty(back.votes!);
    }

    [Fact]
    public void Two_votes_are_written_record_by_record()
    {
        var s = new GameDataSave { user_id = "ABCDEFGHIJabcdefghij" };
        s.votes!.Add(new Vote { id = "-Nx1", vote = 1 });
        s.votes.Add(new Vote { id = "-Nx2", vote = -1 });

        // Two additions grow the list to capacity 4, hence two references and two nulls. The first
        // vote carries the class description and the second points back to it through 6. The
        // strings are 8 and 9 because 6 and 7 are already taken by the votes.
        var expected = StoreHead(s.user_id, 2, 4).Ref(6).Ref(7).Nulls(2)
            .ClassRecord(6, "Vote", 2, String("id"), Int("vote")).String(8, "-Nx1").I32(1)
            .ClassWithId(7, 6).String(9, "-Nx2").I32(-1)
            .End().ToArray();

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(SaveStream.Write(s)));
    }

    [Fact]
    public void A_changed_vote_is_stored_as_one_entry_with_the_new_value()
    {
        var s = Samples.Store(0);
        s.votes!.Add(new Vote { id = "creation", vote = 1 });
        s.votes[0].vote = -1;

        var back = SaveStream.ReadStore(SaveStream.Write(s))!;

        var v = Assert.Single(back.votes!);
        Assert.Equal(("creation", -1), (v.id, v.vote));
    }

    [Fact]
    public void Five_votes_give_an_array_of_length_eight_with_three_null_slots()
    {
        var s = Samples.Store(5);
        var bytes = SaveStream.Write(s);

        // A fifth vote doubles the capacity from 4 to 8: references 6 to 10, then one record of
        // type 13 whose count byte covers the three empty slots.
        var array = new NrbfBytes().ClassArray(5, 8, "Vote").Ref(6).Ref(7).Ref(8).Ref(9).Ref(10).U8(13, 3).ToArray();
        Assert.True(bytes.AsSpan().IndexOf(array) > 0);
        NrbfCrossCheck.Store(bytes, s);
        Assert.Equal(s.votes!.Select(v => (v.id, v.vote)), SaveStream.ReadStore(bytes)!.votes!.Select(v => (v.id, v.vote)));
    }

    [Fact]
    public void A_store_without_a_vote_list_reads_as_one_without_a_list()
    {
        var s = new GameDataSave { user_id = "id", votes = null };
        var bytes = SaveStream.Write(s);
        NrbfCrossCheck.Store(bytes, s);
        var back = SaveStream.ReadStore(bytes)!;
        // A missing list stays null and is not turned into an empty one, so readers must allow for
        // both.
        Assert.Null(back.votes);
    }

    [Fact]
    public void A_store_is_read_only_as_a_store()
    {
        var bytes = SaveStream.Write(Samples.Store(2));
        // Bytes of another kind give null here, not an exception; TryReadStore also reports the
        // class that did not fit.
        Assert.Null(SaveStream.ReadConstruction(bytes));
        Assert.Null(SaveStream.ReadMachine(bytes));
        Assert.False(SaveStream.TryReadStore(SaveStream.Write(Samples.Construction(1)), out _, out var error));
        Assert.Contains("class 'construction' does not belong in a store", error);
    }
}
