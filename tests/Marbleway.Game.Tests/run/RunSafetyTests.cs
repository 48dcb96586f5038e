/*
 * Drives the builder as a player would, with clicks, taps and keys, while a run is on, and checks
 * that the screens, blocks and log end up right. BuilderSaves supplies the host and controller,
 * and most tests hang a weightless ball in view so that a click can open its naming window. The
 * last two tests cover a physics step that throws and a block placed after the start.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.builder;
using Marbleway.Game.Tests.builder;
using Marbleway.Game.Tests.saves;

namespace Marbleway.Game.Tests.run;

/// <summary>What a player can reach while a run is on, and a run that meets a fault.</summary>
public class RunSafetyTests
{
    /// <summary>
    /// The path starts at the controller's own transform. Inactive objects must be found too, since
    /// the tests look up the tools while they are hidden.
    /// </summary>
    private static GameObject Ui(constructor_new cons, string path) => cons.transform.Find(path)!.gameObject;

    /// <summary>
    /// Counts only entries of type Exception; the line that reports a stopped run is logged as
    /// Error and is checked separately.
    /// </summary>
    private static int Exceptions(GameHost host) => host.Context.Log.Entries.Count(e => e.Type == LogType.Exception);

    /// <summary>A ball hanging in the middle of the view, where a click during the run still finds it.</summary>
    private static ball_name HangingBall(BuilderSaves b)
    {
        var ball = b.PlaceInView(b.Ball, "A").GetComponentInChildren<ball_name>()!;
        // Without gravity the ball stays where it was placed once the run makes it move freely, so
        // it can still be clicked.
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        b.Host.Step();
        BuilderHost.Settle(b.Host);
        return ball;
    }

    [Theory]
    [InlineData("ok", false)]
    [InlineData("cancel", true)]
    [InlineData("escape", false)]
    [InlineData("ok", true)]
    public void Naming_a_ball_during_a_run_returns_to_the_run_screen_and_the_next_run_starts_clean(string close, bool tap)
    {
        using var b = new BuilderSaves();
        var cons = b.Cons;
        var ball = HangingBall(b);
        var start = ball.transform.position;
        BuilderHost.Click(b.Host, BuilderHost.ScreenPoint(Ui(cons, "constructor/building/run")));
        Assert.True(cons.IsRunning);

        // The point is worked out after the run has started, from what is on the screen at that
        // moment.
        var at = BuilderHost.VisiblePoint(ball.gameObject);
        if (tap)
        {
            // Touch down and touch up are given to separate input steps, so the tap is seen as a
            // press followed by a release.
            b.Host.Input.BeginTouch(0, at.X, at.Y);
            b.Host.StepInput();
            b.Host.Input.EndTouch(0);
            b.Host.StepInput();
        }
        else
        {
            BuilderHost.Click(b.Host, at);
        }
        Assert.True(cons.ball_name_window!.activeSelf);
        switch (close)
        {
            case "escape":
                b.Host.Input.PressKey(KeyCode.Escape);
                b.Host.Input.ReleaseKey(KeyCode.Escape);
                b.Host.StepInput();
                break;
            default:
                // The case's text is also the button's name, so "ok" and "cancel" complete the
                // path.
                BuilderHost.Click(b.Host, BuilderHost.ScreenPoint(Ui(cons, "constructor/ball_name/window/" + close)));
                break;
        }

        // Closing the window must lead back to the run's screen. The state reads building during a
        // run as well, so IsRunning and the active screens are what tell the two apart.
        Assert.False(cons.ball_name_window.activeSelf);
        Assert.True(cons.IsRunning);
        Assert.True(cons.game_gui!.activeSelf);
        // Load, Save, Edit and Delete stay out of reach until the run stops.
        Assert.False(Ui(cons, "constructor/building/tools").activeInHierarchy);
        Assert.Equal(ConstructorState.building, cons.state);

        BuilderHost.Click(b.Host, BuilderHost.ScreenPoint(Ui(cons, "game/stop")));
        Assert.Equal(start, ball.transform.position);
        Assert.True(Ui(cons, "constructor/building/tools").activeInHierarchy);
        // A second run for a full second shows that the window left nothing behind that throws
        // later; any logged exception fails the test.
        BuilderHost.Click(b.Host, BuilderHost.ScreenPoint(Ui(cons, "constructor/building/run")));
        b.Host.StepSeconds(1f);
        Assert.Equal(0, Exceptions(b.Host));
    }

    [Fact]
    public void Stopping_with_the_naming_window_open_keeps_the_tools_away_until_it_closes()
    {
        using var b = new BuilderSaves();
        var cons = b.Cons;
        var ball = HangingBall(b);
        cons.StartGame();
        BuilderHost.Click(b.Host, BuilderHost.VisiblePoint(ball.gameObject));

        // The stop button must answer even under an open naming window. The run ends, but the
        // builder's screen waits for SetBallNameEnd, so two screens are never up together here.
        BuilderHost.Click(b.Host, BuilderHost.ScreenPoint(Ui(cons, "game/stop")));
        Assert.False(cons.IsRunning);
        Assert.True(cons.ball_name_window!.activeSelf);
        Assert.False(cons.constructor_build!.activeSelf);

        cons.SetBallNameEnd();
        Assert.True(cons.constructor_build.activeSelf);
    }

    [Fact]
    public void A_physics_step_that_fails_stops_the_run_puts_the_blocks_back_and_the_game_goes_on()
    {
        using var b = new BuilderSaves();
        var cons = b.Cons;
        var ball = HangingBall(b);
        var start = ball.transform.position;
        // Taken before the run and compared after the fault, while the crate still exists, so the
        // failed run must leave the track itself unchanged.
        var track = b.Track();
        cons.StartGame();
        b.Host.StepSeconds(0.2f);

        // A broken body makes the next swept step throw inside Jitter2: a crate, which Jitter2 sweeps itself.
        var crate = new GameObject("crate");
        // On the ground, so Jitter2 has something to sweep it against.
        crate.transform.position = new Vector3(3f, 0.1f, 3f);
        // With a height of 0.2 and its centre at 0.1, the crate's lower face sits at height 0.
        crate.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        var body = crate.AddComponent<Rigidbody>();
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        // The crate takes healthy steps first, so the fault comes from the NaN speed set next and
        // not from its creation.
        b.Host.Step(5);
        body.velocity = new Vector3(float.NaN, 0f, 0f);
        b.Host.Step(2);

        // Two steps were taken but one exception is expected: the failure must not be logged again
        // at the following step.
        Assert.Equal(1, Exceptions(b.Host));
        Assert.Contains(b.Host.Context.Log.Entries, e => e.Type == LogType.Error && e.Text.Contains("the run stopped"));
        Assert.False(cons.IsRunning);
        Assert.True(cons.constructor_build!.activeSelf);
        Assert.False(cons.game_gui!.activeSelf);
        Assert.Equal(start, ball.transform.position);
        Assert.Equal(track, b.Track());

        // The broken body has to go before the next run, which would otherwise step it again. The
        // count staying at 1 shows that the second run added no fault, and the finite height that
        // no NaN reached the ball.
        Marbleway.Engine.Object.Destroy(crate);
        b.Host.Step();
        cons.StartGame();
        b.Host.StepSeconds(1f);
        Assert.Equal(1, Exceptions(b.Host));
        Assert.True(float.IsFinite(ball.transform.position.Y));
    }

    [Fact]
    public void A_block_that_missed_the_start_of_the_run_keeps_its_place_at_the_stop()
    {
        using var b = new BuilderSaves();
        var cons = b.Cons;
        cons.StartGame();
        // The block arrives after StartGame, so the start could not note a pose for it. The stop
        // must leave it alone instead of moving it to some default place.
        var late = b.Place(b.Ball, 2f, 1f).GetComponentInChildren<phys_object>()!;
        var at = late.transform.position;

        cons.StopGame();

        Assert.Equal(at, late.transform.position);
    }
}
