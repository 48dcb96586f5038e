/*
 * Checks the geometry made by MeshBuilder and SweepPath, and the rules that Mesh and MeshRenderer
 * keep. Shapes are added to a builder under its current transform and colour, and ToMesh turns
 * them into a Mesh. Results are mostly measured, by cross products, areas and distances, and not
 * compared with stored vertex lists. In a mesh the cross product of a triangle's two edges from
 * its first vertex points out of its front, and AssertWellFormed and the facing tests rest on
 * that. Only the material test needs a host.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// The cross-section of a chute, listed counter-clockwise, with walls and floor 0.04 thick. The
    /// inner floor lies at y = 0 and runs from −0.25 to 0.25, so a path swept with it runs along
    /// the middle of the floor.
    /// </summary>
    private static readonly List<Vector2> UOutline =
    [
        new(-0.29f, -0.04f), new(0.29f, -0.04f), new(0.29f, 0.18f), new(0.25f, 0.18f),
        new(0.25f, 0f), new(-0.25f, 0f), new(-0.25f, 0.18f), new(-0.29f, 0.18f),
    ];

    /// <summary>Closed solids and the point inside them that every face must face away from.</summary>
    public static TheoryData<string, Vector3> Solids => new()
    {
        { "box", new Vector3(1, 2, 3) },
        { "sphere", new Vector3(0, 1, 0) },
        { "cylinder", new Vector3(0, 0.5f, 0) },
        { "cone", new Vector3(0, 0.25f, 0) },
        { "frustum", new Vector3(0.5f, 0, 0) },
        { "torus", new Vector3(0.3f, 0, 0) },
    };

    /// <summary>
    /// The names must match the rows of Solids, and each inside point there must lie within the
    /// shape made here. The cylinder, for one, runs from y = 0 to 1 and its point is at 0.5. Change
    /// both together.
    /// </summary>
    private static Mesh Build(string shape) => shape switch
    {
        "box" => new MeshBuilder().AddBox(new Vector3(1, 2, 3), new Vector3(1, 0.5f, 2)).ToMesh(),
        "sphere" => new MeshBuilder().AddSphere(new Vector3(0, 1, 0), 0.5f).ToMesh(),
        "cylinder" => new MeshBuilder().AddCylinder(Vector3.Zero, new Vector3(0, 1, 0), 0.2f).ToMesh(),
        "cone" => new MeshBuilder().AddCone(Vector3.Zero, new Vector3(0, 1, 0), 0.3f).ToMesh(),
        "frustum" => new MeshBuilder().AddFrustum(Vector3.Zero, Vector3.UnitX, 0.3f, 0.1f).ToMesh(),
        // A tube point: inside the tube, on the centre circle.
        "torus" => new MeshBuilder().AddTorus(Vector3.Zero, 0.3f, 0.05f).ToMesh(),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// The shared check for a mesh from the builder: one unit normal and one uv for each vertex,
    /// whole triangles, indices in range, and windings that agree with the normals.
    /// </summary>
    private static void AssertWellFormed(Mesh mesh)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, uv.Length);
        Assert.All(n, static x => Assert.Equal(1f, x.Length(), 4));
        var tris = mesh.triangles;
        Assert.NotEmpty(tris);
        Assert.Equal(0, tris.Length % 3);
        Assert.All(tris, i => Assert.InRange(i, 0, v.Length - 1));
        // Each triangle's winding agrees with its vertex normals: clockwise seen from the front.
        for (var t = 0; t < tris.Length; t += 3)
        {
            // The length of this product is twice the triangle's area, so a triangle without area
            // gives 0 and fails the check below as well.
            var face = Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);
            // The three normals are added because on a curved surface they differ from corner to
            // corner; their sum points roughly the way the whole triangle faces.
            Assert.True(Vector3.Dot(face, n[tris[t]] + n[tris[t + 1]] + n[tris[t + 2]]) > 0f, $"triangle {t / 3} winds against its normals");
        }
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_well_formed_and_face_outward(string shape, Vector3 inside)
    {
        var mesh = Build(shape);
        AssertWellFormed(mesh);
        var v = mesh.vertices;
        var tris = mesh.triangles;
        for (var t = 0; t < tris.Length; t += 3)
        {
            var a = v[tris[t]];
            // Worked out from the positions alone, so a shape whose normals and windings are both
            // turned inward is caught here, though AssertWellFormed lets it pass.
            var face = Vector3.Cross(v[tris[t + 1]] - a, v[tris[t + 2]] - a);
            var centroid = (a + v[tris[t + 1]] + v[tris[t + 2]]) / 3f;
            // In a convex solid the way from an inner point to any face leads outward, so its dot
            // product with an outward face is positive.
            var away = centroid - inside;
            // A torus is not convex, so one inner point will not do for all its faces. Dropping Y,
            // normalising and scaling by 0.3 gives the nearest point on the tube's centre circle,
            // and the face must look away from that.
            if (shape == "torus") away = centroid - Vector3.Normalize(centroid with { Y = 0 }) * 0.3f;
            Assert.True(Vector3.Dot(face, away) > 0f, $"{shape} triangle {t / 3} faces inward");
        }
    }

    [Fact]
    public void Straight_and_ramped_paths_fall_by_their_grade()
    {
        var straight = new SweepPath().Straight(1f, 0.04f);
        // The length is measured on the level: Z comes to the full 1 while Y falls by 1 · 0.04.
        AssertNear(new Vector3(0, -0.04f, 1), straight.endPosition);
        Assert.Equal(0f, straight.endYaw);

        // The grade changes evenly, so the drop is the mean grade times the length.
        var ramp = new SweepPath().Ramp(2f, 0.04f, 1f);
        // The mean grade is (0.04 + 1) / 2 = 0.52, and over a length of 2 the path falls by 1.04.
        AssertNear(new Vector3(0, -(0.04f + 1f) / 2f * 2f, 2), ramp.endPosition);
    }

    /// <summary>
    /// Each row holds the turn in degrees, the end point and the end yaw. For 45° the circle's
    /// centre is at (1, 0, 0), so the end is at x = 1 − cos 45° ≈ 0.293 and z = sin 45° ≈ 0.707,
    /// and the drop is the grade times the arc length π/4.
    /// </summary>
    public static TheoryData<float, Vector3, float> Turns => new()
    {
        // A right quarter turn of radius 1 from the origin heading +z ends at (1, −g·π/2, 1) heading +x.
        { 90f, new Vector3(1, -0.04f * MathF.PI / 2f, 1), 90f },
        { -90f, new Vector3(-1, -0.04f * MathF.PI / 2f, 1), -90f },
        { 45f, new Vector3(1 - MathF.Cos(MathF.PI / 4), -0.04f * MathF.PI / 4f, MathF.Sin(MathF.PI / 4)), 45f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Arcs_turn_about_y_and_fall_along_the_arc(float degrees, Vector3 end, float yaw)
    {
        var path = new SweepPath().Arc(1f, degrees, 0.04f);
        AssertNear(end, path.endPosition);
        Assert.Equal(yaw, path.endYaw, 3);
        // Yaw alone, with no pitch: the fall of the path must not tilt its end rotation.
        var expected = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 0, 0);
        Assert.True(MathEx.Angle(expected, path.endRotation) < 0.01f);
    }

    [Fact]
    public void A_swept_chute_is_well_formed_and_its_exit_floor_is_at_the_path_end()
    {
        // Goes 0.5 along +z, turns right to (1, 1.5) in x and z, then goes 0.25 along +x and ends
        // at (1.25, 1.5). The level length is 0.75 + π/2, which gives the drop checked below.
        var path = new SweepPath().Straight(0.5f, 0.04f).Arc(1f, 90f, 0.04f).Straight(0.25f, 0.04f);
        var mesh = new MeshBuilder().AddSweep(UOutline, path, closed: true, capEnds: true).ToMesh();
        AssertWellFormed(mesh);

        var exit = path.endPosition;
        AssertNear(new Vector3(1.25f, -0.04f * (0.75f + MathF.PI / 2f), 1.5f), exit);
        // The inner floor corners at the exit lie half the inner width either side of the centre line.
        var heading = Vector3.UnitX;
        // With the heading along +x, the right-hand side is −z.
        var right = -Vector3.UnitZ;
        var v = mesh.vertices;
        Assert.Contains(v, p => Vector3.Distance(p, exit + right * 0.25f) < 1e-4f);
        Assert.Contains(v, p => Vector3.Distance(p, exit - right * 0.25f) < 1e-4f);
        // No vertex lies beyond the exit along the heading, so the chute ends in a cut square to
        // its path.
        Assert.DoesNotContain(v, p => Vector3.Dot(p - exit, heading) > 1e-3f);

        // The right floor corner is 0.25 − 0.1 = 0.15 from this spot and so within 0.2. Corners
        // are shared in position by several faces, so the normal picks out the vertices that
        // belong to the floor.
        var floorUp = mesh.normals.Where((n, i) => Vector3.Distance(v[i], exit + right * 0.1f) < 0.2f && n.Y > 0.9f);
        Assert.NotEmpty(floorUp);
    }

    [Fact]
    public void An_open_profile_faces_to_the_right_of_its_direction()
    {
        // Right rim, down, across, up to the left rim: the inner surface of a chute.
        var profile = new List<Vector2> { new(0.25f, 0.18f), new(0.25f, 0), new(-0.25f, 0), new(-0.25f, 0.18f) };
        var mesh = new MeshBuilder().AddSweep(profile, new SweepPath().Straight(1f)).ToMesh();
        AssertWellFormed(mesh);
        var n = mesh.normals;
        Assert.Contains(n, static x => x.Y > 0.99f);     // the floor faces up
        // An open profile gives one surface only, so nothing may face down as the underside of a
        // closed chute would.
        Assert.DoesNotContain(n, static x => x.Y < -0.5f);
        Assert.Contains(n, static x => x.X < -0.99f);   // right wall faces inward (−x)
        Assert.Contains(n, static x => x.X > 0.99f);    // left wall faces inward (+x)
    }

    [Fact]
    public void Transform_places_and_submeshes_split_the_geometry()
    {
        var b = new MeshBuilder();
        // Added before BeginSubmesh, so the box goes into submesh 0 with the builder's starting
        // colour and no transform.
        b.AddBox(Vector3.Zero, Vector3.One);
        b.BeginSubmesh();
        // Applies to what is added from here on. System.Numerics multiplies from left to right, so
        // the scale comes before the move.
        b.transform = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10, 0, 0);
        b.color = Color.red;
        b.AddSphere(Vector3.Zero, 0.5f);
        var mesh = b.ToMesh();
        AssertWellFormed(mesh);
        Assert.Equal(2, mesh.subMeshCount);
        // A box has 6 faces of 2 triangles, so 6 · 2 · 3 = 36 indices.
        Assert.Equal(36, mesh.GetTriangles(0).Length);
        // The sphere's radius of 0.5 is doubled to 1 and then moved by 10, so it reaches x = 11.
        // Moving before scaling would give 21.
        Assert.Equal(11f, mesh.bounds.max.X, 4);
        Assert.Equal(Color.white, mesh.colors[0]);
        // The last vertex belongs to the sphere, which was added after the colour changed.
        Assert.Equal(Color.red, mesh.colors[^1]);
    }

    [Fact]
    public void A_triangle_given_a_facing_turns_its_front_that_way_under_the_transform_and_a_flat_one_is_left_out()
    {
        // A mirror turns the winding of a triangle round, so the builder has to allow for it when
        // it chooses the order of the corners.
        var b = new MeshBuilder { transform = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0, 0, 5) };
        var i0 = b.AddVertex(Vector3.Zero, Vector3.UnitX, Vector2.Zero);
        var i1 = b.AddVertex(Vector3.UnitY, Vector3.UnitX, Vector2.Zero);
        var i2 = b.AddVertex(Vector3.UnitZ, Vector3.UnitX, Vector2.Zero);
        var i3 = b.AddVertex(Vector3.UnitY * 2f, Vector3.UnitX, Vector2.Zero);
        // The same three corners in both orders with one facing: whichever order is wrong has to
        // be swapped, so both must come out facing the same way.
        b.AddTriangle(i0, i1, i2, Vector3.UnitX).AddTriangle(i0, i2, i1, Vector3.UnitX);
        // These corners lie in a row on the y axis at 0, 1 and 2. A triangle without area has no
        // front, and leaving it out makes the index count 6 and not 9.
        b.AddTriangle(i0, i1, i3, Vector3.UnitX);
        var mesh = b.ToMesh();
        var v = mesh.vertices;
        var tris = mesh.triangles;
        Assert.Equal(6, tris.Length);
        // The mirror turns +x into −x, so both triangles face −x in the mesh.
        for (var t = 0; t < tris.Length; t += 3)
            Assert.True(Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]).X < 0f, $"triangle {t / 3} faces +x");
    }

    [Fact]
    public void A_quad_with_world_uvs_measures_its_edges_before_the_transform()
    {
        var b = new MeshBuilder { transform = Matrix4x4.CreateScale(3f) };
        // The edges are 2 and 0.5 long before the transform. Measured after the scale of 3 they
        // would give uvs of 6 and 1.5.
        b.AddQuad(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 0.5f, 0), new Vector3(0, 0.5f, 0), -Vector3.UnitZ, worldUv: true);
        b.AddQuad(Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 0.5f, 0), new Vector3(0, 0.5f, 0), -Vector3.UnitZ);
        var uv = b.ToMesh().uv;
        Assert.Equal([Vector2.Zero, new(2, 0), new(2, 0.5f), new(0, 0.5f)], uv[..4]);
        // The second quad has the same corners but no world uvs, so its uvs run from 0 to 1
        // whatever its size.
        Assert.Equal([Vector2.Zero, new(1, 0), new(1, 1), new(0, 1)], uv[4..]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Triangulating_a_concave_outline_covers_it_with_triangles_wound_as_it_is(bool reversed)
    {
        // The same shape listed the other way round, which makes it clockwise.
        var outline = reversed ? Enumerable.Reverse(UOutline).ToList() : UOutline;
        // Signed area: positive for corners in counter-clockwise order, negative for clockwise.
        static float Area(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
        var polygon = 0f;
        // Adds up the triangles from the origin to each edge, the last edge joining back to the
        // first corner. Parts outside the outline cancel by sign, so this holds for a concave
        // shape too: 0.58 · 0.22 − 0.5 · 0.18 = 0.0376, negative when reversed.
        for (var i = 0; i < outline.Count; i++) polygon += Area(Vector2.Zero, outline[i], outline[(i + 1) % outline.Count]);

        var tris = MeshBuilder.Triangulate(outline);
        // A simple outline of n corners splits into n − 2 triangles, so these 8 corners give 6
        // triangles and 18 indices.
        Assert.Equal((outline.Count - 2) * 3, tris.Count);
        var covered = 0f;
        for (var t = 0; t < tris.Count; t += 3)
        {
            var area = Area(outline[tris[t]], outline[tris[t + 1]], outline[tris[t + 2]]);
            // With all signs the same no triangle can cancel another, so one laid across the
            // hollow of the U adds to the sum compared below.
            Assert.True(MathF.Sign(area) == MathF.Sign(polygon), $"triangle {t / 3} is wound against the outline");
            covered += area;
        }
        Assert.Equal(polygon, covered, 5);
    }

    [Fact]
    public void Mesh_recalculates_normals_and_rejects_indices_out_of_range()
    {
        // The vertices have to be set before the triangles, because the indices are checked
        // against them when they are assigned.
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX] };
        mesh.triangles = [0, 1, 2];
        mesh.RecalculateNormals();
        // Clockwise seen from −z: the normal points at the viewer there.
        Assert.All(mesh.normals, static n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.bounds.center);
        // With three vertices the highest index is 2, so 3 is refused. Two indices, as in the next
        // line, do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
    }

    [Fact]
    public void Material_property_gives_a_per_renderer_copy()
    {
        using var scene = GameHost.Headless();
        var shared = new Material(Color.blue) { name = "wood" };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material makes the copy and puts it in place of the shared one on this renderer.
        // Later reads give that same copy, so the colour set on it stays and neither the shared
        // material nor renderer "b" changes.
        var own = a.material;
        own.color = Color.red;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(Color.blue, shared.color);
        Assert.Same(shared, b.sharedMaterial);
    }

    /// <summary>
    /// Compares by distance, since the sines, cosines and sums along a path leave small float
    /// errors that an exact comparison would not allow.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
