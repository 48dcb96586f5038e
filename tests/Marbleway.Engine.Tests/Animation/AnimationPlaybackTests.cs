/*
 * Runs clips over simulated time: Animation plays them by name, and Animator moves between states
 * through triggers. Each test opens a headless host, builds a target, adds clips and events,
 * starts playback and advances it with engine.Step(frames, seconds). A receiver on the target
 * records each event call, mostly together with the curve value at that moment, so the tests can
 * check order and timing as well as counts.
 */
namespace Marbleway.Engine.Tests.Animations;

public class AnimationPlaybackTests
{
    private sealed class Receiver : Behaviour
    {
        public List<string> Heard { get; } = new();

        public float Value { get; set; }

        /// <summary>
        /// Called by the name given in the event, although it is private. The part after "@" is the
        /// value at the time of the call, which shows that the pose is applied before the events
        /// fire.
        /// </summary>
        private void Hit(object? arg) => Heard.Add($"Hit {arg} @{Value:0.##}");

        private void Done() => Heard.Add("Done");
    }

    private static (GameObject Go, Receiver R) NewTarget()
    {
        var go = new GameObject("target");
        return (go, go.AddComponent<Receiver>());
    }

    // Value runs 0 -> 1 over one second.
    private static AnimationClip Ramp(string name = "ramp", WrapMode wrap = WrapMode.Once) =>
        new AnimationClip(name) { wrapMode = wrap }
            .AddCurve<float>((g, v) => g.GetComponent<Receiver>()!.Value = v, CurveInterpolation.Linear, new(0f, 0f), new(1f, 1f));

    /// <summary>
    /// Frames land on multiples of 0.25, and an event at 0 fires in the first step, when the value
    /// is already 0.25. Looping for 6 frames wraps to 0 at frame 4, so "a" is heard again at 0 and
    /// "b" at 0.5. Ping-pong passes 0.75 going up at frame 3 and coming down at frame 5.
    /// </summary>
    [Theory]
    // wrap, frames of 0.25 s, events (time:name), expected calls
    [InlineData(WrapMode.Once, 2, "0:a|0.5:b", "Hit a @0.25|Hit b @0.5")]
    [InlineData(WrapMode.Once, 8, "0.5:b|1:end", "Hit b @0.5|Hit end @1")]
    [InlineData(WrapMode.Loop, 6, "0:a|0.5:b", "Hit a @0.25|Hit b @0.5|Hit a @0|Hit b @0.5")]
    [InlineData(WrapMode.PingPong, 8, "0.75:x", "Hit x @0.75|Hit x @0.75")]
    public void Events_fire_once_each_time_playback_passes_them(WrapMode wrap, int frames, string events, string expected)
    {
        using var engine = GameHost.Headless();
        var (go, r) = NewTarget();
        var clip = Ramp(wrap: wrap);
        foreach (var e in events.Split('|'))
        {
            var parts = e.Split(':');
            // The invariant culture keeps "0.5" readable where the decimal separator is a comma.
            // The argument stays a string.
            clip.AddEvent(new AnimationEvent(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), "Hit", parts[1]));
        }
        var anim = go.AddComponent<Animation>();
        anim.AddClip(clip);
        anim.Play("ramp");
        engine.Step(frames, 0.25f);
        Assert.Equal(expected.Split('|'), r.Heard);
    }

    [Fact]
    public void A_frame_that_jumps_over_events_still_fires_each_once_in_order()
    {
        using var engine = GameHost.Headless();
        var (go, r) = NewTarget();
        // Added out of time order on purpose; they must still fire as 0.3, 0.6, 0.9.
        var clip = Ramp()
            .AddEvent(new AnimationEvent(0.6f, "Hit", 2))
            .AddEvent(new AnimationEvent(0.3f, "Hit", 1))
            .AddEvent(new AnimationEvent(0.9f, "Done"));
        var anim = go.AddComponent<Animation>();
        anim.AddClip(clip);
        anim.Play("ramp");
        // One 5 s frame covers the whole clip, so the pose is already at its end when the events
        // fire and both hits report 1. The three further frames prove that nothing fires again.
        engine.Step(1, 5f);
        engine.Step(3, 5f);
        Assert.Equal(["Hit 1 @1", "Hit 2 @1", "Done"], r.Heard);
        Assert.False(anim.isPlaying);
        Assert.Equal(1f, r.Value); // the last pose stays
    }

    [Fact]
    public void A_long_frame_over_a_looping_clip_fires_every_pass()
    {
        using var engine = GameHost.Headless();
        var (go, r) = NewTarget();
        var anim = go.AddComponent<Animation>();
        anim.AddClip(Ramp(wrap: WrapMode.Loop).AddEvent(new AnimationEvent(0.5f, "Done")));
        anim.Play("ramp");
        // 3.25 s passes 0.5 in three rounds, at 0.5, 1.5 and 2.5, and stops 0.25 into the fourth.
        engine.Step(1, 3.25f);
        Assert.Equal(3, r.Heard.Count);
        Assert.Equal(0.25f, r.Value, 4);
        Assert.True(anim.isPlaying);
    }

    [Fact]
    public void Backward_playback_runs_from_the_end_and_fires_on_the_way_down()
    {
        using var engine = GameHost.Headless();
        var (go, r) = NewTarget();
        var anim = go.AddComponent<Animation>();
        anim.AddClip(Ramp().AddEvent(new AnimationEvent(0.25f, "Done")));
        // Set before Play, so playback starts at the clip's end. Each 0.25 s frame moves 2 x 0.25
        // = 0.5 back, from 1 to 0.5 to 0, and the event at 0.25 falls in the second frame.
        anim["ramp"]!.speed = -2f;
        anim.Play("ramp");
        Assert.Equal(1f, r.Value); // the first pose is applied at once
        engine.Step(1, 0.25f);
        Assert.Equal(0.5f, r.Value, 4);
        Assert.Empty(r.Heard);
        engine.Step(1, 0.25f);
        Assert.Equal(["Done"], r.Heard);
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, r.Value);
    }

    [Fact]
    public void The_default_clip_plays_on_enable_and_unknown_names_are_refused()
    {
        using var engine = GameHost.Headless();
        var go = new GameObject("deco");
        // Kept inactive during setup so that the component is enabled only once its default clip
        // is in place.
        go.SetActive(false);
        go.AddComponent<Receiver>();
        var anim = go.AddComponent<Animation>();
        anim.clip = Ramp("spin", WrapMode.Loop);
        go.SetActive(true);
        Assert.True(anim.IsPlaying("spin"));
        // 1.25 s on a looping clip of 1 s leaves it at 0.25.
        engine.Step(5, 0.25f);
        Assert.Equal(0.25f, go.GetComponent<Receiver>()!.Value, 4);

        // A refused name returns false, logs a warning that contains it, and leaves the current
        // clip running.
        Assert.False(anim.Play("nope"));
        Assert.Contains(engine.Context.Log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("nope"));
        Assert.True(anim.IsPlaying("spin"));
        anim.Stop();
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void A_trigger_starts_its_clip_at_the_next_update_and_reset_cancels_it()
    {
        using var engine = GameHost.Headless();
        var (go, r) = NewTarget();
        var animator = go.AddComponent<Animator>();
        animator.AddState("idle", Ramp("idle", WrapMode.Loop));
        animator.AddState("shot", Ramp("shot").AddEvent(new AnimationEvent(0.5f, "Done")), next: "idle");
        animator.AddTrigger("Fire", "shot");
        animator.Play("idle");

        // Set and reset before any update, so the trigger must leave no trace in the next step.
        animator.SetTrigger("Fire");
        animator.ResetTrigger("Fire");
        engine.Step(1, 0.25f);
        Assert.True(animator.IsInState("idle"));

        animator.SetTrigger("Fire");
        // Setting a trigger only records it; the state changes in the next update, which also
        // advances the new clip by the full 0.25.
        Assert.True(animator.IsInState("idle"));
        engine.Step(1, 0.25f);
        Assert.True(animator.IsInState("shot"));
        Assert.Equal(0.25f, r.Value, 4);

        // At double speed a frame covers 0.5 of the clip: from 0.25 to 0.75, past the event at
        // 0.5. The next frame runs past the end, and the idle clip starts at 0 without taking over
        // the surplus 0.25.
        animator.speed = 2f;
        engine.Step(1, 0.25f);
        Assert.Equal(["Done"], r.Heard);
        engine.Step(1, 0.25f);
        // The shot ended; its follow-up state took over.
        Assert.True(animator.IsInState("idle"));
        Assert.True(animator.isPlaying);
        Assert.Equal(0f, r.Value, 4);
    }
}
