/*
 * Rolls the same 120 balls through a tilted tray once single-threaded and then with 2, 4 and 8
 * worker threads, and requires exactly equal end positions. Run builds a fresh scene from fixed
 * inputs on each call, so the thread settings are the only thing that differs. The worker count is
 * a static on PhysicsWorld, which is why Run puts it back afterwards.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Physics;

/// <summary>Jitter2's worker threads are shared by the whole process, so these tests run alone.</summary>
[CollectionDefinition(nameof(WorkerThreadTests), DisableParallelization = true)]
public sealed class WorkerThreadTests;

[Collection(nameof(WorkerThreadTests))]
public class DeterminismTests
{
    /// <summary>
    /// Balls rolling and knocking into each other in a tilted tray of mesh tiles and boxes; every
    /// pose after ten seconds, bit for bit.
    /// </summary>
    private static Vector3[] Run(int multithreadFrom, int threads)
    {
        // The count outlives the scene, so it is kept here and restored in the finally block even
        // when an assertion throws.
        var before = PhysicsWorld.WorkerThreads;
        PhysicsWorld.WorkerThreads = threads;
        try
        {
            using var scene = new PhysicsScene();
            scene.Context.Physics.multithreadFrom = multithreadFrom;
            var tray = new GameObject("tray");
            for (var i = 0; i < 4; i++)
            {
                var tile = PhysicsScene.MeshTile(new Vector3(-2f + i, 0f, -2f), 1f, 4f, 6, $"tile{i}");
                tile.transform.SetParent(tray.transform, true);
            }
            foreach (var (pos, size) in new[]
                     {
                         (new Vector3(0f, 0.2f, -2.05f), new Vector3(4.2f, 0.4f, 0.1f)), (new Vector3(0f, 0.2f, 2.05f), new Vector3(4.2f, 0.4f, 0.1f)),
                         (new Vector3(-2.05f, 0.2f, 0f), new Vector3(0.1f, 0.4f, 4.2f)), (new Vector3(2.05f, 0.2f, 0f), new Vector3(0.1f, 0.4f, 4.2f)),
                         (new Vector3(0.3f, 0.1f, 0.4f), new Vector3(0.3f, 0.2f, 0.3f)),
                     })
                PhysicsScene.Box(pos, size).transform.SetParent(tray.transform, true);
            // The tilt must come after parenting: the pieces were placed level with their world
            // poses kept, so this one turn carries the whole tray.
            tray.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.12f, 0.05f);

            // The fixed seed gives every call the same starts; changing the number or order of
            // draws changes them all.
            var random = new Random(5);
            var balls = new List<Rigidbody>();
            for (var i = 0; i < 120; i++)
            {
                // Twelve balls to a layer: ball 30 is column 6 of layer 2, so x = 0.1 and y = 1.0.
                var ball = PhysicsScene.Ball(new Vector3(-1.7f + i % 12 * 0.3f, 0.6f + i / 12 * 0.2f, -1.5f + (float)random.NextDouble() * 3f), 0.08f);
                ball.velocity = new Vector3((float)random.NextDouble() * 4f - 2f, 0f, (float)random.NextDouble() * 4f - 2f);
                balls.Add(ball);
            }
            scene.Run(10f);
            // Proves that the run took the intended path; otherwise two single-threaded runs could
            // be compared and pass.
            Assert.Equal(multithreadFrom == 0, scene.Context.Physics.LastStepMultithreaded);
            return balls.Select(b => b.position).ToArray();
        }
        finally
        {
            PhysicsWorld.WorkerThreads = before;
        }
    }

    [Fact]
    public void The_same_balls_on_the_same_track_end_in_the_same_poses_whatever_the_thread_count()
    {
        var single = Run(int.MaxValue, 1);
        // At least one ball must still be in the tray, or equal results could come from balls that
        // had all dropped out.
        Assert.Contains(single, p => p.Y > -1f && MathF.Abs(p.X) < 2f);
        foreach (var threads in new[] { 2, 4, 8 })
            Assert.Equal(single, Run(0, threads));
    }
}
