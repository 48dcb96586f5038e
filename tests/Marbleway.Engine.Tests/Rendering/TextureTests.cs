/*
 * Covers what a Texture2D does with pixels: PNG and JPEG encoding and loading, refusal of damaged
 * data, resizing, and reads of the screen or a render texture without a window. Pixel row 0 is the
 * bottom row, while image files start at the top, so the PNG test also reads its file with a
 * separate decoder. The loading tests start from a texture of another size, which shows whether
 * LoadImage replaced it or left it alone.
 */
namespace Marbleway.Engine.Tests.Rendering;

public sealed class TextureTests
{
    /// <summary>
    /// The seed makes the picture repeatable. Red and alpha are random, which compresses badly and
    /// exercises transparency, while green and blue rise with x and y, so a swapped or flipped axis
    /// shows up.
    /// </summary>
    private static Texture2D Noise(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel32(x, y, new Color32((byte)rng.Next(256), (byte)(x * 255 / w), (byte)(y * 255 / h), (byte)rng.Next(256)));
        return t;
    }

    [Fact]
    public void Png_round_trips_exactly_and_stores_the_top_row_first()
    {
        var tex = Noise(7, 5, 1);
        tex.SetPixel32(0, 0, new Color32(255, 0, 0));       // bottom left
        tex.SetPixel32(0, 4, new Color32(0, 0, 255));       // top left
        var png = tex.EncodeToPNG();

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((7, 5), (back.width, back.height));
        Assert.Equal(tex.GetPixels32(), back.GetPixels32());

        // A round trip alone would still pass if saving and loading both kept the rows upside
        // down. Decoding the file directly shows that its first pixel is the blue one set at the
        // top left.
        var raw = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, raw.Data[..4]);
    }

    [Fact]
    public void Jpeg_round_trips_approximately_and_quality_sets_size()
    {
        var smooth = new Texture2D(64, 48);
        for (var y = 0; y < 48; y++)
            for (var x = 0; x < 64; x++)
                smooth.SetPixel(x, y, new Color(x / 64f, y / 48f, 0.5f));
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(smooth.EncodeToJPG(90)));
        Assert.Equal((64, 48), (back.width, back.height));
        var a = smooth.GetPixel32(40, 10);
        var b = back.GetPixel32(40, 10);
        // JPEG is lossy, so each channel may be off by up to 11. A smooth ramp keeps the loss
        // small; noise would not. Alpha comes back as 255 because the format stores none.
        Assert.True(Math.Abs(a.r - b.r) < 12 && Math.Abs(a.g - b.g) < 12 && Math.Abs(a.b - b.b) < 12, $"{a} vs {b}");
        Assert.Equal(255, b.a);

        var noisy = Noise(64, 64, 2);
        Assert.True(noisy.EncodeToJPG(10).Length < noisy.EncodeToJPG(95).Length);
    }

    /// <summary>
    /// The last case begins with a valid PNG signature followed by junk, so a check of the
    /// signature alone would let it through.
    /// </summary>
    public static TheoryData<byte[]?> Garbage => new()
    {
        null,
        Array.Empty<byte>(),
        "not an image at all, just words"u8.ToArray(),
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8 },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Bad_data_does_not_load_and_leaves_the_texture_alone(byte[]? data)
    {
        var tex = Noise(3, 2, 3);
        var before = tex.GetPixels32();
        Assert.False(tex.LoadImage(data));
        Assert.Equal((3, 2), (tex.width, tex.height));
        Assert.Equal(before, tex.GetPixels32());
    }

    [Fact]
    public void Truncated_png_does_not_load()
    {
        var png = Noise(32, 32, 4).EncodeToPNG();
        var tex = new Texture2D(2, 2);
        // The first half still holds the header with the 32 × 32 size, so the texture must not be
        // resized before the pixels have decoded.
        Assert.False(tex.LoadImage(png[..(png.Length / 2)]));
        Assert.Equal((2, 2), (tex.width, tex.height));
    }

    [Fact]
    public async Task Damaged_jpegs_are_refused_at_once_instead_of_hanging_the_decoder()
    {
        var jpg = Noise(40, 30, 5).EncodeToJPG(60);
        Assert.True(JpegStructure.IsSound(jpg));
        // Every cut of a real picture, a segment whose length runs past the end, and a huge frame.
        var cuts = Enumerable.Range(4, 60).Select(n => jpg[..n]).Append(jpg[..(jpg.Length / 2)]).ToList();
        // The segment claims 0x4000 = 16384 bytes, but the whole array has only 13.
        cuts.Add([0xFF, 0xD8, 0xFF, 0xE0, 0x40, 0x00, 0x4A, 0x46, 0x49, 0x46, 0x00, 0xFF, 0xD9]);
        var huge = (byte[])jpg.Clone();
        var sof = FrameAt(huge);
        // Counted from the length field, two bytes of length, one of precision and two of height
        // come before the width, so these two bytes make it 65535. The clone keeps jpg intact for
        // the last check.
        huge[sof + 5] = 0xFF;
        huge[sof + 6] = 0xFF;
        cuts.Add(huge);
        // Loading runs on another thread so that a decoder stuck in a loop fails the test after 20
        // seconds instead of blocking the run.
        var load = Task.Run(() => cuts.Select(c => new Texture2D(2, 2).LoadImage(c)).ToList());
        var results = await load.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.All(results, Assert.False);
        Assert.True(new Texture2D(2, 2).LoadImage(jpg));
    }

    /// <summary>The offset of the baseline frame header's length field.</summary>
    private static int FrameAt(byte[] jpg)
    {
        for (var i = 2; i + 1 < jpg.Length; i++)
            if (jpg[i] == 0xFF && jpg[i + 1] == 0xC0) return i + 2;
        throw new InvalidOperationException("no baseline frame");
    }

    [Fact]
    public void Bilinear_resize_maps_pixel_centres()
    {
        var tex = new Texture2D(2, 1);
        tex.SetPixel32(0, 0, new Color32(0, 0, 0));
        tex.SetPixel32(1, 0, new Color32(255, 255, 255));
        var up = tex.Scaled(4, 1);
        // Target centres fall at source positions -0.25, 0.25, 0.75 and 1.25. The outer two clamp
        // to the edge pixels; the inner two give 63.75 and 191.25, rounded to 64 and 191.
        Assert.Equal(new byte[] { 0, 64, 191, 255 }, up.GetPixels32().Select(static c => c.r).ToArray());

        // Halving averages each 2 × 2 block.
        var grid = new Texture2D(4, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                grid.SetPixel32(x, y, new Color32((byte)(x * 40 + y * 10), 0, 0));
        grid.Resize(2, 2);
        Assert.Equal((2, 2), (grid.width, grid.height));
        // The first block holds 0, 40, 10 and 50, which average 25; the one to its right holds 80,
        // 120, 90 and 130, which average 105.
        Assert.Equal(new byte[] { 25, 105, 45, 125 }, grid.GetPixels32().Select(static c => c.r).ToArray());
    }

    [Fact]
    public void Headless_reads_give_the_clear_colour_at_the_asked_size()
    {
        using var scene = GameHost.Headless();
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f);
        scene.Step();

        var screen = new Texture2D(40, 30);
        screen.ReadPixels(0, 0, 40, 30, 0, 0);
        Assert.All(screen.GetPixels32(), static c => Assert.Equal(new Color32(51, 102, 153), c));

        var iconCam = new GameObject("icon").AddComponent<Camera>();
        // Being disabled, this camera draws only through the explicit Render call. Its clear
        // colour has zero alpha, which must survive the read for icons to keep a transparent
        // background.
        iconCam.enabled = false;
        iconCam.targetTexture = new RenderTexture(500, 300);
        iconCam.backgroundColor = new Color(1, 1, 1, 0);
        iconCam.Render();
        RenderTexture.active = iconCam.targetTexture;
        try
        {
            var icon = new Texture2D(500, 300);
            icon.ReadPixels(new Rect(0, 0, 500, 300), 0, 0);
            Assert.Equal(new Color32(255, 255, 255, 0), icon.GetPixel32(499, 299));
        }
        finally
        {
            // The active target is static, so leaving it set would redirect later reads in other
            // tests.
            RenderTexture.active = null;
        }
    }

    [Fact]
    public void Headless_screenshot_writes_a_png_of_the_screen()
    {
        using var scene = GameHost.Headless();
        new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.red;
        scene.Step();
        // The folder does not exist yet, so the capture has to create it, and the file must be
        // complete when the call returns because it is read straight away.
        var path = Path.Combine(Path.GetTempPath(), "mw-shot-" + Guid.NewGuid().ToString("N"), "shot.png");
        try
        {
            ScreenCapture.CaptureScreenshot(path);
            var tex = new Texture2D(1, 1);
            Assert.True(tex.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((1280, 720), (tex.width, tex.height));
            Assert.Equal(new Color32(255, 0, 0), tex.GetPixel32(640, 360));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
