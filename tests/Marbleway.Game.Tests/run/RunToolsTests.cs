/*
 * Checks the tools of a run: pause, speed and single steps, trails and lost balls, and the best
 * times kept beside a save. Most tests build the gate track with two named balls, start the run,
 * step the host until both are in the finish list, and read the rows and notes from the scene's
 * Text components. Rows and notes have to be read before StopGame, which clears them. Time limits
 * on the waits turn a ball that never arrives into a failed assert.
 */
using System.Globalization;
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.content.blocks;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.run;

/// <summary>Pause, slow motion and single steps; trails and lost balls; best times of a saved track.</summary>
public class RunToolsTests
{
    /// <summary>
    /// Here run is the namespace. The class has a method called GateTrack, which would hide the
    /// type of that name without the qualifier.
    /// </summary>
    private static Prefab Template(string name) => run.GateTrack.Template(name);

    /// <summary>
    /// The start and heading it returns let a test place more balls relative to the track.
    /// </summary>
    private static (Vector3 Start, Quaternion Heading) GateTrack(constructor_new cons, params (string Ball, string Name, float Along)[] balls) =>
        run.GateTrack.Build(cons, balls);

    /// <summary>
    /// Each entry is the template, the ball's name and its place along the track. Both balls are
    /// named, so both earn a row, and the tests wait for a count of 2.
    /// </summary>
    private static readonly (string, string, float)[] TwoBalls = [("ball_wood", "Wood", 0.8f), ("ball_glass", "Blue", 0.25f)];

    /// <summary>Counts the physics steps of a run and takes the balls' poses at one of them.</summary>
    private sealed class PoseTaker : Behaviour
    {
        /// <summary>
        /// The step number is counted from 1, because steps is raised before it is compared. poses
        /// stays null until that step, which is what the waiting test looks for.
        /// </summary>
        public int at;
        public int steps;
        public List<GameObject> balls = new();
        public (Vector3, Quaternion)[]? poses;

        /// <summary>
        /// Counting fixed steps instead of frames lets runs of different speeds be compared at the
        /// same moment of the simulation.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (++steps == at) poses = balls.Select(b => (b.transform.position, b.transform.rotation)).ToArray();
        }
    }

    private static void Press(BuilderRun run, KeyCode key)
    {
        run.Host.Input.PressKey(key);
        run.Host.Input.Wait();
        run.Host.Input.ReleaseKey(key);
        run.Host.StepInput();
    }

    /// <summary>
    /// Takes all children as they are, with no check that they are alive, so it is meant for a run
    /// that is still on.
    /// </summary>
    private static string[] Rows(constructor_new cons) =>
        Enumerable.Range(0, cons.finish_list!.transform.childCount)
            .Select(i => cons.finish_list.transform.GetChild(i).GetComponent<Text>()!.text).ToArray();

    private static string[] Notes(constructor_new cons)
    {
        // The notes are a sibling of the finish list, so they are reached through the shared
        // parent.
        var notes = cons.finish_list!.transform.parent!.Find("notes")!;
        return Enumerable.Range(0, notes.childCount).Select(i => notes.GetChild(i).GetComponent<Text>()!.text).ToArray();
    }

    /// <summary>One run of the gate track at a speed, pausing and stepping on the way when asked.</summary>
    private static ((Vector3, Quaternion)[] Poses, string[] Rows) RunAt(int speed, bool pauseAndStep)
    {
        // Each call has a scene of its own, so two runs begin from the same state and their
        // results can be compared exactly.
        using var run = new BuilderRun();
        var cons = run.Cons;
        GateTrack(cons, TwoBalls);
        run.Host.Step();
        // The speed is an index into constructor_new.RunSpeeds, not a factor, and is chosen before
        // the start.
        cons.SetRunSpeed(speed);
        cons.StartGame();
        // Added once the run is on, so its count begins with the run and cons.balls is already
        // filled. It takes the poses at step 60 * 50 = 3,000.
        var taker = cons.gameObject.AddComponent<PoseTaker>();
        taker.balls = cons.balls.ToList();
        taker.at = 60 * 50;
        if (pauseAndStep)
        {
            run.Host.StepUntil(() => taker.steps >= 150, 60 * 60);
            cons.PauseRun();
            Assert.True(cons.run_paused);
            Assert.Equal(0f, Time.timeScale);
            var held = taker.balls.Select(b => b.transform.position).ToArray();
            var steps = taker.steps;
            // Twenty frames pass while paused; neither the balls nor the count of fixed steps may
            // change.
            run.Host.Step(20);
            Assert.Equal(held, taker.balls.Select(b => b.transform.position).ToArray());
            Assert.Equal(steps, taker.steps);
            // "." steps once: exactly one fixed step, and the run stays paused.
            cons.StepRun();
            // Three frames follow a single StepRun, so a step that repeated itself would show as
            // more than one.
            run.Host.Step(3);
            Assert.Equal(steps + 1, taker.steps);
            Assert.True(cons.run_paused);
            Assert.NotEqual(held, taker.balls.Select(b => b.transform.position).ToArray());
            // The same call resumes, and it must return to the chosen speed, not to 1.
            cons.PauseRun();
            Assert.Equal(constructor_new.RunSpeeds[speed], Time.timeScale);
        }
        // Slow motion spreads the 3,000 fixed steps over more frames, so the limit is a wide 60 *
        // 60 * 5 = 18,000. The message tells how far a failed run got.
        Assert.True(run.Host.StepUntil(() => taker.poses is not null, 60 * 60 * 5), $"{taker.steps} steps");
        var rows = Rows(cons);
        cons.StopGame();
        Assert.Equal(1f, Time.timeScale);
        return (taker.poses!, rows);
    }

    [Fact]
    public void Slow_motion_pauses_and_single_steps_follow_the_same_paths_and_give_the_same_times()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var normal = RunAt(constructor_new.NormalSpeed, pauseAndStep: false);
            var quarter = RunAt(0, pauseAndStep: true);
            Assert.Equal(2, normal.Rows.Length);
            // Rows are compared as text and poses without tolerance: speed, pauses and single
            // steps may change when a fixed step happens, but nothing in its result.
            Assert.Equal(normal.Rows, quarter.Rows);
            Assert.Equal(normal.Poses, quarter.Poses);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Speed_keys_change_the_run_but_not_while_a_text_field_has_the_keyboard_and_the_builder_keeps_its_pace()
    {
        using var run = new BuilderRun();
        var cons = run.Cons;
        // No window above the run: keys wait while one is open.
        cons.CloseWatsNew();
        cons.StartGame();
        run.Host.Step();
        Press(run, KeyCode.LeftBracket);
        Assert.Equal(0.5f, Time.timeScale);
        Press(run, KeyCode.RightBracket);
        Press(run, KeyCode.RightBracket);
        Press(run, KeyCode.RightBracket);
        Assert.Equal(2f, Time.timeScale);
        Press(run, KeyCode.P);
        Assert.Equal(0f, Time.timeScale);
        // While paused the time scale is 0, yet the speed label still shows the chosen 2×, so the
        // pause must not overwrite the choice.
        Assert.Equal("Resume", cons.game_gui!.transform.Find("run_tools/pause/label/Text")!.GetComponent<Text>()!.text);
        Assert.Equal("2\u00d7", cons.game_gui.transform.Find("run_tools/speed/Text")!.GetComponent<Text>()!.text);

        // The window is still closed here, so the search has to include inactive objects. It is
        // opened before the field is activated.
        var field = cons.ball_name_window!.GetComponentInChildren<InputField>(true)!;
        cons.ball_name_window.SetActive(true);
        field.ActivateInputField();
        // If the key got past the text field it would resume the run, and the time scale would
        // read 2 instead of 0.
        Press(run, KeyCode.P);
        Assert.Equal(0f, Time.timeScale);
        field.DeactivateInputField();
        cons.ball_name_window.SetActive(false);

        cons.StopGame();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(cons.run_paused);
        // Outside a run the key must do nothing at all. The time scale stays 1 now, and the next
        // run starting at 2 shows that the stored choice was not lowered either.
        Press(run, KeyCode.LeftBracket);
        Assert.Equal(1f, Time.timeScale);
        cons.StartGame();
        Assert.Equal(2f, Time.timeScale);
    }

    [Fact]
    public void Many_balls_that_leave_take_two_rows_of_the_notes_inside_the_finish_panel()
    {
        using var run = new BuilderRun();
        var cons = run.Cons;
        var (start, heading) = GateTrack(cons, TwoBalls);
        string[] names = ["Comet", "Dash", "Ember", "Flint", "Gale"];
        for (var i = 0; i < names.Length; i++)
        {
            // The X axis turned by the heading points sideways from the track. The balls land 2.5,
            // 3.3, 4.1, 4.9 and 5.7 units out, far enough apart not to touch, and drop from 0.6
            // above.
            var aside = start + Vector3.Transform(Vector3.UnitX, heading) * (2.5f + i * 0.8f) + new Vector3(0f, 0.6f, 0f);
            cons.CreateObject(Template("ball_steel"), aside, heading, cons.user_id, false, names[i]);
        }
        run.Host.Step();

        cons.StartGame();
        // Both conditions are needed: the notes are complete only when all five balls have left
        // and both track balls are in.
        Assert.True(run.Host.StepUntil(() => cons.Recorder.tracks.Count(t => t.left) == names.Length && cons.temp_finish_balls.Count == 2, 60 * 60));
        run.Host.Step();
        var notes = Notes(cons);
        // The first to leave by name, then how many more: the row below stays free for the run's time.
        Assert.Equal(2, notes.Length);
        // Which ball leaves first is not fixed, so any of the five names will do; the other four
        // are summed up in the second row.
        Assert.Matches("^(Comet|Dash|Ember|Flint|Gale) left the track$", notes[0]);
        Assert.Equal("4 more left the track", notes[1]);
        // Every row lies within the notes, and the notes within the panel.
        var notesAt = cons.finish_list!.transform.parent!.Find("notes")!;
        var area = notesAt.GetComponent<RectTransform>()!;
        var panel = cons.finish_list.transform.parent!.GetComponent<RectTransform>()!;
        var box = Rect(area);
        Assert.True(Inside(box, Rect(panel)), $"notes {box} outside the panel {Rect(panel)}");
        for (var i = 0; i < notesAt.childCount; i++)
        {
            var row = Rect(notesAt.GetChild(i).GetComponent<RectTransform>()!);
            Assert.True(Inside(row, box), $"row {i} {row} outside the notes {box}");
        }
    }

    /// <summary>
    /// Takes the smallest and largest X and Y of the four world corners, so the result does not
    /// depend on the order of the corners.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Rect(RectTransform r)
    {
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        return (new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y)), new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y)));
    }

    /// <summary>
    /// Half a unit of slack on each side absorbs rounding in the layout.
    /// </summary>
    private static bool Inside((Vector2 Min, Vector2 Max) inner, (Vector2 Min, Vector2 Max) outer) =>
        inner.Min.X >= outer.Min.X - 0.5f && inner.Min.Y >= outer.Min.Y - 0.5f && inner.Max.X <= outer.Max.X + 0.5f && inner.Max.Y <= outer.Max.Y + 0.5f;

    [Fact]
    public void Trails_follow_the_balls_stay_after_stop_until_the_track_changes_and_mark_a_ball_that_left()
    {
        using var run = new BuilderRun();
        var cons = run.Cons;
        var (start, heading) = GateTrack(cons, TwoBalls);
        // Dropped beside the track, it lands on the ground and stays there.
        var aside = start + Vector3.Transform(Vector3.UnitX, heading) * 2.5f + new Vector3(0f, 0.6f, 0f);
        cons.CreateObject(Template("ball_steel"), aside, heading, cons.user_id, false, "Comet");
        run.Host.Step();

        cons.StartGame();
        Assert.True(run.Host.StepUntil(() => cons.temp_finish_balls.Count == 2, 60 * 40));
        var recorder = cons.Recorder;
        // The tower's own ball, the two on the track and the one beside it.
        Assert.Equal(4, recorder.tracks.Count);
        // A track's ball may have no name component, hence the null-conditional access.
        var rolled = recorder.tracks.Single(t => t.name?.bname == "Wood");
        Assert.True(rolled.line.positionCount > 8, $"{rolled.line.positionCount} points");
        // The last point is the live end of the line and must sit exactly on the ball.
        Assert.Equal(rolled.ball.transform.position, rolled.line.GetPosition(rolled.line.positionCount - 1));
        // The loop stops short of the live end and checks the fixed points only. None may be
        // further from the one before than MaxStraight, with 0.1 of slack.
        for (var i = 1; i < rolled.line.positionCount - 1; i++)
            Assert.True(Vector3.Distance(rolled.line.GetPosition(i - 1), rolled.line.GetPosition(i)) <= RunRecorder.MaxStraight + 0.1f);
        // A ball counts as left some time after it has come off the track, so this is a second
        // wait after the finishers.
        Assert.True(run.Host.StepUntil(() => recorder.tracks.Any(t => t.left), 60 * 10));

        var comet = recorder.tracks.Single(t => t.name?.bname == "Comet");
        Assert.True(comet.left);
        Assert.NotNull(comet.marker);
        Assert.True(Vector3.Distance(comet.marker!.transform.position, comet.ball.transform.position) < 0.05f);
        Assert.All(recorder.tracks.Where(t => t != comet), t => Assert.False(t.left));
        Assert.Contains("Comet left the track", Notes(cons));

        // The stop moves the balls back to their places. An unchanged count after 30 more steps
        // shows that this jump is not drawn into the trail.
        var points = rolled.line.positionCount;
        cons.StopGame();
        run.Host.Step(30);
        Assert.True(recorder.HasTrails);
        Assert.Equal(points, rolled.line.positionCount);
        // Used as a condition, the marker tells whether the object still exists. The same field
        // must read false once the trails are cleared, though the reference itself is kept.
        Assert.True(comet.marker);
        Assert.Empty(Notes(cons));

        // Placing a block changes the track: the old trails go.
        cons.CreateObject(Template("wood_short"), new Vector3(-4f, 0f, -4f), Quaternion.Identity, cons.user_id, false, "");
        run.Host.Step(2);
        Assert.False(recorder.HasTrails);
        Assert.False(comet.marker);

        // Hidden trails stay hidden through the next run, and the choice is kept.
        cons.ToggleTrails();
        cons.StartGame();
        run.Host.Step(10);
        Assert.False(Object.FindObjectsOfType<LineRenderer>().Any());
        // The fallback passed is 1, so reading 0 proves that the choice was stored and is not just
        // missing.
        Assert.Equal(0, PlayerPrefs.GetInt(constructor_new.TrailsKey, 1));
        cons.StopGame();
    }

    [Fact]
    public void Best_times_are_kept_beside_the_save_improved_shown_with_their_difference_and_a_damaged_file_is_ignored()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var run = new BuilderRun();
            var cons = run.Cons;
            GateTrack(cons, TwoBalls);
            run.Host.Step();
            // Saving gives the track a name, and best times are kept only for a named track.
            Assert.True(cons.SaveToFile("jump"));
            var path = cons.BestTimesPath("jump");
            Assert.Equal(Path.Combine(cons.saves_path, "jump", "jump.best.json"), path);

            // Returns the marks of the first two rows in order of arrival, empty where a row has
            // none, followed by the notes. The run is left on, so the caller can still read rows
            // and must call StopGame itself.
            string[] Run()
            {
                cons.StartGame();
                Assert.True(run.Host.StepUntil(() => cons.temp_finish_balls.Count == 2, 60 * 40));
                run.Host.Step();
                var marks = Enumerable.Range(0, 2)
                    .Select(i => cons.finish_list!.transform.GetChild(i).Find("best")?.GetComponent<Text>()?.text ?? "").ToArray();
                return [.. marks, .. Notes(cons)];
            }

            // Reads the current run's row, so it has to be called before StopGame.
            float WoodTime()
            {
                var row = Rows(cons).Single(r => r.StartsWith("Wood: ", StringComparison.Ordinal));
                return float.Parse(row["Wood: ".Length..], CultureInfo.InvariantCulture);
            }

            var first = Run();
            // With no record yet, both balls get the star alone, as there is no earlier time to
            // show a difference from.
            Assert.Equal(["\u2605", "\u2605"], first[..2]);
            Assert.Contains(first, n => n.StartsWith("All named balls in: ", StringComparison.Ordinal) && n.EndsWith("New best!", StringComparison.Ordinal));
            var woodRow = Rows(cons).Single(r => r.StartsWith("Wood: ", StringComparison.Ordinal));
            var wood = float.Parse(woodRow["Wood: ".Length..], CultureInfo.InvariantCulture);
            cons.StopGame();
            var kept = BestTimes.Load(path);
            // The time was read back from a row of at most seven digits, so it is compared to four
            // decimals only.
            Assert.Equal(wood, kept.Of("Wood")!.Value, 4);
            Assert.NotNull(kept.Run);

            // A better time on record: this run is slower by the difference, and not a best.
            File.WriteAllText(path, $"{{\"run\":1.5,\"balls\":{{\"Wood\":{(wood - 0.42f).ToString(CultureInfo.InvariantCulture)},\"Blue\":1}}}}");
            // The file was rewritten between runs, so the controller has to read it again. Wood's
            // record is 0.42 below its first time, giving a mark near "+0.42 s", and the records
            // of 1 for Blue and 1.5 for the run are too short to beat.
            var slower = Run();
            // Runs in one scene may differ by a step or two: the mark is this run's time against the record.
            Assert.Equal(constructor_new.Difference(WoodTime() - (wood - 0.42f)), slower[0]);
            Assert.DoesNotContain("\u2605", slower[1]);
            Assert.Contains(slower, n => n.StartsWith("All named balls in: ", StringComparison.Ordinal) && !n.Contains("New best"));
            cons.StopGame();
            // Blue was slower than its record, so the file must still hold 1: only a better time
            // may replace a kept one.
            Assert.Equal(1f, BestTimes.Load(path).Of("Blue"));

            // A worse time on record: this run beats it by the difference and is marked.
            File.WriteAllText(path, $"{{\"run\":99,\"balls\":{{\"Wood\":{(wood + 0.5f).ToString(CultureInfo.InvariantCulture)}}}}}");
            // Wood's record is now 0.5 above its first time, so the mark is near −0.50 s and
            // carries the star as well.
            var faster = Run();
            Assert.Equal(constructor_new.Difference(WoodTime() - (wood + 0.5f)) + " \u2605", faster[0]);
            Assert.StartsWith("\u2212", faster[0]);
            cons.StopGame();

            // A renamed ball starts a record of its own.
            cons.balls.Clear();
            var ball = Object.FindObjectsOfType<ball_name>().Single(b => b.bname == "Wood");
            ball.SetBallName("Oak");
            var renamed = Run();
            // Marks and rows share their order, so the position of Oak's row picks its mark. A
            // star without a difference shows that Wood's time was not carried over to the new
            // name.
            Assert.Equal("\u2605", renamed[Array.IndexOf(Rows(cons), Rows(cons).Single(r => r.StartsWith("Oak: ", StringComparison.Ordinal)))]);
            cons.StopGame();

            // A damaged record is ignored with a line in the log; the track still loads and runs.
            File.WriteAllText(path, "{ not json");
            // Loading brings back the name from the save, so the ball is Wood again and not Oak.
            cons.LoadFromFile("jump");
            run.Host.Step(3);
            Assert.Equal("jump", cons.best_track);
            var again = Run();
            // With the damaged file ignored there is nothing to compare with, so both rows show
            // the star alone, as in the first run.
            Assert.Equal(["\u2605", "\u2605"], again[..2]);
            Assert.Contains(run.Host.Log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("best times", StringComparison.Ordinal));
            cons.StopGame();
            // The save holds the name it was saved with; the damaged record was replaced by a sound one.
            Assert.NotNull(BestTimes.Load(path).Of("Wood"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_new_track_keeps_no_times_and_clear_all_forgets_the_saved_one()
    {
        using var run = new BuilderRun();
        var cons = run.Cons;
        Assert.Null(cons.best_track);
        GateTrack(cons, TwoBalls);
        run.Host.Step();
        cons.StartGame();
        Assert.True(run.Host.StepUntil(() => cons.temp_finish_balls.Count == 2, 60 * 40));
        run.Host.Step();
        // A track that was never saved has no record to compare with, so its row gets no "best"
        // child, not even a star.
        Assert.Null(cons.finish_list!.transform.GetChild(0).Find("best"));
        cons.StopGame();
        Assert.True(cons.SaveToFile("mine"));
        // Saving ties the times to that name without a load, and clearing everything must undo the
        // tie, or a new track would write into the old one's record.
        Assert.Equal("mine", cons.best_track);
        cons.DeleteAllOK();
        Assert.Null(cons.best_track);
    }

    [Fact]
    public void Differences_read_with_a_real_minus_sign()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The sign is always written, as U+2212 for a loss of time and "+" for a gain, with
            // two decimals. A speed of 0.25 is shown as the single character ¼.
            Assert.Equal("\u22120.42 s", constructor_new.Difference(-0.42f));
            Assert.Equal("+1.25 s", constructor_new.Difference(1.25f));
            Assert.Equal("\u00bc\u00d7", constructor_new.SpeedText(0.25f));
            Assert.Equal("2\u00d7", constructor_new.SpeedText(2f));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
