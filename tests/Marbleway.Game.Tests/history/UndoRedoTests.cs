/*
 * Checks that undo and redo restore the track byte for byte, whatever kind of change was made.
 * Change performs a named edit through the same clicks and keys a player uses, and the theory
 * wraps it in snapshots taken with Stream and a count of the undo steps. The other tests cover the
 * edges of the history: an empty one, a full one, redo steps dropped by a new change, and a run in
 * progress. Every test owns its BuilderSaves host, so no history carries over from one to another.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.files;
using Marbleway.Game.Tests.builder;
using Marbleway.Game.Tests.saves;
using static Marbleway.Game.Tests.history.HistoryPlay;

namespace Marbleway.Game.Tests.history;

public class UndoRedoTests
{
    /// <summary>
    /// Each name must match a case in Change. A name without one would only step the host, and the
    /// theory would then fail because the track did not change.
    /// </summary>
    public static TheoryData<string> Changes => ["place", "move", "turn", "duplicate", "delete marked", "delete all", "rename", "load"];

    /// <summary>Makes one change the way a player makes it.</summary>
    private static void Change(BuilderSaves b, string kind, (GameObject Chute, GameObject Ball, GameObject InView) t)
    {
        // Expects the building screen on entry and leads back to it, so that the undo that follows
        // is accepted. Each case may add just one history step, however many clicks it takes.
        switch (kind)
        {
            case "place":
                PlaceByClick(b, 1);
                break;
            case "move":
            case "turn":
            case "duplicate":
                b.Cons.OpenCorrection();
                ClickBlock(b, t.InView);
                ClickBlock(b, t.Ball);
                // Two blocks are selected on purpose: moving, turning or copying both with one
                // gizmo must still count as a single step.
                Assert.Equal(2, b.Cons.objs_for_correcting.Count);
                Press(b, "constructor/correcting/select/correct");
                Assert.Equal(ConstructorState.correcting, b.Cons.state);
                if (kind == "duplicate") Chord(b, KeyCode.LeftControl, KeyCode.D);
                // Read only after Ctrl+D, so that it is the gizmo of the selection as it stands
                // now, copies included.
                var gizmo = b.Cons.temp_manipulator!.transform;
                // Multiplying from the left turns the gizmo 40 degrees about the world's Y axis,
                // whatever its own rotation is.
                if (kind == "turn") gizmo.rotation = MathEx.Euler(0f, 40f, 0f) * gizmo.rotation;
                else gizmo.position += new Vector3(1f, 0.5f, -0.5f);
                // Lets a frame pass with the gizmo in its new place before Enter applies the
                // result.
                b.Host.Step();
                Chord(b, KeyCode.Return);
                Assert.Equal(ConstructorState.building, b.Cons.state);
                break;
            case "delete marked":
                Press(b, "constructor/building/tools/delete");
                ClickBlock(b, t.InView);
                ClickBlock(b, t.Ball);
                Chord(b, KeyCode.Delete);
                Press(b, "constructor/deletion/bar/close");
                break;
            case "delete all":
                Press(b, "constructor/building/tools/delete");
                Press(b, "constructor/deletion/bar/delete_all_button");
                Press(b, "constructor/deletion/delete_all/window/ok");
                Press(b, "constructor/deletion/bar/close");
                break;
            case "rename":
                Click(b, BuilderHost.VisiblePoint(t.Ball.GetComponentInChildren<ball_name>()!.gameObject));
                Assert.Equal(ConstructorState.wait, b.Cons.state);
                b.Host.Input.Type("Red");
                b.Host.StepInput();
                Press(b, "constructor/ball_name/window/ok");
                break;
            case "load":
                // The save to load differs from the current track in three ways: one block fewer,
                // another block shifted by 2, and a new name on the root. First throws if no block
                // but the root is left, so the track needs at least two others beforehand.
                var other = b.Cons.GetCurConstruction();
                other.blocks.RemoveAt(other.blocks.Count - 1);
                other.blocks.First(x => !x.is_root).trs.xp += 2f;
                other.blocks.First(x => x.is_root).ball_name = "Tower";
                Assert.True(SaveFolders.Write(b.Saves, "other", SaveStream.Write(other), [], out _));
                // The row is found by file name with its extension, while Write above took the
                // bare name.
                b.LoadRow("other.sav");
                break;
        }
        b.Host.Step(2);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_is_one_step_that_undo_and_redo_give_back_exactly(string kind)
    {
        using var b = new BuilderSaves();
        var t = Track(b);
        var before = Stream(b);
        var steps = b.Cons.history.UndoCount;

        Change(b, kind, t);
        var after = Stream(b);
        // Guards the checks below: if the change did nothing, undo and redo would match their
        // snapshots without proving anything.
        Assert.NotEqual(before, after);
        Assert.Equal(steps + 1, b.Cons.history.UndoCount);

        Undo(b);
        Assert.Equal(before, Stream(b));
        Redo(b);
        Assert.Equal(after, Stream(b));
        // The second round shows that a step survives being undone and redone, and that Ctrl+Y
        // redoes as well.
        Undo(b);
        Assert.Equal(before, Stream(b));
        Chord(b, KeyCode.LeftControl, KeyCode.Y);
        Assert.Equal(after, Stream(b));

        // Blocks that came back are whole blocks again: their balls keep labels, names and authors.
        foreach (var ball in b.Cons.root_obj!.GetComponentsInChildren<ball_name>())
            if (ball.GetComponentInParent<obj_info>() is { is_root: false }) Assert.True(ball.name_ui && ball.name_ui!.IsAlive);
    }

    [Fact]
    public void Undoing_a_delete_all_of_fifteen_blocks_brings_all_fifteen_back_and_the_camera_glides_to_them()
    {
        using var b = new BuilderSaves();
        // Lays a grid of five columns and three rows, each block turned 12 degrees further: block
        // 7 gets column 2, row 1 and 84 degrees.
        for (var i = 0; i < 15; i++) b.Place(b.Chute, i % 5, i / 5, i * 12f);
        b.Host.Step();
        var built = Stream(b);
        b.Cons.OpenDeletion();
        b.Cons.DeleteAll();
        // DeleteAll only asks for confirmation; this call, like the OK button of that window,
        // carries it out.
        b.Cons.DeleteAllOK();
        b.Cons.CloseDeletion();
        b.Host.Step();
        // The root block is what remains.
        Assert.Single(b.Cons.GetCurConstruction().blocks);

        Undo(b);

        Assert.Equal(built, Stream(b));
        // The middle of the grid: columns 0 to 4 give X = 2, and rows 0 to 2 give Z = 1.
        Assert.Equal(new Vector3(2f, 0.5f, 1f), b.Cons.orbit_camera!.cam_pos);
    }

    [Fact]
    public void A_new_change_after_an_undo_drops_the_redo_steps()
    {
        using var b = new BuilderSaves();
        PlaceByClick(b);
        PlaceByClick(b, 1);
        Undo(b);
        Assert.True(b.Cons.CanRedoNow());

        // One step is left to undo and one to redo. This placement adds to the first and clears
        // the second, hence the count of two at the end.
        PlaceByClick(b);
        var now = Stream(b);
        Assert.False(b.Cons.CanRedoNow());
        Redo(b);
        Assert.Equal(now, Stream(b));
        Assert.Equal(2, b.Cons.history.UndoCount);
    }

    [Fact]
    public void The_history_keeps_at_least_two_hundred_steps_and_drops_only_the_oldest()
    {
        using var b = new BuilderSaves();
        var anchor = BuilderHost.Anchors(BuilderHost.RootBlock)[0];
        // tracks[n] is the track after n placements, with the empty start at index 0.
        var tracks = new List<byte[]> { Stream(b) };
        // Ten more than fit, so the ten oldest steps must fall out.
        const int placed = ConstructionHistory.Capacity + 10;
        Assert.True(ConstructionHistory.Capacity >= 200);
        for (var i = 0; i < placed; i++)
        {
            // Worked out anew on each pass, because Build takes screen coordinates and the
            // anchor's place on the screen depends on the current view.
            var at = BuilderHost.ScreenPoint(anchor.transform.position);
            b.Cons.Build(at.X, at.Y);
            b.Host.Step();
            tracks.Add(Stream(b));
        }
        Assert.Equal(ConstructionHistory.Capacity, b.Cons.history.UndoCount);

        for (var i = 0; i < ConstructionHistory.Capacity; i++)
        {
            b.Cons.Undo();
            b.Host.Step();
        }
        // Undoing all that is kept stops at the track after ten placements, not at the empty
        // start: with a capacity of 200, 210 are placed and tracks[10] is reached.
        Assert.Equal(tracks[placed - ConstructionHistory.Capacity], Stream(b));
        Assert.False(b.Cons.CanUndoNow());
        // One undo beyond the end must leave the track as it is.
        b.Cons.Undo();
        b.Host.Step();
        Assert.Equal(tracks[placed - ConstructionHistory.Capacity], Stream(b));
    }

    [Fact]
    public void With_nothing_to_undo_the_keys_do_nothing_and_the_buttons_are_dimmed()
    {
        using var b = new BuilderSaves();
        var start = Stream(b);
        var undo = b.Cons.undo_button!;
        var redo = b.Cons.redo_button!;

        Undo(b);
        Redo(b);

        Assert.Equal(start, Stream(b));
        Assert.False(undo.GetComponent<Button>()!.interactable);
        Assert.Equal(0.4f, undo.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(redo.GetComponent<Button>()!.interactable);

        PlaceByClick(b);
        Assert.True(undo.GetComponent<Button>()!.interactable);
        Assert.Equal(1f, undo.GetComponent<CanvasGroup>()!.alpha);
        Press(b, "constructor/building/tools/undo");
        // The only step is undone, so the two buttons swap: redo becomes usable and undo does not.
        Assert.Equal(start, Stream(b));
        Assert.True(redo.GetComponent<Button>()!.interactable);
        Assert.False(undo.GetComponent<Button>()!.interactable);
        Press(b, "constructor/building/tools/redo");
        Assert.NotEqual(start, Stream(b));
    }

    [Fact]
    public void A_run_leaves_the_history_alone_and_undo_waits_until_it_stops()
    {
        using var b = new BuilderSaves();
        var start = Stream(b);
        PlaceByClick(b);
        var placed = Stream(b);
        var steps = b.Cons.history.changes;

        Chord(b, KeyCode.Space);
        Assert.True(b.Cons.IsRunning);
        // The run needs time to move things, so that the comparison after the stop shows the track
        // being put back.
        b.Host.StepSeconds(1f);
        Undo(b);
        Assert.True(b.Cons.IsRunning);
        Assert.Equal(steps, b.Cons.history.changes);
        Chord(b, KeyCode.Space);
        Assert.False(b.Cons.IsRunning);
        b.Host.Step();
        Assert.Equal(placed, Stream(b));

        // The temporary save holds the track the run began with, and undo leaves it so.
        var temp = File.ReadAllBytes(SaveFolders.StreamOf(b.Saves, SaveFolders.TempName));
        Assert.Equal(placed, temp);

        Undo(b);
        Assert.Equal(start, Stream(b));
        Assert.Equal(temp, File.ReadAllBytes(SaveFolders.StreamOf(b.Saves, SaveFolders.TempName)));
    }
}
