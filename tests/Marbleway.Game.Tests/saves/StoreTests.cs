/*
 * Checks how the local store of the player's identifier and votes is created, updated and
 * recovered. Each test makes a Fixture first, because data.dat lies in its data folder, and calls
 * Workshop only once any prepared files are in place, since adding the store component is what
 * reads or creates the file. Results are then decoded from disk as well as read from the
 * component.
 */
using Marbleway.Engine;
using Marbleway.Game.files;
using Marbleway.Game.workshop;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.saves;

public class StoreTests
{
    static (cloud_save Store, database Client) Workshop()
    {
        var go = new GameObject("workshop");
        // The client goes on the object before the store, so it is already there when the store
        // looks for somewhere to put the identifier.
        var client = go.AddComponent<database>();
        return (go.AddComponent<cloud_save>(), client);
    }

    static string StoreFile(Fixture f) => Path.Combine(f.DataDir, "data.dat");

    [Fact]
    public void The_first_start_writes_a_new_identifier_with_no_votes_and_hands_it_to_the_workshop_client()
    {
        using var f = new Fixture();
        var (store, client) = Workshop();

        var id = store.saved_data!.user_id!;
        Assert.Matches("^[A-Za-z0-9]{20}$", id);
        Assert.Equal(id, client.user_id);
        var onDisk = SaveStream.ReadStore(File.ReadAllBytes(StoreFile(f)))!;
        Assert.Equal(id, onDisk.user_id);
        Assert.Empty(onDisk.votes!);

        // A later start reads the same identifier back.
        Object.DestroyImmediate(store.gameObject);
        Assert.Equal(id, Workshop().Store.saved_data!.user_id);
    }

    [Fact]
    public void A_changed_vote_keeps_one_entry_and_every_vote_is_on_disk_at_once()
    {
        using var f = new Fixture();
        var (store, _) = Workshop();
        store.SetVote(new Vote { id = "c1", vote = 1 });
        store.SetVote(new Vote { id = "c2", vote = 1 });
        store.SetVote(new Vote { id = "c1", vote = -1 });

        var votes = SaveStream.ReadStore(File.ReadAllBytes(StoreFile(f)))!.votes!;
        // c1 is set to 1 and later to -1, yet it stays ahead of c2 and the list has two entries,
        // not three.
        Assert.Equal([("c1", -1), ("c2", 1)], votes.Select(v => (v.id, v.vote)));
    }

    /// <summary>
    /// An empty file counts as damaged just like five meaningless bytes; it is not taken for a
    /// first start.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[0])]
    public void A_damaged_store_is_kept_aside_and_a_new_one_is_made(byte[] damaged)
    {
        using var f = new Fixture();
        File.WriteAllBytes(StoreFile(f), damaged);

        var (store, client) = Workshop();

        Assert.Equal(damaged, File.ReadAllBytes(StoreFile(f) + ".bad"));
        Assert.Equal(client.user_id, SaveStream.ReadStore(File.ReadAllBytes(StoreFile(f)))!.user_id);
        Assert.Empty(store.saved_data!.votes!);
        Assert.Contains(f.Host.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("data.dat.bad"));
    }

    [Fact]
    public void A_store_damaged_again_keeps_every_earlier_copy_and_the_log_names_the_new_one()
    {
        using var f = new Fixture();
        File.WriteAllBytes(StoreFile(f) + ".bad", [1]);
        File.WriteAllBytes(StoreFile(f) + ".bad.1", [2]);
        File.WriteAllBytes(StoreFile(f), [3]);

        // With .bad and .bad.1 taken, the next free name is .bad.2. Each file holds a different
        // byte, so an overwritten or swapped copy would show.
        Workshop();

        Assert.Equal([1], File.ReadAllBytes(StoreFile(f) + ".bad"));
        Assert.Equal([2], File.ReadAllBytes(StoreFile(f) + ".bad.1"));
        Assert.Equal([3], File.ReadAllBytes(StoreFile(f) + ".bad.2"));
        Assert.Contains(f.Host.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("data.dat.bad.2"));
    }
}
