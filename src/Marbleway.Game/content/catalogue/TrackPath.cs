using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.content.blocks;

/// <summary>
/// A chute's centre line on the floor: straight runs, ramps whose grade changes evenly, and arcs
/// that turn about y, sampled into stations. Yaw 0 runs along +z and a positive turn is a right
/// turn; grade is the fall per unit run, measured horizontally.
/// </summary>
internal sealed class TrackPath
{
    /// <summary>The running grade every block meets its neighbours at.</summary>
    public const float Grade = 0.04f;

    private readonly List<TrackStation> _stations = new();

    public TrackPath(Vector3 start = default, float yawDegrees = 0f, float grade = Grade)
    {
        _stations.Add(new TrackStation(start, yawDegrees, grade, 0f));
    }

    public IReadOnlyList<TrackStation> Stations => _stations;

    public TrackStation End => _stations[^1];

    /// <summary>The level frame at the end, where the next block's origin goes.</summary>
    public Quaternion EndRotation => Level(End.Yaw);

    public float Length => End.Distance;

    public static Quaternion Level(float yawDegrees) => Quaternion.CreateFromYawPitchRoll(yawDegrees * MathEx.Deg2Rad, 0f, 0f);

    public TrackPath Straight(float length, float grade = Grade, int segments = 1) => Ramp(length, grade, grade, segments);

    /// <summary>A straight run whose grade moves evenly from <paramref name="g0"/> to <paramref name="g1"/>.</summary>
    public TrackPath Ramp(float length, float g0, float g1, int segments = 0)
    {
        if (segments <= 0) segments = Math.Max(6, (int)MathF.Ceiling(MathF.Abs(g1 - g0) * 24f + length * 6f));
        var s0 = End;
        var dir = Heading(s0.Yaw);
        for (var i = 1; i <= segments; i++)
        {
            var s = length * i / segments;
            var drop = g0 * s + (g1 - g0) * s * s / (2f * length);
            _stations.Add(new TrackStation(s0.Position + dir * s - Vector3.UnitY * drop, s0.Yaw, g0 + (g1 - g0) * i / segments, s0.Distance + s));
        }
        return this;
    }

    /// <summary>An arc of centre-line radius <paramref name="radius"/> turning <paramref name="degrees"/>, its grade moving from g0 to g1.</summary>
    public TrackPath Arc(float radius, float degrees, float g0 = Grade, float? g1 = null)
    {
        var gEnd = g1 ?? g0;
        var s0 = End;
        var side = MathF.Sign(degrees);
        var centre = s0.Position + Right(s0.Yaw) * radius * side;
        var total = MathF.Abs(degrees);
        var arc = radius * total * MathEx.Deg2Rad;
        foreach (var turned in ArcSteps(total))
        {
            var yaw = s0.Yaw + side * turned;
            var f = turned / total;
            var s = arc * f;
            var drop = g0 * s + (gEnd - g0) * s * s / (2f * arc);
            var flat = centre - Right(yaw) * radius * side;
            _stations.Add(new TrackStation(new Vector3(flat.X, s0.Position.Y - drop, flat.Z), yaw, g0 + (gEnd - g0) * f, s0.Distance + s));
        }
        return this;
    }

    // A chord leans off the tangent by half its step, and where the arc meets the next block the
    // walls must stay well inside the physics' coplanar limit, so the end steps are a single
    // degree. In between, steps of about five degrees keep inner edges (each a little drag on a
    // rolling ball) few.
    private static IEnumerable<float> ArcSteps(float total)
    {
        const float end = 1f;
        if (total <= 4f * end)
        {
            var n = Math.Max(2, (int)MathF.Ceiling(total / end));
            for (var i = 1; i <= n; i++) yield return total * i / n;
            yield break;
        }
        yield return end;
        var middle = total - 2f * end;
        var steps = Math.Max(1, (int)MathF.Ceiling(middle / 5f));
        for (var i = 1; i <= steps; i++) yield return end + middle * i / steps;
        yield return total;
    }

    public static Vector3 Heading(float yawDegrees) => SweepPath.Heading(yawDegrees);

    public static Vector3 Right(float yawDegrees) => SweepPath.Right(yawDegrees);
}
