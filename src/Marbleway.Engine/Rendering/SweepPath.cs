using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// A centre line for <see cref="MeshBuilder.AddSweep(IReadOnlyList{Vector2}, SweepPath, bool, bool)"/>:
/// straight runs, ramps whose grade changes evenly, and arcs that turn about y, sampled into
/// stations. Grade is the fall per unit run, measured horizontally; a piece given no grade goes
/// on at the grade the path has reached. Headings are yaw angles in degrees: 0 runs along +z, 90
/// along +x, so a positive turn is a right turn. Build it fluently:
/// <code>
/// var path = new SweepPath(grade: 0.04f).Straight(0.5f).Arc(1f, 90f);
/// var exit = path.endPosition;   // where the next block's origin goes
/// var exitYaw = path.endYaw;     // and its heading
/// </code>
/// </summary>
public sealed class SweepPath
{
    private readonly List<SweepStation> _stations = new();

    // The grade the last piece was asked to end at, which the next piece starts from by default.
    private float _grade;

    /// <summary>Starts at <paramref name="start"/> heading <paramref name="yawDegrees"/>, falling at <paramref name="grade"/>.</summary>
    public SweepPath(Vector3 start = default, float yawDegrees = 0f, float grade = 0f)
    {
        _stations.Add(new SweepStation(start, yawDegrees, grade, 0f));
        _grade = grade;
    }

    public IReadOnlyList<SweepStation> stations => _stations;

    public Vector3 endPosition => _stations[^1].Position;

    /// <summary>The heading at the end, in degrees.</summary>
    public float endYaw => _stations[^1].Yaw;

    /// <summary>The level frame at the end (yaw only), as block attachment points carry it.</summary>
    public Quaternion endRotation => Level(endYaw);

    /// <summary>Length along the centre line, measured horizontally.</summary>
    public float length => _stations[^1].Distance;

    /// <summary>The level frame of a heading in degrees.</summary>
    public static Quaternion Level(float yawDegrees) => Quaternion.CreateFromYawPitchRoll(yawDegrees * MathEx.Deg2Rad, 0f, 0f);

    /// <summary>A straight run of horizontal length <paramref name="length"/> at a constant grade.</summary>
    public SweepPath Straight(float length, float? grade = null, int segments = 1)
    {
        var g = grade ?? _grade;
        return Ramp(length, g, g, segments);
    }

    /// <summary>
    /// A straight run whose grade changes evenly from <paramref name="startGrade"/> to
    /// <paramref name="endGrade"/> (a smooth ease into or out of a steep part).
    /// </summary>
    public SweepPath Ramp(float length, float startGrade, float endGrade, int segments = 0)
    {
        if (length <= 0f) return this;
        if (segments <= 0) segments = startGrade == endGrade ? 1 : Math.Max(6, (int)MathF.Ceiling(MathF.Abs(endGrade - startGrade) * 24f + length * 6f));
        var s0 = _stations[^1];
        var dir = Heading(s0.Yaw);
        for (var i = 1; i <= segments; i++)
        {
            var s = length * i / segments;
            // Grade varies linearly with distance, so the drop is its integral.
            var drop = startGrade * s + (endGrade - startGrade) * s * s / (2f * length);
            _stations.Add(new SweepStation(s0.Position + dir * s - Vector3.UnitY * drop, s0.Yaw, startGrade + (endGrade - startGrade) * i / segments, s0.Distance + s));
        }
        _grade = endGrade;
        return this;
    }

    /// <summary>
    /// An arc of centre-line radius <paramref name="radius"/> turning <paramref name="degrees"/>
    /// about y (positive turns right), its grade moving evenly from <paramref name="startGrade"/> to
    /// <paramref name="endGrade"/> (the start grade when not given). Without a segment count the
    /// arc is cut as a chute needs it (see ArcSteps); with one, into that many equal steps.
    /// </summary>
    public SweepPath Arc(float radius, float degrees, float? startGrade = null, float? endGrade = null, int segments = 0)
    {
        if (radius <= 0f || degrees == 0f) return this;
        var g0 = startGrade ?? _grade;
        var gEnd = endGrade ?? g0;
        var s0 = _stations[^1];
        var side = MathF.Sign(degrees);
        var centre = s0.Position + Right(s0.Yaw) * radius * side;
        var total = MathF.Abs(degrees);
        var arc = radius * total * MathEx.Deg2Rad;
        foreach (var turned in segments > 0 ? EvenSteps(total, segments) : ArcSteps(total))
        {
            var yaw = s0.Yaw + side * turned;
            var f = turned / total;
            var s = arc * f;
            var drop = g0 * s + (gEnd - g0) * s * s / (2f * arc);
            var flat = centre - Right(yaw) * radius * side;
            _stations.Add(new SweepStation(new Vector3(flat.X, s0.Position.Y - drop, flat.Z), yaw, g0 + (gEnd - g0) * f, s0.Distance + s));
        }
        _grade = gEnd;
        return this;
    }

    private static IEnumerable<float> EvenSteps(float total, int segments)
    {
        for (var i = 1; i <= segments; i++) yield return total * i / segments;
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

    /// <summary>The level direction of a yaw in degrees: +z at 0, turning towards +x.</summary>
    public static Vector3 Heading(float yawDegrees)
    {
        var a = yawDegrees * MathEx.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <summary>The level right-hand side of a yaw in degrees: +x at 0.</summary>
    public static Vector3 Right(float yawDegrees)
    {
        var a = yawDegrees * MathEx.Deg2Rad;
        return new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a));
    }
}
