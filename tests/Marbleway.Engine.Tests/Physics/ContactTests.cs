/*
 * Checks which collision and trigger callbacks the physics step sends, to which objects, in what
 * order and with what data. Tests attach Recorder components to the objects of a PhysicsScene, run
 * it for a while and compare the logged calls. Both sides of a contact get their own call, seen
 * from their own side, so normals and velocities are mirrored between them. Recorder keeps copies
 * of the collision data, since the engine's view is only valid during the call. Further cases
 * cover receivers that change during a contact, sleeping bodies, compound bodies and many contacts
 * in one step.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

public class ContactTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Log { get; } = new();

        public List<Seen> Collisions { get; } = new();

        public List<Collider> Triggers { get; } = new();

        protected internal override void OnCollisionEnter(Collision collision) => Record("enter", collision);

        protected internal override void OnCollisionStay(Collision collision) => Record("stay", collision);

        protected internal override void OnCollisionExit(Collision collision) => Record("exit", collision);

        protected internal override void OnTriggerEnter(Collider other)
        {
            Log.Add("trigger-enter " + other.name);
            Triggers.Add(other);
        }

        protected internal override void OnTriggerExit(Collider other) => Log.Add("trigger-exit " + other.name);

        private void Record(string what, Collision c)
        {
            // Each collision call adds one entry to Log and one to Collisions, so equal indexes
            // describe the same call as long as no trigger call is logged; those add to Log alone.
            Log.Add(what + " " + c.gameObject.name);
            // The engine reuses the view after the call: what is kept is a copy.
            Collisions.Add(new Seen(c.collider, c.rigidbody, c.contacts, c.relativeVelocity));
        }
    }

    private sealed record Seen(Collider collider, Rigidbody? rigidbody, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        public int contactCount => contacts.Length;

        public ContactPoint GetContact(int i) => contacts[i];
    }

    private static string[] Distinct(IEnumerable<string> calls)
    {
        // Collapses runs of stays: "enter, stay, stay, exit" reads "enter, stay, exit".
        var list = new List<string>();
        // Only neighbouring repeats are dropped, so a contact that breaks and starts again still
        // shows as a second "enter".
        foreach (var c in calls)
            if (list.Count == 0 || list[^1] != c) list.Add(c);
        return list.ToArray();
    }

    [Fact]
    public void Collisions_report_enter_stay_and_exit_to_both_objects_with_contacts_and_relative_velocity()
    {
        using var scene = new PhysicsScene();
        var floor = PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "floor");
        var floorLog = floor.AddComponent<Recorder>();
        // The ball's underside starts 1.2 m above the floor and lands after about 0.5 s, so a run
        // of 0.7 s also leaves time for stay calls.
        var ball = PhysicsScene.Ball(new Vector3(0f, 1.3f, 0f), 0.1f);
        var ballLog = ball.gameObject.AddComponent<Recorder>();

        scene.Run(0.7f);
        Assert.Equal(["enter floor", "stay floor"], Distinct(ballLog.Log));
        Assert.Equal(["enter ball", "stay ball"], Distinct(floorLog.Log));

        var enter = ballLog.Collisions[0];
        Assert.Same(floor.GetComponent<BoxCollider>(), enter.collider);
        // The floor has a collider but no Rigidbody, so the ball's side reports null, while the
        // floor's side reports the ball's body.
        Assert.Null(enter.rigidbody);
        Assert.True(enter.contactCount >= 1);
        var contact = enter.GetContact(0);
        Assert.Equal(0f, contact.point.Y, 1);
        Assert.True(contact.normal.Y > 0.99f, $"normal {contact.normal} points from the floor to the ball");
        Assert.Same(ball.GetComponent<SphereCollider>(), contact.thisCollider);
        // Landing from 1.2 m: about 4.9 m/s, the floor seen coming up at the ball.
        Assert.InRange(enter.relativeVelocity.Y, 4.2f, 5.3f);
        var floorSide = floorLog.Collisions[0];
        Assert.Same(ball, floorSide.rigidbody);
        // Seen from the floor, the normal and the relative velocity point the opposite way.
        Assert.True(floorSide.GetContact(0).normal.Y < -0.99f);
        Assert.InRange(floorSide.relativeVelocity.Y, -5.3f, -4.2f);

        // After 0.2 s at a starting speed of 4 m/s the ball is about 0.6 m up and still rising, so
        // the exit is the last call logged.
        ball.AddForce(new Vector3(0f, 4f, 0f), ForceMode.VelocityChange);
        scene.Run(0.2f);
        Assert.Equal("exit floor", ballLog.Log[^1]);
        Assert.Equal("exit ball", floorLog.Log[^1]);
        // A single enter shows that the contact did not flicker while the ball settled.
        Assert.Single(ballLog.Log, c => c == "enter floor");
    }

    /// <summary>
    /// Adds a Recorder to its own object during its first stay call, which changes the set of
    /// receivers while calls are being sent. Stays counts all calls, so a value of 2 or more shows
    /// that the Adder itself went on being called.
    /// </summary>
    private sealed class Adder : Behaviour
    {
        public int Stays;

        protected internal override void OnCollisionStay(Collision collision)
        {
            // A component that comes during a call hears the next ones; the calls under way go on.
            if (Stays++ == 0) gameObject.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Receivers_that_come_go_or_switch_off_during_a_contact_are_heard_from_the_next_call()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "floor");
        var ball = PhysicsScene.Ball(new Vector3(0f, 0.3f, 0f), 0.1f);
        var first = ball.gameObject.AddComponent<Recorder>();
        scene.Run(0.5f);
        // The contact must have begun before the late receiver is added, or that one could hear an
        // ordinary enter.
        Assert.Contains("enter floor", first.Log);

        // Came in the middle of the contact: it hears the stays from its first frame on.
        var late = ball.gameObject.AddComponent<Recorder>();
        scene.Frames(3);
        Assert.Contains("stay floor", late.Log);

        // Gone: heard no more.
        Object.DestroyImmediate(late);
        // The destroyed component's log can still be read as a plain object, so a call that still
        // reached it would raise this count.
        var heard = late.Log.Count;
        scene.Frames(3);
        Assert.Equal(heard, late.Log.Count);

        // A receiver that adds another during its own call.
        var adder = ball.gameObject.AddComponent<Adder>();
        scene.Frames(4);
        Assert.True(adder.Stays >= 2);
        // The late Recorder was destroyed, so a match other than the first can only be the one the
        // Adder added.
        Assert.Contains(ball.gameObject.GetComponents<Recorder>(), r => r != first && r.Log.Contains("stay floor"));

        // The object switched off hears nothing, on again it does.
        var before = first.Log.Count;
        ball.gameObject.SetActive(false);
        scene.Frames(3);
        Assert.Equal(before, first.Log.Count);
        ball.gameObject.SetActive(true);
        scene.Run(0.5f);
        Assert.True(first.Log.Count > before);
    }

    [Fact]
    public void Many_contacts_of_one_step_each_describe_their_own_pair()
    {
        // Four hundred balls land on the floor in the same step, and the floor hears every one:
        // more points than the views' shared buffer first holds.
        using var scene = new PhysicsScene();
        var floor = PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(12f, 1f, 12f), "floor");
        var floorLog = floor.AddComponent<Recorder>();
        var balls = new List<(Rigidbody Body, Recorder Log)>();
        // The grid runs from -5.7 to 5.7 in steps of 0.6 on a floor 12 wide. Balls 0.2 across
        // therefore touch neither each other nor the edge, and the floor is their only partner.
        for (var x = 0; x < 20; x++)
        for (var z = 0; z < 20; z++)
        {
            var ball = PhysicsScene.Ball(new Vector3(-5.7f + x * 0.6f, 0.5f, -5.7f + z * 0.6f), 0.1f, name: $"ball {x} {z}");
            balls.Add((ball, ball.gameObject.AddComponent<Recorder>()));
        }

        scene.Run(0.6f);
        foreach (var (body, log) in balls)
        {
            // IndexOf finds the matching log line because Seen, as a record, compares its contacts
            // array by reference, which keeps entries with similar values apart.
            var enter = Assert.Single(log.Collisions, c => log.Log[log.Collisions.IndexOf(c)] == "enter floor");
            Assert.InRange(enter.contactCount, 1, 4);
            foreach (var p in enter.contacts)
            {
                Assert.Same(body.GetComponent<SphereCollider>(), p.thisCollider);
                // Neighbouring balls are 0.6 apart, so a contact point taken from another pair
                // would miss this 0.05 limit by far.
                Assert.True(Vector2.Distance(new Vector2(p.point.X, p.point.Z), new Vector2(body.position.X, body.position.Z)) < 0.05f,
                    $"{body.name}'s contact at {p.point} is under its ball at {body.position}");
            }
        }
        var floorEnters = floorLog.Collisions.Where((c, i) => floorLog.Log[i].StartsWith("enter", StringComparison.Ordinal)).ToList();
        // One enter per ball: none may be lost or sent twice when all land together.
        Assert.Equal(balls.Count, floorEnters.Count);
        foreach (var seen in floorEnters)
            Assert.True(Vector2.Distance(new Vector2(seen.GetContact(0).point.X, seen.GetContact(0).point.Z),
                new Vector2(seen.rigidbody!.position.X, seen.rigidbody.position.Z)) < 0.05f);
    }

    [Fact]
    public void A_sleeping_contact_stays_entered_without_stay_calls()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "floor");
        var ball = PhysicsScene.Ball(new Vector3(0f, 0.1f, 0f), 0.1f);
        var log = ball.gameObject.AddComponent<Recorder>();
        scene.Run(3f);
        Assert.True(ball.IsSleeping());
        var count = log.Log.Count;
        // With the ball asleep, another second must add nothing to the log, neither a stay nor an
        // exit.
        scene.Run(1f);
        Assert.Equal(count, log.Log.Count);
        Assert.DoesNotContain("exit floor", log.Log);
    }

    [Fact]
    public void Compound_bodies_report_to_the_rigidbody_object_and_the_child_collider_object()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "floor");
        var root = new GameObject("cart");
        root.transform.position = new Vector3(0f, 0.5f, 0f);
        root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<Recorder>();
        var wheel = PhysicsScene.Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), "wheel");
        // The wheel has no offset of its own, so it sits at the cart's origin, 0.5 above the
        // floor, and is the cart's only collider.
        wheel.transform.SetParent(root.transform, false);
        var wheelLog = wheel.AddComponent<Recorder>();
        scene.Run(0.5f);
        Assert.Equal("enter floor", rootLog.Log[0]);
        Assert.Equal("enter floor", wheelLog.Log[0]);
        // The call on the root still names the child's collider as the one that touched.
        Assert.Same(wheel.GetComponent<BoxCollider>(), rootLog.Collisions[0].GetContact(0).thisCollider);
    }

    [Fact]
    public void Triggers_report_enter_and_exit_once_each_and_let_the_ball_through()
    {
        using var scene = new PhysicsScene();
        var zone = PhysicsScene.Box(new Vector3(0f, 0f, 0f), new Vector3(1f, 0.5f, 1f), "zone");
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = PhysicsScene.Ball(new Vector3(0f, 1f, 0f), 0.1f);
        var ballLog = ball.gameObject.AddComponent<Recorder>();

        // In 1.2 s of free fall the ball drops about 7 m, far below the zone; a solid box would
        // have stopped it at y = 0.35.
        scene.Run(1.2f);
        Assert.True(ball.position.Y < -2f, "a trigger takes no contact response");
        // The whole log is compared, so a repeated trigger call or a stray collision call would
        // fail here too.
        Assert.Equal(["trigger-enter ball", "trigger-exit ball"], zoneLog.Log);
        Assert.Equal(["trigger-enter zone", "trigger-exit zone"], ballLog.Log);
        Assert.Same(ball.GetComponent<SphereCollider>(), zoneLog.Triggers[0]);
    }

    [Fact]
    public void A_ball_asleep_inside_a_trigger_does_not_leave_it()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "floor");
        // The zone reaches from the floor up to y = 0.5, so a ball of radius 0.1 comes to rest
        // wholly inside it.
        var zone = PhysicsScene.Box(new Vector3(0f, 0.25f, 0f), new Vector3(1f, 0.5f, 1f), "zone");
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var log = zone.AddComponent<Recorder>();
        var ball = PhysicsScene.Ball(new Vector3(0f, 0.2f, 0f), 0.1f);
        scene.Run(4f);
        Assert.True(ball.IsSleeping());
        // Falling asleep must not look like leaving: the single enter stays the only entry.
        Assert.Equal(["trigger-enter ball"], log.Log);
    }
}
