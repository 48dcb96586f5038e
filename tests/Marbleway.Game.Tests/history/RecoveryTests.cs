/*
 * Checks the recovery slot, a file in the data folder that holds the current track in the save
 * format. The game writes it some seconds after a change and removes it on a normal quit, so a
 * slot found at the start means the last run ended abnormally and its track is offered.
 * BuilderSaves runs the game in process, and the HistoryPlay helpers press keys and click. An
 * abnormal end is staged either by copying the data folder while the game runs or by killing a
 * real child process.
 */
using System.Diagnostics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.files;
using Marbleway.Game.Tests.builder;
using Marbleway.Game.Tests.saves;
using static Marbleway.Game.Tests.history.HistoryPlay;

namespace Marbleway.Game.Tests.history;

public class RecoveryTests
{
    /// <summary>
    /// Looked up afresh on each call, so it can also be used after Restart without holding on to a
    /// component from before.
    /// </summary>
    private static track_recovery Recovery(BuilderSaves b) => b.Cons.GetComponent<track_recovery>()!;

    private static string Slot(BuilderSaves b) => RecoverySlot.PathIn(b.DataDir);

    /// <summary>The data folder as a kill leaves it on disk: copied while the game still runs.</summary>
    private static void CopyFolder(string from, string to)
    {
        // Folders come first, because File.Copy does not create the folder it copies into.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Paths are kept relative to the source so the tree stays the same. Overwriting is on, as
        // the target folder may already contain a file of that name.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    /// <summary>
    /// Checks both sides of the delay: after half of it there must be no file, and after one and a
    /// half the file must equal the track byte for byte.
    /// </summary>
    [Fact]
    public void The_track_is_kept_a_few_seconds_after_a_change_in_the_save_format_and_out_of_the_load_list()
    {
        using var b = new BuilderSaves();
        Track(b);
        b.Host.StepSeconds(track_recovery.Delay / 2f);
        Assert.False(File.Exists(Slot(b)));
        b.Host.StepSeconds(track_recovery.Delay);

        Assert.Equal(Stream(b), File.ReadAllBytes(Slot(b)));
        // The slot's folder lies outside the saves folder, which is why the load button still
        // finds no saves.
        Assert.False(Directory.Exists(Path.Combine(b.Saves, RecoverySlot.Folder)));
        Press(b, "constructor/building/tools/load");
        Assert.True(b.Cons.load_no_saves!.activeSelf);
        Press(b, "load/no_saves/window/ok");

        // A run moves the blocks: the slot waits until it stops, and keeps the poses the run began with.
        PlaceByClick(b);
        // Taken before the run starts, since a running track moves its blocks and would give
        // another stream.
        var built = Stream(b);
        Chord(b, KeyCode.Space);
        b.Host.StepSeconds(track_recovery.Delay + 2f);
        // More than the full delay has passed since the block was placed, yet the slot still holds
        // the earlier track: nothing is written during a run.
        Assert.NotEqual(built, File.ReadAllBytes(Slot(b)));
        Chord(b, KeyCode.Space);
        // Two frames are enough after the stop; the delay is not counted anew.
        b.Host.Step(2);
        Assert.Equal(built, File.ReadAllBytes(Slot(b)));
    }

    [Fact]
    public void A_normal_quit_removes_the_slot_and_the_next_start_offers_nothing()
    {
        using var b = new BuilderSaves();
        PlaceByClick(b);
        b.Host.StepSeconds(track_recovery.Delay + 0.5f);
        // Shows that there was a slot to remove, without which the checks after the restart would
        // prove nothing.
        Assert.True(File.Exists(Slot(b)));

        b.Restart();

        Assert.False(File.Exists(Slot(b)));
        Assert.False(Recovery(b).window!.activeSelf);
    }

    [Fact]
    public void After_an_abnormal_end_the_start_offers_the_track_and_restoring_it_is_one_step()
    {
        // Both are declared outside the using block because they must outlive the first game.
        string dead;
        byte[] kept;
        using (var b = new BuilderSaves())
        {
            Track(b);
            b.Host.StepSeconds(track_recovery.Delay + 0.5f);
            kept = Stream(b);
            dead = Path.Combine(Path.GetTempPath(), "marbleway-killed-" + Guid.NewGuid().ToString("N"));
            // Has to happen before the block ends: disposing the first game could remove the slot,
            // while the copy keeps it as a kill would.
            CopyFolder(b.DataDir, dead);
        }
        try
        {
            // The callback fills the new data folder before the game starts, so the start already
            // finds the slot.
            using var again = new BuilderSaves(dir => CopyFolder(dead, dir));
            var offer = Recovery(again).window!;
            Assert.True(offer.activeSelf);
            // The track behind the offer. A single undo after restoring must lead back to exactly
            // this.
            var shown = Stream(again);
            // The offer is the topmost window: keys do not reach past it.
            Chord(again, KeyCode.Space);
            Assert.False(again.Cons.IsRunning);

            Press(again, "recovery/window/restore");
            again.Host.Step(2);
            Assert.False(offer.activeSelf);
            Assert.Equal(kept, Stream(again));

            Undo(again);
            Assert.Equal(shown, Stream(again));

            // Answered, the slot follows the track again and a normal quit removes it.
            again.Restart();
            Assert.False(File.Exists(Slot(again)));
        }
        finally
        {
            // This folder was made by the test itself and belongs to neither game, so it is
            // deleted here, also when an assertion fails.
            Directory.Delete(dead, true);
        }
    }

    [Fact]
    public void Discarding_the_offer_removes_the_slot_and_leaves_the_track_on_screen()
    {
        // Plants a readable slot with one block before the start, which is enough for an offer
        // without a first game.
        using var b = new BuilderSaves(dir =>
        {
            var c = new construction();
            c.blocks.Add(new ConstructionBlock { name = "nothing", user_id = "x", trs = new TRS(), ball_name = null });
            AtomicFile.WriteAllBytes(RecoverySlot.PathIn(dir), SaveStream.Write(c));
        });
        Assert.True(Recovery(b).window!.activeSelf);
        var shown = Stream(b);
        // Escape answers the offer with a refusal: the window closes, the slot goes, and the track
        // is compared with the one shown before.
        Chord(b, KeyCode.Escape);
        Assert.False(Recovery(b).window!.activeSelf);
        Assert.False(File.Exists(Slot(b)));
        Assert.Equal(shown, Stream(b));
    }

    [Fact]
    public void A_slot_that_cannot_be_written_is_logged_on_the_next_frame_and_building_goes_on()
    {
        using var b = new BuilderSaves();
        // A file where the slot's folder belongs: the write fails beside the frame.
        File.WriteAllText(Path.Combine(b.DataDir, RecoverySlot.Folder), "in the way");
        PlaceByClick(b);
        // Counted after the first block is placed, so the last assertion expects exactly one more
        // from the second click.
        var blocks = b.Cons.root_obj!.transform.childCount;
        b.Host.StepSeconds(track_recovery.Delay + 0.5f);

        Assert.Contains(b.Host.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("could not be kept for recovery"));
        // The file in the way must keep its content: the failed write may not replace it to make
        // room for the folder.
        Assert.Equal("in the way", File.ReadAllText(Path.Combine(b.DataDir, RecoverySlot.Folder)));
        PlaceByClick(b);
        Assert.Equal(blocks + 1, b.Cons.root_obj.transform.childCount);
    }

    [Fact]
    public void A_damaged_slot_is_logged_and_offers_nothing()
    {
        // Three bytes are no stream, so the start must log an error and go on without a window.
        using var b = new BuilderSaves(dir => AtomicFile.WriteAllBytes(RecoverySlot.PathIn(dir), [1, 2, 3]));
        Assert.False(Recovery(b).window!.activeSelf);
        Assert.Contains(b.Host.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("recovered track"));
    }

    /// <summary>
    /// The one test here with a real process. It starts the game normally, lets a child build and
    /// be killed, then starts again on the same folder.
    /// </summary>
    [Fact]
    public void A_game_killed_while_building_offers_its_track_at_the_next_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marbleway-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A first, normal start: the what's-new window is seen, and the tower's attachment point found on screen.
            // The child places a block there by a click and runs on until it is killed.
            string click;
            using (BuilderHost.Start(dataDir: dir))
            {
                var anchor = BuilderHost.Anchors(BuilderHost.RootBlock)[0];
                var p = BuilderHost.ScreenPoint(anchor.transform.position);
                // Turns the y axis round, as the script counts from the top of a 720 pixel high
                // screen: a point at y 500 becomes 220.
                click = $"click {p.X:F0} {720 - p.Y:F0}";
            }
            var script = Path.Combine(dir, "edits.txt");
            // The last wait is so long that the child does not end by itself, which would be a
            // normal quit and remove the slot.
            File.WriteAllText(script, $"wait 120\n{click}\nwait 100000000\n");
            // ArgumentList passes each entry as one argument, so a folder name with spaces needs
            // no quoting.
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "marbleway.dll"), "--headless", "--data-dir", dir, "--scene", "builder", "--script", script },
            };
            using (var game = Process.Start(start)!)
            {
                try
                {
                    var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                    // Polls until the slot can be read and holds two blocks, the root and the one
                    // the child's click placed. A slot with the root alone is not enough.
                    while (RecoverySlot.Read(dir, out _) is not { } c || c.blocks.Count < 2)
                    {
                        // Fails at once when the child has ended, instead of polling on until the
                        // deadline.
                        Assert.False(game.HasExited, "the game ended before it kept its track");
                        Assert.True(DateTime.UtcNow < deadline, "the game kept no track within a minute");
                        Thread.Sleep(50);
                    }
                }
                finally
                {
                    // Kills the child also when an assertion above failed, so none is left
                    // running. Waiting for its exit ensures that it writes no more when the slot
                    // is read and the folder deleted.
                    if (!game.HasExited) game.Kill(entireProcessTree: true);
                    game.WaitForExit();
                }
            }
            // Read before the next start, because from then on the new game manages the slot.
            var killed = File.ReadAllBytes(RecoverySlot.PathIn(dir));

            using var next = BuilderHost.Start(dataDir: dir);
            var recovery = BuilderHost.Cons.GetComponent<track_recovery>()!;
            Assert.True(recovery.window!.activeSelf);
            // Calls the method directly instead of clicking the button, which another test here
            // does.
            recovery.Restore();
            next.Step(2);
            Assert.Equal(killed, SaveStream.Write(BuilderHost.Cons.GetCurConstruction()));
            // Just one block besides the root: the child's click was restored once, not lost or
            // doubled.
            Assert.Single(BuilderHost.Cons.GetCurConstruction().blocks, x => !x.is_root);
        }
        finally
        {
            try
            {
                // A folder that cannot be deleted is left behind, so that the IOException does not
                // hide the test's own result.
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
