using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// Continuous collision for balls, in one pass before each step: every moving ball is swept as a
/// sphere along its path against the triangles and boxes near it, and the first surfaces it would
/// reach within the step, and does not touch yet, get a predicted contact that the solver keeps it
/// from closing past — as Jitter2's own continuous collision does, without its four general passes
/// over every nearby shape. Balls slower than Jitter2's threshold for it are not swept. A ball
/// with a loose body near its path (a domino, a falling block) is handed to Jitter2's continuous
/// collision for that step; other continuous bodies keep Jitter2's throughout.
/// </summary>
internal sealed class BallSweep
{
    // A ball this close to a surface counts as resting on it; also the query box's margin.
    private const float Skin = 1e-3f;
    // How far Jitter2 lets a contact sink before it pushes back.
    private const float Sink = 1e-2f;
    private const int MaxHits = 8;
    private static readonly float SameSurface = MathF.Cos(10f * MathF.PI / 180f);

    // Scratch lists of the thread that finds a ball's hits.
    [ThreadStatic] private static List<IDynamicTreeProxy>? _near;
    [ThreadStatic] private static List<Hit>? _found;
    private readonly List<RigidBody> _balls = new();
    private readonly List<Job> _jobs = new();
    private readonly Action<int> _findChunk;
    private World? _world;
    // Each ball's hits, MaxHits slots a ball in the order of the balls.
    private Hit[] _hits = new Hit[MaxHits * 64];

    public BallSweep() => _findChunk = FindChunk;

    private struct Hit
    {
        public float Time;
        public RigidBodyShape Shape;
        public JVector Point;
        public JVector Normal;
    }

    /// <summary>Balls swept in the last step; for tests and benchmarks.</summary>
    public int SweptLastStep { get; private set; }

    /// <summary>Swept balls handed to Jitter2's continuous collision in the last step.</summary>
    public int HandedOnLastStep { get; private set; }

    /// <summary>Whether a body is a lone solid sphere, which this sweep looks after.</summary>
    public static bool IsLoneSphere(RigidBody body)
    {
        RigidBodyShape? solid = null;
        foreach (var s in body.Shapes)
        {
            if (s is IColliderShape { Owner.isTrigger: true }) continue;
            if (solid is not null) return false;
            solid = s;
        }
        return solid is not null && Sphere(solid, body, out _, out _);
    }

    /// <summary>Sweeps the balls for a step of <paramref name="dt"/>; on worker threads when <paramref name="parallel"/>.</summary>
    public void Run(World world, float dt, bool parallel)
    {
        SweptLastStep = 0;
        HandedOnLastStep = 0;
        // Registering a contact can wake a body and reorder the active list, so the balls are
        // gathered first, in the order of their ids, which keeps the run the same however the
        // list happens to be ordered.
        _balls.Clear();
        var active = world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
            if (active[i].Tag is BodyHost { Owner: not null, SweptBall: not null }) _balls.Add(active[i]);
        _balls.Sort(ById);
        var slow = world.CcdVelocityThreshold;
        _jobs.Clear();
        foreach (var body in _balls)
        {
            var host = (BodyHost)body.Tag!;
            var shape = host.SweptBall!;
            var v = body.Velocity;
            if (body.MotionType == MotionType.Dynamic && host.Owner!.collisionDetectionMode != CollisionDetectionMode.Discrete &&
                v.LengthSquared() > slow * slow && Sphere(shape, body, out var centre, out var radius))
                _jobs.Add(new Job { Body = body, Ball = shape, Centre = centre, Radius = radius, Path = v * dt });
            else if (body.EnableCcd)
                body.EnableCcd = false;
        }
        _balls.Clear();
        SweptLastStep = _jobs.Count;
        if (_hits.Length < _jobs.Count * MaxHits) _hits = new Hit[_jobs.Count * MaxHits * 2];

        // Finding the hits only reads the world; registering them, in the balls' order, writes it.
        _world = world;
        if (parallel && _jobs.Count >= ParallelFrom)
            System.Threading.Tasks.Parallel.For(0, (_jobs.Count + Chunk - 1) / Chunk, _findChunk);
        else
            for (var i = 0; i < _jobs.Count; i++) Find(i);
        _world = null;

        for (var i = 0; i < _jobs.Count; i++)
        {
            var job = _jobs[i];
            if (job.Body.EnableCcd != job.HandOn) job.Body.EnableCcd = job.HandOn;
            if (job.HandOn)
            {
                HandedOnLastStep++;
                continue;
            }
            for (var k = 0; k < job.Hits; k++)
            {
                ref var h = ref _hits[i * MaxHits + k];
                // The contact joins the pair's own arbiter: ids in ascending order, body 1 the lower id's.
                var onBall = job.Centre - h.Normal * job.Radius;
                var other = h.Shape.RigidBody!;
                if (job.Ball.ShapeId < h.Shape.ShapeId)
                    world.RegisterContact(job.Ball.ShapeId, h.Shape.ShapeId, job.Body, other, onBall, h.Point, -h.Normal);
                else
                    world.RegisterContact(h.Shape.ShapeId, job.Ball.ShapeId, other, job.Body, h.Point, onBall, h.Normal);
                h.Shape = null!;
            }
        }
        _jobs.Clear();
    }

    private const int ParallelFrom = 64;
    private const int Chunk = 32;

    private static readonly Comparison<RigidBody> ById = static (a, b) => a.RigidBodyId.CompareTo(b.RigidBodyId);

    private static readonly Comparison<Hit> ByTime = static (a, b) =>
    {
        var c = a.Time.CompareTo(b.Time);
        return c != 0 ? c : a.Shape.ShapeId.CompareTo(b.Shape.ShapeId);
    };

    private struct Job
    {
        public RigidBody Body;
        public RigidBodyShape Ball;
        public JVector Centre;
        public float Radius;
        public JVector Path;
        public int Hits;
        public bool HandOn;
    }

    private void FindChunk(int chunk)
    {
        var end = Math.Min(_jobs.Count, (chunk + 1) * Chunk);
        for (var i = chunk * Chunk; i < end; i++) Find(i);
    }

    /// <summary>The ball's first hits along its path, into its slots; or that Jitter2 should sweep it instead.</summary>
    private void Find(int index)
    {
        var job = _jobs[index];
        var near = _near ??= new List<IDynamicTreeProxy>();
        var found = _found ??= new List<Hit>();
        var c0 = job.Centre;
        var radius = job.Radius;
        var path = job.Path;
        var end = c0 + path;
        var grow = new JVector(radius + Skin);
        var box = new JBoundingBox(JVector.Min(c0, end) - grow, JVector.Max(c0, end) + grow);
        near.Clear();
        var sink = new CollectionSink<IDynamicTreeProxy>(near);
        _world!.DynamicTree.Query(ref sink, box);
        var handOn = false;
        // Mesh triangles are tested in their body's frame, where the mesh keeps its corners and
        // normals; the ball's start and path are carried into it once a body.
        RigidBody? frameBody = null;
        JVector localC0 = default, localPath = default;
        foreach (var proxy in near)
        {
            if (proxy is not RigidBodyShape { RigidBody: { } other } shape || other == job.Body) continue;
            if (shape is IColliderShape { Owner.isTrigger: true }) continue;
            if (other.MotionType == MotionType.Dynamic)
            {
                if (other.Tag is BodyHost { SweptBall: not null }) continue;
                handOn = true;
                break;
            }
            bool hit;
            JVector point, normal;
            float t;
            switch (shape)
            {
                case ColliderTriangleShape mt:
                    if (frameBody != other)
                    {
                        frameBody = other;
                        localC0 = JVector.ConjugatedTransform(c0 - other.Position, other.Orientation);
                        localPath = JVector.ConjugatedTransform(path, other.Orientation);
                    }
                    var corners = mt.Topology.Corners;
                    var first = 3 * mt.Index;
                    hit = SweepTriangle(localC0, radius, localPath, corners[first], corners[first + 1], corners[first + 2], mt.Topology.Normals[first / 3],
                        out t, out point, out normal);
                    if (hit)
                    {
                        point = other.Position + JVector.Transform(point, other.Orientation);
                        normal = JVector.Transform(normal, other.Orientation);
                    }
                    break;
                case TriangleShape tri:
                    tri.GetWorldVertices(out var a, out var b, out var c);
                    hit = SweepTriangle(c0, radius, path, a, b, c, out t, out point, out normal);
                    break;
                case BoxShape bs:
                    hit = SweepBox(c0, radius, path, bs.Size * 0.5f, other.Position, JMatrix.CreateFromQuaternion(other.Orientation), out t, out point, out normal);
                    break;
                case TransformedShape { OriginalShape: BoxShape inner } tr:
                    var rot = JMatrix.CreateFromQuaternion(other.Orientation);
                    var centre = other.Position + JVector.Transform(tr.Translation, rot);
                    hit = SweepBox(c0, radius, path, inner.Size * 0.5f, centre, rot * tr.Transformation, out t, out point, out normal);
                    break;
                default:
                    // A shape the sweep has no test for: Jitter2 sweeps this ball.
                    handOn = true;
                    hit = false;
                    t = 0f;
                    point = normal = default;
                    break;
            }
            if (handOn) break;
            if (hit) found.Add(new Hit { Time = t, Shape = shape, Point = point, Normal = normal });
        }
        near.Clear();
        var count = 0;
        if (!handOn)
        {
            // The earliest few, one per surface direction (the triangles of one floor all meet the
            // ball at about the same place), chosen in an order that does not depend on the tree's.
            found.Sort(ByTime);
            var first = index * MaxHits;
            foreach (var hit in found)
            {
                var same = false;
                for (var k = 0; k < count && !same; k++) same = JVector.Dot(_hits[first + k].Normal, hit.Normal) >= SameSurface;
                if (same) continue;
                _hits[first + count++] = hit;
                if (count == MaxHits) break;
            }
        }
        found.Clear();
        job.Hits = count;
        job.HandOn = handOn;
        _jobs[index] = job;
    }

    /// <summary>
    /// The first touch of a sphere moving from <paramref name="c0"/> along <paramref name="d"/> with
    /// the front of a triangle: time 0..1, the point on the triangle and the normal towards the sphere.
    /// A sphere already touching the triangle's plane has an ordinary contact with it and is left to that.
    /// </summary>
    internal static bool SweepTriangle(in JVector c0, float r, in JVector d, in JVector a, in JVector b, in JVector c, out float t, out JVector point, out JVector normal)
    {
        var n = JVector.Cross(b - a, c - a);
        var len = n.Length();
        if (len < 1e-12f)
        {
            t = 0f;
            point = normal = default;
            return false;
        }
        return SweepTriangle(c0, r, d, a, b, c, n * (1f / len), out t, out point, out normal);
    }

    /// <summary>As above, with the triangle's unit normal <paramref name="n"/> known.</summary>
    private static bool SweepTriangle(in JVector c0, float r, in JVector d, in JVector a, in JVector b, in JVector c, in JVector n, out float t, out JVector point, out JVector normal)
    {
        t = 0f;
        point = default;
        normal = default;
        if (n.LengthSquared() < 0.5f) return false;
        var dist0 = JVector.Dot(c0 - a, n);
        var dn = JVector.Dot(d, n);
        // Behind the face (back faces do not collide) or not coming closer.
        if (dist0 < 0f || dn >= 0f) return false;
        // Resting on the plane or nearly (a ball rolling along its floor): left to the ordinary
        // contact unless it is driven into the plane deeper than the solver lets contacts sink.
        if (dist0 <= r + Skin && -dn < Sink) return false;
        if (dist0 > r)
        {
            var tPlane = (dist0 - r) / -dn;
            if (tPlane > 1f) return false;
            var onPlane = c0 + d * tPlane - n * r;
            if (Inside(onPlane, a, b, n) && Inside(onPlane, b, c, n) && Inside(onPlane, c, a, n))
            {
                t = tPlane;
                point = onPlane;
                normal = n;
                return true;
            }
        }
        // Already touching the triangle: the ordinary contact has it.
        if ((c0 - SphereContact.ClosestOnTriangle(c0, a, b, c)).LengthSquared() <= r * r) return false;
        // Past the face: the first edge or corner the sphere meets.
        var best = float.MaxValue;
        Consider(RayCylinder(c0, d, a, b, r), ref best);
        Consider(RayCylinder(c0, d, b, c, r), ref best);
        Consider(RayCylinder(c0, d, c, a, r), ref best);
        Consider(RaySphere(c0, d, a, r), ref best);
        Consider(RaySphere(c0, d, b, r), ref best);
        Consider(RaySphere(c0, d, c, r), ref best);
        if (best > 1f) return false;
        var at = c0 + d * best;
        var q = SphereContact.ClosestOnTriangle(at, a, b, c);
        var towards = at - q;
        var dl = towards.Length();
        if (dl < 1e-9f) return false;
        t = best;
        point = q;
        normal = towards * (1f / dl);
        return true;
    }

    /// <summary>The first touch of a moving sphere with a box, found against the box grown by the radius.</summary>
    internal static bool SweepBox(in JVector c0, float r, in JVector d, in JVector half, in JVector centre, in JMatrix rot, out float t, out JVector point, out JVector normal)
    {
        t = 0f;
        point = default;
        normal = default;
        var o = JVector.TransposedTransform(c0 - centre, rot);
        var dir = JVector.TransposedTransform(d, rot);
        var nearest = Clamp(o, half);
        var gap = (o - nearest).Length() - r;
        if (gap <= 0f || (gap <= Skin && dir.Length() < Sink)) return false;
        var tMin = 0f;
        var tMax = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            var ha = (axis == 0 ? half.X : axis == 1 ? half.Y : half.Z) + r;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (MathF.Abs(oa) > ha) return false;
                continue;
            }
            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        var at = o + dir * tMin;
        var q = Clamp(at, half);
        var towards = at - q;
        var dl = towards.Length();
        if (dl < 1e-9f) return false;
        t = tMin;
        point = centre + JVector.Transform(q, rot);
        normal = JVector.Transform(towards * (1f / dl), rot);
        return true;
    }

    private static JVector Clamp(in JVector p, in JVector half) =>
        new(Math.Clamp(p.X, -half.X, half.X), Math.Clamp(p.Y, -half.Y, half.Y), Math.Clamp(p.Z, -half.Z, half.Z));

    private static void Consider(float t, ref float best)
    {
        if (t >= 0f && t < best) best = t;
    }

    /// <summary>When a ray first comes within <paramref name="r"/> of the segment p–q's inner part; −1 if never.</summary>
    private static float RayCylinder(in JVector o, in JVector d, in JVector p, in JVector q, float r)
    {
        var ab = q - p;
        var ao = o - p;
        var abab = JVector.Dot(ab, ab);
        var abd = JVector.Dot(ab, d);
        var abao = JVector.Dot(ab, ao);
        var qa = abab * JVector.Dot(d, d) - abd * abd;
        if (qa < 1e-12f) return -1f;
        var qb = abab * JVector.Dot(d, ao) - abd * abao;
        var qc = abab * JVector.Dot(ao, ao) - abao * abao - r * r * abab;
        var disc = qb * qb - qa * qc;
        if (disc < 0f) return -1f;
        var t = (-qb - MathF.Sqrt(disc)) / qa;
        if (t < 0f) return -1f;
        var s = abao + t * abd;
        return s >= 0f && s <= abab ? t : -1f;
    }

    /// <summary>When a ray first comes within <paramref name="r"/> of point v; −1 if never.</summary>
    private static float RaySphere(in JVector o, in JVector d, in JVector v, float r)
    {
        var m = o - v;
        var dd = JVector.Dot(d, d);
        if (dd < 1e-12f) return -1f;
        var b = JVector.Dot(m, d);
        var c = JVector.Dot(m, m) - r * r;
        if (c <= 0f || b > 0f) return -1f;
        var disc = b * b - dd * c;
        if (disc < 0f) return -1f;
        return (-b - MathF.Sqrt(disc)) / dd;
    }

    private static bool Inside(in JVector p, in JVector from, in JVector to, in JVector n) =>
        JVector.Dot(JVector.Cross(to - from, p - from), n) >= 0f;

    internal static bool Sphere(RigidBodyShape s, RigidBody body, out JVector centre, out float radius)
    {
        switch (s)
        {
            case SphereShape sphere:
                centre = body.Position;
                radius = sphere.Radius;
                return true;
            case TransformedShape { OriginalShape: SphereShape inner } t:
                centre = body.Position + JVector.Transform(t.Translation, body.Orientation);
                radius = inner.Radius;
                return true;
            default:
                centre = default;
                radius = 0f;
                return false;
        }
    }
}
