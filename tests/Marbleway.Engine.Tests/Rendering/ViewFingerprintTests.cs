/*
 * Checks that ViewFingerprint.Of gives the same number for an unchanged view and a different one
 * after a visible change. Each test builds a Stage with one of each thing that feeds the digest,
 * takes a digest, alters something and takes another. Zero is set apart to mean that the view must
 * not be reused. Digest also runs the batcher, so taking one counts as a frame of standing and can
 * eventually merge the block.
 */
using System.Numerics;

namespace Marbleway.Engine.Tests.Rendering;

/// <summary>
/// The digest that lets the smoothing pass filter last frame's picture again: equal only while
/// nothing the cameras draw has changed, so a still view is reused and a changed one never is.
/// </summary>
public sealed class ViewFingerprintTests
{
    public sealed class Stage : IDisposable
    {
        public readonly GameHost Scene = GameHost.Headless();
        public readonly Camera Camera;
        public readonly Light Sun;
        public readonly MeshRenderer Block;
        public readonly Mesh BlockMesh;
        /// <summary>
        /// Kept as a field so that a test can repaint the very texture the block's material already
        /// uses.
        /// </summary>
        public readonly Texture2D Grain = new(4, 4);
        public readonly LineRenderer Trail;

        public Stage()
        {
            Camera = new GameObject("camera").AddComponent<Camera>();
            Camera.transform.position = new Vector3(0f, 4f, -8f);
            Camera.transform.LookAt(Vector3.Zero);
            Camera.sky = new Sky();
            Sun = new GameObject("sun").AddComponent<Light>();
            Sun.transform.rotation = MathEx.Euler(50f, 30f, 0f);
            var b = new MeshBuilder();
            b.AddBox(Vector3.Zero, Vector3.One);
            BlockMesh = b.ToMesh("cube");
            var go = new GameObject("block");
            go.AddComponent<MeshFilter>().sharedMesh = BlockMesh;
            Block = go.AddComponent<MeshRenderer>();
            Block.sharedMaterial = new Material(new Color(0.7f, 0.5f, 0.3f)) { mainTexture = Grain };
            Trail = new GameObject("trail").AddComponent<LineRenderer>();
            Trail.AddPosition(Vector3.Zero);
            Trail.AddPosition(Vector3.One);
            Scene.Step();
        }

        /// <summary>
        /// Gathers the current cameras, draw items, lights, size and lines afresh on each call, so
        /// a change shows up without stepping the scene first.
        /// </summary>
        public ulong Digest()
        {
            var r = Scene.Context.Render;
            return ViewFingerprint.Of(r.SortedCameras().ToList(), r.Batcher.Prepare(r.Renderers), r.MainLight(), r.AmbientLight, r.ShadowDistance,
                r.Width, r.Height, r.Lines);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_still_view_keeps_its_digest_across_frames_even_when_its_blocks_merge()
    {
        using var stage = new Stage();
        var first = stage.Digest();
        Assert.NotEqual(0UL, first);
        stage.Scene.Step(3);
        Assert.Equal(first, stage.Digest());

        // Standing long enough, the block joins a merged batch: one new picture, then still again.
        for (var i = 0; i < StaticBatcher.StableFrames + 2; i++) stage.Digest();
        // Merging may change the digest once, so this value is compared with the next frame's and
        // not with the first one.
        var merged = stage.Digest();
        Assert.Equal(merged, stage.Digest());
    }

    /// <summary>
    /// Some changes are tiny, such as 0.001 units for the block, so a digest that rounded its input
    /// would miss them. Reshaping the mesh and repainting the texture keep the same objects, so
    /// comparing references is not enough; the swapped texture has the same size and untouched
    /// pixels, so comparing looks is not enough either.
    /// </summary>
    private static readonly Dictionary<string, Action<Stage>> Changes = new()
    {
        { "camera moved", s => s.Camera.transform.position += new Vector3(0.01f, 0f, 0f) },
        { "camera zoomed", s => s.Camera.fieldOfView = 50f },
        { "sky recoloured", s => s.Camera.sky!.horizon = Color.white },
        { "block moved", s => s.Block.transform.position = new Vector3(0f, 0.001f, 0f) },
        { "block hidden", s => s.Block.enabled = false },
        { "material recoloured", s => s.Block.sharedMaterial!.color = new Color(1f, 0.2f, 0.2f) },
        { "material made to glow", s => s.Block.sharedMaterial!.emissionColor = Color.white },
        { "texture swapped", s => s.Block.sharedMaterial = new Material(new Color(0.7f, 0.5f, 0.3f)) { mainTexture = new Texture2D(4, 4) } },
        { "mesh reshaped", s => s.BlockMesh.vertices = s.BlockMesh.vertices.Select(v => v * 2f).ToArray() },
        { "texture repainted", s => { s.Grain.SetPixel(0, 0, Color.black); s.Grain.Apply(); } },
        { "sun turned", s => s.Sun.transform.rotation = MathEx.Euler(40f, 30f, 0f) },
        { "sun dimmed", s => s.Sun.intensity = 0.5f },
        { "trail grew", s => s.Trail.AddPosition(new Vector3(2f, 0f, 0f)) },
        { "trail end moved", s => s.Trail.SetLastPosition(new Vector3(1f, 1f, 1.01f)) },
        { "trail cleared", s => s.Trail.Clear() },
        { "ambient changed", s => RenderSettings.ambientLight = Color.white },
    };

    /// <summary>
    /// The theory passes only names, which keeps each case readable in the results; the test looks
    /// the action up again by its key.
    /// </summary>
    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void Any_change_to_what_is_drawn_changes_the_digest(string change)
    {
        using var stage = new Stage();
        var before = stage.Digest();
        // Each case has a fresh stage and just one change between two digests, so a difference can
        // be put down to that change.
        Changes[change](stage);
        Assert.NotEqual(before, stage.Digest());
    }

    [Fact]
    public void A_view_that_draws_into_a_texture_or_shows_one_is_never_taken_as_still()
    {
        using var stage = new Stage();
        var icons = new GameObject("icon camera").AddComponent<Camera>();
        icons.targetTexture = new RenderTexture(64, 64);
        // A render texture can get new pixels while every setting stays the same, so no digest of
        // the settings could prove the view still.
        Assert.Equal(0UL, stage.Digest());

        icons.enabled = false;
        // Disabling the icon camera brings back a usable digest, which shows that the zero came
        // from that camera. The next zero then comes from the block's material alone.
        Assert.NotEqual(0UL, stage.Digest());
        stage.Block.sharedMaterial!.mainTexture = new RenderTexture(64, 64);
        Assert.Equal(0UL, stage.Digest());
    }
}
