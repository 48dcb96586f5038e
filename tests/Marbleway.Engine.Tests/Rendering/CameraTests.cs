/*
 * Checks how Camera turns world points into screen points and back, how it casts rays, and which
 * camera Camera.main gives. Each test opens a headless host first and then places cameras in it,
 * mostly through MakeCamera. Screen X grows to the right and Y upward in pixels, and Z is the
 * depth ahead of the camera. The expected pixels rest on the host's 1280 by 720 view, except where
 * a target texture sets another size.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The angles are in degrees. The MainCamera tag is there for the Camera.main test, which needs
    /// its two tagged cameras to differ only in order and state.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool ortho = false, float fov = 60f)
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.orthographic = ortho;
        cam.orthographicSize = 3f;
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return cam;
    }

    [Fact]
    public void Points_right_up_and_ahead_appear_right_up_and_at_positive_depth()
    {
        using var scene = GameHost.Headless();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));

        Assert.Equal(1280 / 2f, centre.X, 2);
        Assert.Equal(720 / 2f, centre.Y, 2);
        Assert.Equal(5f, centre.Z, 4);
        // One unit at depth 5 covers 360 / (5·tan 30°) ≈ 125 pixels, far above the 10 asked for.
        // The other axis must stay put, which catches a roll or swapped axes.
        Assert.True(right.X > centre.X + 10 && MathF.Abs(right.Y - centre.Y) < 1e-3f);
        Assert.True(up.Y > centre.Y + 10 && MathF.Abs(up.X - centre.X) < 1e-3f);
        // The top of a 60° view at depth 5 lies tan(30°)·5 above the axis.
        var top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(MathF.PI / 6) * 5, 5));
        Assert.Equal(720f, top.Y, 1);
    }

    [Fact]
    public void A_turned_camera_sees_its_forward_at_the_centre()
    {
        using var scene = GameHost.Headless();
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(0, 90, 0));
        // Yaw 90 looks along +x; its right is then −z.
        var ahead = cam.WorldToScreenPoint(new Vector3(5, 2, 3));
        var toMinusZ = cam.WorldToScreenPoint(new Vector3(5, 2, 2));
        Assert.Equal(640f, ahead.X, 2);
        // Depth is measured from the camera and not from the origin: 5 − 1 = 4.
        Assert.Equal(4f, ahead.Z, 4);
        Assert.True(toMinusZ.X > ahead.X);
    }

    /// <summary>
    /// Covers a plain view, pitch with yaw, a pose with roll, a camera looking straight down, where
    /// yaw and roll fall together, and an orthographic one.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, false, 60f },
        { new Vector3(-2.5f, 2.2f, -3f), new Vector3(30, 40, 0), false, 45f },
        { new Vector3(4, 8, -6), new Vector3(60, -135, 10), false, 75f },
        { new Vector3(1, 5, 1), new Vector3(90, 0, 0), false, 30f },
        { new Vector3(0, 3, -4), new Vector3(35, 20, 0), true, 60f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_points_and_rays_round_trip(Vector3 position, Vector3 euler, bool ortho, float fov)
    {
        using var scene = GameHost.Headless();
        var cam = MakeCamera(position, euler, ortho, fov);
        // The points lie at the centre, near two opposite corners and in between, at depths from
        // 0.5 to 20, so an error that cancels out at the centre still shows.
        foreach (var (sx, sy, depth) in new[] { (640f, 360f, 2f), (10f, 700f, 7.5f), (1200f, 30f, 20f), (300f, 400f, 0.5f) })
        {
            var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
            var back = cam.WorldToScreenPoint(world);
            // Pixels are compared to one decimal and depth to three, which leaves room for float
            // rounding on the way there and back.
            Assert.Equal(sx, back.X, 1);
            Assert.Equal(sy, back.Y, 1);
            Assert.Equal(depth, back.Z, 3);

            var ray = cam.ScreenPointToRay(new Vector3(sx, sy, 0));
            var toPoint = world - ray.origin;
            // With a direction of length 1 this is the distance along the ray to the foot of the
            // point. What remains of toPoint after taking it off is the point's sideways distance
            // from the ray.
            var along = Vector3.Dot(toPoint, ray.direction);
            Assert.True(along > 0f, "the point lies ahead along the ray");
            Assert.True((toPoint - ray.direction * along).Length() < 1e-3f, "the ray passes through the point");
            // Rays start on the near plane.
            Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - position, cam.transform.forward), 3);
        }
    }

    [Fact]
    public void Viewport_centre_ray_runs_along_forward()
    {
        using var scene = GameHost.Headless();
        var cam = MakeCamera(new Vector3(0, 4, -4), new Vector3(45, 10, 0));
        // Viewport points run from 0 to 1 across the view, so (0.5, 0.5) is its centre whatever
        // the pixel size.
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(Vector3.Distance(ray.direction, cam.transform.forward) < 1e-5f);
    }

    [Fact]
    public void Pixel_size_follows_the_target_texture()
    {
        using var scene = GameHost.Headless();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal((1280, 720), (cam.pixelWidth, cam.pixelHeight));
        cam.targetTexture = new RenderTexture(500, 300);
        Assert.Equal((500, 300), (cam.pixelWidth, cam.pixelHeight));
        // A point straight ahead lands at half the texture's width, 500 / 2 = 250, so the
        // projection follows the texture as well as the reported size.
        Assert.Equal(250f, cam.WorldToScreenPoint(new Vector3(0, 0, 3)).X, 2);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera()
    {
        using var scene = GameHost.Headless();
        Assert.Null(Camera.main);
        // Made before the tagged cameras, so Camera.main has to pass it over by its tag and not by
        // its age.
        var untagged = new GameObject("other").AddComponent<Camera>();
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(Vector3.One, Vector3.Zero);
        Assert.Same(first, Camera.main);
        // A camera drops out in two ways: here its component is disabled, and further down its
        // whole object is made inactive.
        first.enabled = false;
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        // Both tagged cameras are off by now, so allCameras leaves out disabled and inactive ones
        // alike.
        Assert.Single(Camera.allCameras, untagged);
    }
}
