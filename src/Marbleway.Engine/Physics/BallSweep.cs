using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marbleway.Engine;

/// <summary>
/// The balls' contacts and continuous collision, in one pass inside each step before Jitter2's
/// narrow phase. Each ball finds the triangles of the standing meshes around it in their triangle
/// trees and gets a contact with each it touches, worked out from the mesh's neighbour table as
/// the contact filter does for Jitter2's triangles (so a ball rolls over inner edges and seams);
/// standing triangles are never paired with balls in Jitter2's broad phase. A moving ball is also
/// swept as a sphere along its path against those triangles and the boxes and triangles near it,
/// and the first surfaces it would reach within the step, and does not touch yet, get a
/// predicted contact that the solver keeps it from closing past — as Jitter2's own continuous
/// collision does, without its four general passes over every nearby shape. Balls slower than
/// Jitter2's threshold for it are not swept. A ball with a loose body near its path (a domino, a
/// falling block) is handed to Jitter2's continuous collision for that step, keeping only its
/// standing-mesh contacts from here; other continuous bodies keep Jitter2's throughout.
/// </summary>
internal sealed class BallSweep
{
    // A ball this close to a surface counts as resting on it; also the query box's margin.
    private const float Skin = 1e-3f;
    // How far Jitter2 lets a contact sink before it pushes back.
    private const float Sink = 1e-2f;
    private const int MaxHits = 8;
    private const int MaxTouches = 16;
    private static readonly float SameSurface = MathF.Cos(10f * MathF.PI / 180f);

    // Scratch lists of the thread that finds a ball's hits.
    [ThreadStatic] private static List<IDynamicTreeProxy>? _near;
    [ThreadStatic] private static List<Hit>? _found;
    [ThreadStatic] private static List<Touch>? _touching;
    [ThreadStatic] private static List<int>? _tris;
    private readonly List<RigidBody> _balls = new();
    private readonly List<Job> _jobs = new();
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> _findBatch;
    private World? _world;
    // Each ball's hits and touches, MaxHits and MaxTouches slots a ball in the order of the balls.
    private Hit[] _hits = new Hit[MaxHits * 64];
    private Touch[] _touches = new Touch[MaxTouches * 64];

    public BallSweep() => _findBatch = FindBatch;

    private struct Hit
    {
        public float Time;
        public ulong Id;
        public RigidBody Other;
        public bool Standing;
        public JVector Point;
        public JVector Normal;
    }

    /// <summary>A ball touching a standing triangle: the point on the triangle, the normal towards the ball.</summary>
    private struct Touch
    {
        public ulong Id;
        public StandingMesh Mesh;
        public JVector Point;
        public JVector Normal;
        public float Penetration;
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

    /// <summary>
    /// Finds and registers the balls' contacts and predicted contacts for a step of
    /// <paramref name="dt"/>; on Jitter2's worker threads when <paramref name="parallel"/>.
    /// </summary>
    public void Run(World world, ContactRecorder recorder, float dt, bool parallel)
    {
        SweptLastStep = 0;
        HandedOnLastStep = 0;
        // Registering a contact can wake a body and reorder the active list, so the balls are
        // gathered first, in the order of their ids, which keeps the run the same however the
        // list happens to be ordered.
        _balls.Clear();
        var active = world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
            if (active[i].Tag is BodyHost { Owner: not null, SweptBall: not null } && active[i].MotionType == MotionType.Dynamic) _balls.Add(active[i]);
        if (_balls.Count == 0) return;
        _balls.Sort(ById);
        var slow = world.CcdVelocityThreshold;
        _jobs.Clear();
        foreach (var body in _balls)
        {
            var host = (BodyHost)body.Tag!;
            var shape = host.SweptBall!;
            if (!Sphere(shape, body, out var centre, out var radius)) continue;
            var v = body.Velocity;
            var sweep = host.Owner!.collisionDetectionMode != CollisionDetectionMode.Discrete && v.LengthSquared() > slow * slow;
            if (!sweep && body.EnableCcd) body.EnableCcd = false;
            if (sweep) SweptLastStep++;
            _jobs.Add(new Job { Body = body, Ball = shape, Centre = centre, Radius = radius, Path = sweep ? v * dt : JVector.Zero, Sweep = sweep });
        }
        _balls.Clear();
        if (_hits.Length < _jobs.Count * MaxHits)
        {
            _hits = new Hit[_jobs.Count * MaxHits * 2];
            _touches = new Touch[_jobs.Count * MaxTouches * 2];
        }

        // Each ball's contacts are found and registered on one thread; turning continuous
        // collision on or off and noting the kept contacts, in the balls' order, come after.
        _world = world;
        if (parallel && _jobs.Count >= ParallelFrom)
            Jitter2.Parallelization.Parallel.ForBatch(0, _jobs.Count, (_jobs.Count + Chunk - 1) / Chunk, _findBatch);
        else
            for (var i = 0; i < _jobs.Count; i++) Find(i);
        _world = null;

        // The contacts the step kept, for the contact calls, are noted on this thread alone.
        for (var i = 0; i < _jobs.Count; i++)
        {
            var job = _jobs[i];
            if (job.Sweep && job.Body.EnableCcd != job.HandOn) job.Body.EnableCcd = job.HandOn;
            if (job.HandOn) HandedOnLastStep++;
            var ball = ((IColliderShape)job.Ball).Owner;
            for (var k = 0; k < job.Touches; k++)
            {
                ref var t = ref _touches[i * MaxTouches + k];
                var other = t.Mesh.Host.Body;
                var onBall = job.Centre - t.Normal * job.Radius;
                if (job.Ball.ShapeId < t.Id)
                    recorder.RecordAlone(job.Ball.ShapeId, t.Id, new ContactRecorder.Kept(job.Body, other, ball, onBall, t.Point, -t.Normal, t.Penetration));
                else
                    recorder.RecordAlone(t.Id, job.Ball.ShapeId, new ContactRecorder.Kept(other, job.Body, t.Mesh.Owner, t.Point, onBall, t.Normal, t.Penetration));
                t.Mesh = null!;
            }
        }
        _jobs.Clear();
    }

    private const int ParallelFrom = 64;
    private const int Chunk = 16;

    private static readonly Comparison<RigidBody> ById = static (a, b) => a.RigidBodyId.CompareTo(b.RigidBodyId);

    private static readonly Comparison<Hit> ByTime = static (a, b) =>
    {
        var c = a.Time.CompareTo(b.Time);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };

    private static readonly Comparison<Touch> ById2 = static (a, b) => a.Id.CompareTo(b.Id);

    private struct Job
    {
        public RigidBody Body;
        public RigidBodyShape Ball;
        public JVector Centre;
        public float Radius;
        public JVector Path;
        public bool Sweep;
        public int Hits;
        public int Touches;
        public bool HandOn;
    }

    /// <summary>
    /// The ball's contacts go to their pairs' arbiters, which Jitter2 lets any thread do; the
    /// solver orders its work itself, so the run does not depend on which thread came first.
    /// </summary>
    private void Register(int index, in Job job)
    {
        var world = _world!;
        for (var k = 0; k < job.Touches; k++)
        {
            ref var t = ref _touches[index * MaxTouches + k];
            var other = t.Mesh.Host.Body;
            var onBall = job.Centre - t.Normal * job.Radius;
            // Ids in ascending order, body 1 the lower id's, as Jitter2's own arbiters have them.
            if (job.Ball.ShapeId < t.Id)
                world.RegisterContact(job.Ball.ShapeId, t.Id, job.Body, other, onBall, t.Point, -t.Normal);
            else
                world.RegisterContact(t.Id, job.Ball.ShapeId, other, job.Body, t.Point, onBall, t.Normal);
        }
        for (var k = 0; k < job.Hits; k++)
        {
            ref var h = ref _hits[index * MaxHits + k];
            var onBall = job.Centre - h.Normal * job.Radius;
            if (job.Ball.ShapeId < h.Id)
                world.RegisterContact(job.Ball.ShapeId, h.Id, job.Body, h.Other, onBall, h.Point, -h.Normal);
            else
                world.RegisterContact(h.Id, job.Ball.ShapeId, h.Other, job.Body, h.Point, onBall, h.Normal);
            h.Other = null!;
        }
    }

    private void FindBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (var i = batch.Start; i < batch.End; i++) Find(i);
    }

    /// <summary>The ball's touches and first hits along its path, into its slots; or that Jitter2 should sweep it instead.</summary>
    private void Find(int index)
    {
        var job = _jobs[index];
        var near = _near ??= new List<IDynamicTreeProxy>();
        var found = _found ??= new List<Hit>();
        var touching = _touching ??= new List<Touch>();
        var tris = _tris ??= new List<int>();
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
            if (proxy is StandingMesh standing)
            {
                Standing(standing, job, touching, found, tris);
                continue;
            }
            if (!job.Sweep) continue;
            if (proxy is not RigidBodyShape { RigidBody: { } other } shape || other == job.Body) continue;
            if (shape is IColliderShape { Owner.isTrigger: true }) continue;
            if (shape is ColliderTriangleShape { Standing: not null }) continue;
            if (other.MotionType == MotionType.Dynamic)
            {
                if (other.Tag is BodyHost { SweptBall: not null }) continue;
                handOn = true;
                continue;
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
            if (hit) found.Add(new Hit { Time = t, Id = shape.ShapeId, Other = other, Point = point, Normal = normal });
        }
        near.Clear();

        // Touches in the order of their ids, whatever the order the trees gave them in.
        touching.Sort(ById2);
        var touches = Math.Min(touching.Count, MaxTouches);
        for (var k = 0; k < touches; k++) _touches[index * MaxTouches + k] = touching[k];
        touching.Clear();

        // The earliest few hits, one per surface direction (the triangles of one floor all meet the
        // ball at about the same place), chosen in an order that does not depend on the tree's.
        var count = 0;
        found.Sort(ByTime);
        var firstHit = index * MaxHits;
        foreach (var hit in found)
        {
            // Jitter2 sweeps a handed-on ball against the shapes in its broad phase, which holds no
            // standing triangles for balls: only those hits are kept, and no other hit may crowd one out.
            if (handOn && !hit.Standing) continue;
            var same = false;
            for (var k = 0; k < count && !same; k++) same = JVector.Dot(_hits[firstHit + k].Normal, hit.Normal) >= SameSurface;
            if (same) continue;
            _hits[firstHit + count++] = hit;
            if (count == MaxHits) break;
        }
        found.Clear();
        job.Hits = count;
        job.Touches = touches;
        job.HandOn = handOn;
        _jobs[index] = job;
        Register(index, job);
    }

    /// <summary>The ball against the triangles of one standing mesh near it: its touches and, if it moves, its hits.</summary>
    private void Standing(StandingMesh mesh, in Job job, List<Touch> touching, List<Hit> found, List<int> tris)
    {
        var body = mesh.Host.Body;
        var o = body.Orientation;
        var p = JVector.ConjugatedTransform(job.Centre - body.Position, o);
        var path = job.Sweep ? JVector.ConjugatedTransform(job.Path, o) : JVector.Zero;
        var radius = job.Radius;
        var end = p + path;
        var grow = new JVector(radius + Skin);
        tris.Clear();
        var topo = mesh.Topology;
        topo.Tree.Query(JVector.Min(p, end) - grow, JVector.Max(p, end) + grow, tris);
        var corners = topo.Corners;
        var normals = topo.Normals;
        foreach (var i in tris)
        {
            var a = corners[3 * i];
            var b = corners[3 * i + 1];
            var c = corners[3 * i + 2];
            var closest = SphereContact.ClosestOnTriangle(p, a, b, c);
            if ((p - closest).LengthSquared() < radius * radius)
            {
                var kind = SphereContact.OnTriangle(topo, i, p, radius, out var q, out var n);
                if (kind is SphereContact.MeshContact.Face or SphereContact.MeshContact.Edge)
                {
                    var wq = body.Position + JVector.Transform(q, o);
                    var wn = JVector.Transform(n, o);
                    if (kind == SphereContact.MeshContact.Face || ContactFilter.KeepEdge(_world!, wq, wn, JVector.Transform(normals[i], o), null, mesh, i))
                        touching.Add(new Touch { Id = mesh.FirstId + (ulong)i, Mesh = mesh, Point = wq, Normal = wn, Penetration = radius - JVector.Dot(p - q, n) });
                }
                // Touching: the contact has it; the sweep leaves touched triangles be.
                continue;
            }
            if (!job.Sweep) continue;
            if (SweepTriangle(p, radius, path, a, b, c, normals[i], out var t, out var point, out var normal))
                found.Add(new Hit
                {
                    Time = t, Id = mesh.FirstId + (ulong)i, Other = body, Standing = true,
                    Point = body.Position + JVector.Transform(point, o), Normal = JVector.Transform(normal, o),
                });
        }
        tris.Clear();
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
