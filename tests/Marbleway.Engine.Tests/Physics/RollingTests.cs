using System.Numerics;
using Xunit.Abstractions;

namespace Marbleway.Engine.Tests.Physics;

/// <summary>
/// A marble rolling over mesh floors and chutes: inner triangle edges and the seams between
/// sweep segments must neither lift it, push it sideways nor brake it.
/// </summary>
public class RollingTests(ITestOutputHelper output)
{
    private const float Radius = 0.08f;
    private const float MaxVertical = 0.02f;
    private const float MaxSideways = 0.02f;
    private const float MinSpeedKept = 0.97f;

    private readonly record struct Run(float MaxVertical, float MaxSideways, float SpeedKept, float MaxRise);

    // In the V at the bottom of a faceted pipe the ball rests on two facets and the solver lets it
    // creep up one side and drop back at about 0.025, as it does between two box slabs in the
    // same V; inner-edge kicks there were near 0.15.
    private const float MaxSidewaysInV = 0.04f;

    public static TheoryData<string, float, float, float> Floors => new()
    {
        // floor, speed, x offset of the line the ball starts on, sideways bound
        { "quad", 0.5f, 0.3f, MaxSideways },
        { "quad", 1.5f, 0.3f, MaxSideways },
        { "quad", 1.5f, -0.6f, MaxSideways },
        { "grid", 0.5f, 0.3f, MaxSideways },
        { "grid", 1.5f, 0.3f, MaxSideways },
        { "grid", 1.5f, 0f, MaxSideways },
        { "grid", 0.5f, 0f, MaxSideways },
        { "chute", 0.5f, 0f, MaxSideways },
        { "chute", 1.5f, 0.05f, MaxSideways },
        { "arc", 0.5f, 0f, MaxSideways },
        { "arc", 1.5f, 0.2f, MaxSideways },
        { "pipe", 0.5f, 0f, MaxSidewaysInV },
        { "pipe", 1.5f, 0f, MaxSidewaysInV },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void A_rolling_marble_crosses_inner_edges_without_hop_drift_or_braking(string floor, float speed, float x, float maxSideways)
    {
        using var scene = new PhysicsScene();
        var restY = Build(floor);
        var ball = Marble(new Vector3(x, restY, -0.9f));
        restY = Settle(scene, ball);
        ball.velocity = new Vector3(0f, 0f, speed);
        ball.angularVelocity = Vector3.Cross(Vector3.UnitY, ball.velocity) / Radius;

        var run = Measure(scene, ball, 1.6f / speed, heading: Vector3.UnitZ, restY);
        output.WriteLine($"{floor} at {speed}: vertical {run.MaxVertical:F4}, sideways {run.MaxSideways:F4}, speed kept {run.SpeedKept:F3}, rise {run.MaxRise * 1000f:F2} mm");
        Assert.True(run.MaxVertical < MaxVertical, $"vertical speed {run.MaxVertical}");
        Assert.True(run.MaxSideways < maxSideways, $"sideways speed {run.MaxSideways}");
        Assert.True(run.SpeedKept > MinSpeedKept, $"speed kept {run.SpeedKept}");
    }

    [Theory]
    [InlineData("quad", 0.3f)]
    [InlineData("grid", 0.3f)]
    [InlineData("grid", 0f)]
    public void A_marble_given_a_large_spin_at_once_does_not_hop_at_inner_edges(string floor, float x)
    {
        using var scene = new PhysicsScene();
        var restY = Build(floor);
        var ball = Marble(new Vector3(x, restY, -0.9f));
        restY = Settle(scene, ball);
        // Spins it up to race off along +z; friction turns the spin into speed.
        ball.angularVelocity = new Vector3(60f, 0f, 0f);

        var run = Measure(scene, ball, 0.8f, heading: Vector3.UnitZ, restY);
        output.WriteLine($"{floor}: vertical {run.MaxVertical:F4}, sideways {run.MaxSideways:F4}, rise {run.MaxRise * 1000f:F2} mm");
        Assert.True(run.MaxRise < 1e-3f, $"rose {run.MaxRise * 1000f} mm");
        Assert.True(run.MaxVertical < MaxVertical, $"vertical speed {run.MaxVertical}");
    }

    /// <summary>Drops the marble in from just above, as it arrives on a track; gives the height it rests at.</summary>
    private static float Settle(PhysicsScene scene, Rigidbody ball)
    {
        scene.Frames(25);
        return ball.position.Y;
    }

    private static Rigidbody Marble(Vector3 at)
    {
        var ball = PhysicsScene.Ball(at + new Vector3(0f, 0.005f, 0f), Radius);
        ball.angularDrag = 0f;
        return ball;
    }

    /// <summary>Builds the floor and gives the height of a resting marble's centre.</summary>
    private static float Build(string floor)
    {
        switch (floor)
        {
            case "quad":
                PhysicsScene.MeshTile(new Vector3(-1f, 0f, -1f), 2f, 2f, 1);
                return Radius;
            case "grid":
                PhysicsScene.MeshTile(new Vector3(-1f, 0f, -1f), 2f, 2f, 4);
                return Radius;
            case "arc":
                // A wide floor swept round a curve in many thin triangles; the ball runs straight across them.
                Sweep([new(1f, 0f), new(-1f, 0f)], new SweepPath(new Vector3(0f, 0f, -1.2f)).Arc(3f, 45f, 0f, segments: 30));
                return Radius;
            case "chute":
                Sweep([new(0.15f, 0.12f), new(0.15f, 0f), new(-0.15f, 0f), new(-0.15f, 0.12f)], new SweepPath(new Vector3(0f, 0f, -1.2f)).Straight(1.2f).Straight(1.2f));
                return Radius;
            default:
                HalfPipe(new SweepPath(new Vector3(0f, 0f, -1.2f)).Straight(1.2f).Straight(1.2f));
                // The bottom facets either side of the centre line lean by half a facet's angle.
                return Radius / MathF.Cos(MathF.PI / (2 * PipeFacets));
        }
    }

    private static void Sweep(Vector2[] profile, SweepPath path)
    {
        var mesh = new MeshBuilder().AddSweep(profile, path).ToMesh("sweep");
        new GameObject("sweep").AddComponent<MeshCollider>().SetTriangles(mesh.vertices, mesh.triangles);
    }

    private const float PipeRadius = 0.15f;
    private const int PipeFacets = 8;

    /// <summary>A half-pipe of radius 0.15 in eight facets, its bottom at y = 0 with a facet edge on the centre line.</summary>
    internal static MeshCollider HalfPipe(SweepPath path)
    {
        var profile = new List<Vector2>();
        for (var i = 0; i <= PipeFacets; i++)
        {
            // From the right rim, down and across to the left rim.
            var a = MathF.PI * i / PipeFacets;
            profile.Add(new Vector2(PipeRadius * MathF.Cos(a), PipeRadius - PipeRadius * MathF.Sin(a)));
        }
        var mesh = new MeshBuilder().AddSweep(profile, path).ToMesh("pipe");
        var go = new GameObject("pipe");
        var mc = go.AddComponent<MeshCollider>();
        mc.SetTriangles(mesh.vertices, mesh.triangles);
        return mc;
    }

    private static Run Measure(PhysicsScene scene, Rigidbody ball, float seconds, Vector3 heading, float restY)
    {
        var start = ball.velocity.Length();
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, heading));
        float vertical = 0f, sideways = 0f, rise = 0f;
        var frames = (int)(seconds / PhysicsScene.Step);
        for (var i = 0; i < frames; i++)
        {
            scene.Frames(1);
            var v = ball.velocity;
            vertical = MathF.Max(vertical, MathF.Abs(v.Y));
            sideways = MathF.Max(sideways, MathF.Abs(Vector3.Dot(v, side)));
            rise = MathF.Max(rise, ball.position.Y - restY);
        }
        return new Run(vertical, sideways, start > 0f ? ball.velocity.Length() / start : 1f, rise);
    }
}
