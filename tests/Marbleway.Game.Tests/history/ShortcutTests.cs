/*
 * Drives the track builder through simulated key chords, clicks and typing, and checks which keys
 * act in which state. Each test makes its own BuilderSaves host, usually fills it with Track, and
 * compares byte snapshots from Stream to tell whether the track changed. Control moves between the
 * building, correcting, deleting and wait states, so the order of the calls matters: a chord means
 * something else once a window, a selection or a text field is open. Blocks left by one step are
 * the starting point of the next.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.Tests.builder;
using Marbleway.Game.Tests.saves;
using static Marbleway.Game.Tests.history.HistoryPlay;

namespace Marbleway.Game.Tests.history;

public class ShortcutTests
{
    /// <summary>
    /// Counts the root block too, which stays in the list when everything else is deleted.
    /// </summary>
    private static int Blocks(BuilderSaves b) => b.Cons.GetCurConstruction().blocks.Count;

    [Fact]
    public void Editing_keys_act_only_in_their_own_state()
    {
        using var b = new BuilderSaves();
        var t = Track(b);
        var start = Stream(b);

        // On the building screen none of them changes the track.
        Chord(b, KeyCode.Delete);
        Chord(b, KeyCode.Backspace);
        Chord(b, KeyCode.LeftControl, KeyCode.D);
        Chord(b, KeyCode.Return);
        Assert.Equal(start, Stream(b));
        Assert.Equal(ConstructorState.building, b.Cons.state);

        // Correcting: Enter on the selection puts the gizmo up, Ctrl+D duplicates, Enter applies.
        b.Cons.OpenCorrection();
        ClickBlock(b, t.InView);
        Chord(b, KeyCode.Return);
        Assert.Equal(ConstructorState.correcting, b.Cons.state);
        Chord(b, KeyCode.LeftControl, KeyCode.D);
        Assert.Equal(ConstructorState.correcting, b.Cons.state);
        // Ctrl+D makes the copy the selection in place of the block it came from, so the gizmo
        // move below shifts the copy and leaves t.InView where it was.
        Assert.NotSame(t.InView, b.Cons.objs_for_correcting.Single().obj);
        b.Cons.temp_manipulator!.transform.position += new Vector3(0f, 0f, 1.5f);
        Chord(b, KeyCode.Return);
        Assert.Equal(ConstructorState.building, b.Cons.state);
        Assert.Null(b.Cons.temp_manipulator);
        // The track had five blocks with the root, and the copy makes six.
        Assert.Equal(6, Blocks(b));

        // Esc cancels a session: the block goes back.
        b.Cons.OpenCorrection();
        ClickBlock(b, t.InView);
        Chord(b, KeyCode.Return);
        var was = t.InView.transform.position;
        b.Cons.temp_manipulator!.transform.position += Vector3.UnitX;
        // A frame passes with the gizmo moved, so Escape has a shifted block to put back.
        b.Host.Step();
        Chord(b, KeyCode.Escape);
        Assert.Equal(ConstructorState.building, b.Cons.state);
        Assert.Equal(was, t.InView.transform.position);

        // Delete while correcting removes the selection and ends the session as one step.
        var beforeDelete = Stream(b);
        b.Cons.OpenCorrection();
        ClickBlock(b, t.InView);
        Chord(b, KeyCode.Return);
        Chord(b, KeyCode.Delete);
        b.Host.Step();
        Assert.Equal(ConstructorState.building, b.Cons.state);
        Assert.False(t.InView.IsAlive);
        Assert.Empty(b.Cons.painted_objects);
        // Six blocks less the deleted one. The copy made earlier is still there.
        Assert.Equal(5, Blocks(b));
        // One undo has to restore the whole snapshot, so opening the correction and raising the
        // gizmo may not leave steps of their own.
        Undo(b);
        Assert.Equal(beforeDelete, Stream(b));

        // Deleting: Backspace deletes what is marked, and marking goes on.
        Press(b, "constructor/building/tools/delete");
        // The ball is used because t.InView still refers to the object destroyed above, even
        // though undo has put its block back on the track.
        ClickBlock(b, t.Ball);
        Chord(b, KeyCode.Backspace);
        b.Host.Step();
        Assert.Equal(ConstructorState.deleting, b.Cons.state);
        Assert.False(t.Ball.IsAlive);
        // Undo had brought the count back to six, so deleting the ball leaves five again.
        Assert.Equal(5, Blocks(b));
    }

    [Fact]
    public void Space_starts_and_stops_the_run_and_F_frames_the_track_or_the_selection()
    {
        using var b = new BuilderSaves();
        var t = Track(b);
        Chord(b, KeyCode.Space);
        Assert.True(b.Cons.IsRunning);
        Assert.True(b.Cons.game_gui!.activeSelf);
        Chord(b, KeyCode.Space);
        Assert.False(b.Cons.IsRunning);
        Assert.True(b.Cons.constructor_build!.activeSelf);
        b.Host.Step();

        var cam = b.Cons.orbit_camera!;
        Chord(b, KeyCode.F);
        var points = b.Cons.GetCurConstruction().blocks.Select(x => x.trs.GetPos()).ToList();
        // This is the middle of the box around the block positions, not their average: positions
        // 0, 1 and 5 on one axis give 2.5, where the average would be 2.
        var centre = (points.Aggregate(Vector3.Min) + points.Aggregate(Vector3.Max)) / 2f;
        Assert.True(Vector3.Distance(centre, cam.cam_pos) < 1e-4f);
        Assert.True(cam.cam_local_pos.Z < 0f);

        // The first framing moved the view, so the host settles before a block is clicked in it.
        BuilderHost.Settle(b.Host);
        b.Cons.OpenCorrection();
        ClickBlock(b, t.Ball);
        Chord(b, KeyCode.F);
        // With a selection, F goes to the selected block's own position instead of the middle of
        // the track.
        Assert.True(Vector3.Distance(t.Ball.transform.position, cam.cam_pos) < 1e-4f);
    }

    [Fact]
    public void Keys_belong_to_a_text_field_while_it_has_the_focus()
    {
        using var b = new BuilderSaves();
        var t = Track(b);
        var ball = t.Ball.GetComponentInChildren<ball_name>()!;
        Click(b, BuilderHost.VisiblePoint(ball.gameObject));
        Assert.Equal(ConstructorState.wait, b.Cons.state);
        var start = Stream(b);
        var steps = b.Cons.history.UndoCount;

        // The text holds the same characters as the D, F and Space shortcuts. It replaces the old
        // name rather than being added to it, as the check on bname below shows.
        b.Host.Input.Type("d f ");
        b.Host.StepInput();
        Chord(b, KeyCode.LeftControl, KeyCode.D);
        Chord(b, KeyCode.Space);
        Chord(b, KeyCode.F);
        Chord(b, KeyCode.LeftControl, KeyCode.Z);
        Chord(b, KeyCode.F1);

        Assert.Equal("d f ", ball.bname);
        Assert.False(b.Cons.IsRunning);
        Assert.False(b.Cons.help_window!.activeSelf);
        // An equal count shows two things: Ctrl+Z took no step back, and typing alone records
        // none. The step comes when OK is pressed.
        Assert.Equal(steps, b.Cons.history.UndoCount);
        Press(b, "constructor/ball_name/window/ok");
        Assert.NotEqual(start, Stream(b));
        // The name is one step: undo gives "Blue" back.
        Undo(b);
        Assert.Equal(start, Stream(b));
    }

    [Fact]
    public void The_help_overlay_opens_by_F1_or_its_button_and_holds_the_keys_until_it_closes()
    {
        using var b = new BuilderSaves();
        // Gives the history one step, so an undo that got past the overlay would show in the
        // snapshot.
        PlaceByClick(b);
        var help = b.Cons.help_window!;
        Chord(b, KeyCode.F1);
        Assert.True(help.activeSelf);
        var text = help.GetComponentsInChildren<Text>().Select(x => x.text).First(s => s.Contains("Ctrl+Z"));
        Assert.Contains("Space", text);
        Assert.Contains("Touch", text);

        var placed = Stream(b);
        Undo(b);
        Assert.Equal(placed, Stream(b));
        Chord(b, KeyCode.Escape);
        Assert.False(help.activeSelf);

        Press(b, "constructor/building/tools/help");
        Assert.True(help.activeSelf);
        Press(b, "help/window/close");
        Assert.False(help.activeSelf);
        // The same undo that was ignored under the overlay works now, which proves the step was
        // there all along.
        Undo(b);
        Assert.NotEqual(placed, Stream(b));
    }

    [Fact]
    public void Under_an_open_window_no_key_changes_the_track_or_starts_a_run()
    {
        using var b = new BuilderSaves();
        Track(b);
        var start = Stream(b);
        foreach (var open in new Action[] { b.Cons.OpenSaveGUI, b.Cons.OpenLoadGUI })
        {
            open();
            b.Host.Step();
            // Return confirms and Escape closes windows, so neither is pressed here.
            Chord(b, KeyCode.LeftControl, KeyCode.Z);
            Chord(b, KeyCode.Space);
            Chord(b, KeyCode.F);
            Assert.Equal(start, Stream(b));
            Assert.False(b.Cons.IsRunning);
            // Escape comes only after the checks. It closes the window, so the next pass opens its
            // own from the building screen.
            Chord(b, KeyCode.Escape);
        }
    }
}
