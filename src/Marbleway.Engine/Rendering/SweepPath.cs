using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// A centre line for <see cref="MeshBuilder.AddSweep"/>: straight runs and arcs that turn about
/// y, each falling at a grade (metres down per metre along). Headings are yaw angles in degrees:
/// 0 runs along +z, 90 along +x, so a positive turn is a right turn. Build it fluently:
/// <code>
/// var path = new SweepPath().Straight(0.5f, 0.04f).Arc(1f, 90f, 0.04f);
/// var exit = path.endPosition;   // where the next block's origin goes
/// var exitYaw = path.endYaw;     // and its heading
/// </code>
/// </summary>
public sealed class SweepPath
{
    private readonly List<Vector3> _points = new();
    private readonly List<float> _yaws = new();
    private readonly List<float> _grades = new();
    private readonly List<float> _distances = new();

    /// <summary>Starts at <paramref name="start"/> heading <paramref name="yawDegrees"/>.</summary>
    public SweepPath(Vector3 start = default, float yawDegrees = 0f)
    {
        Add(start, yawDegrees, 0f, 0f);
    }

    public Vector3 endPosition => _points[^1];

    /// <summary>The heading at the end, in degrees.</summary>
    public float endYaw => _yaws[^1];

    /// <summary>The level frame at the end (yaw only), as block attachment points carry it.</summary>
    public Quaternion endRotation => Quaternion.CreateFromYawPitchRoll(endYaw * MathEx.Deg2Rad, 0f, 0f);

    /// <summary>Length along the centre line, measured horizontally.</summary>
    public float length => _distances[^1];

    internal int Count => _points.Count;

    internal Vector3 Point(int i) => _points[i];

    internal float Yaw(int i) => _yaws[i];

    internal float Grade(int i) => _grades[i];

    internal float Distance(int i) => _distances[i];

    /// <summary>A straight run of horizontal length <paramref name="length"/> falling at <paramref name="grade"/>.</summary>
    public SweepPath Straight(float length, float grade = 0f) => Ramp(length, grade, grade, 1);

    /// <summary>
    /// A straight run whose grade changes evenly from <paramref name="startGrade"/> to
    /// <paramref name="endGrade"/> (a smooth ease into or out of a steep part).
    /// </summary>
    public SweepPath Ramp(float length, float startGrade, float endGrade, int segments = 0)
    {
        if (length <= 0f) return this;
        if (segments <= 0) segments = startGrade == endGrade ? 1 : Math.Max(4, (int)MathF.Ceiling(MathF.Abs(endGrade - startGrade) * 16f + length * 4f));
        var p0 = endPosition;
        var yaw = endYaw;
        var dir = Heading(yaw);
        _grades[^1] = startGrade;
        for (var i = 1; i <= segments; i++)
        {
            var s = length * i / segments;
            // Grade varies linearly with distance, so the drop is its integral.
            var drop = startGrade * s + (endGrade - startGrade) * s * s / (2f * length);
            Add(p0 + dir * s - Vector3.UnitY * drop, yaw, startGrade + (endGrade - startGrade) * i / segments, _distances[^1] + length / segments);
        }
        return this;
    }

    /// <summary>
    /// An arc of the given centre-line radius turning <paramref name="degrees"/> about y
    /// (positive turns right), falling at <paramref name="grade"/> along the arc.
    /// </summary>
    public SweepPath Arc(float radius, float degrees, float grade = 0f, int segments = 0)
    {
        if (radius <= 0f || degrees == 0f) return this;
        if (segments <= 0) segments = Math.Max(4, (int)MathF.Ceiling(MathF.Abs(degrees) / 6f));
        var p0 = endPosition;
        var yaw0 = endYaw;
        var side = MathF.Sign(degrees);
        var centre = p0 + Right(yaw0) * radius * side;
        var arcLength = radius * MathF.Abs(degrees) * MathEx.Deg2Rad;
        _grades[^1] = grade;
        for (var i = 1; i <= segments; i++)
        {
            var yaw = yaw0 + degrees * i / segments;
            var s = arcLength * i / segments;
            var flat = centre - Right(yaw) * radius * side;
            Add(new Vector3(flat.X, p0.Y - grade * s, flat.Z), yaw, grade, _distances[^1] + arcLength / segments);
        }
        return this;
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

    private void Add(Vector3 p, float yaw, float grade, float distance)
    {
        _points.Add(p);
        _yaws.Add(yaw);
        _grades.Add(grade);
        _distances.Add(distance);
    }
}
