/*
 * Tests the tool that photographs block templates into icon files, and the IconCache that frames,
 * stores and reads them. Tool builds a small stage with a camera and a make_ico over made-up
 * blocks; the tests then press keys or add a make_ico_batch and examine the files in the folder.
 * Other tests call IconCache directly, or load the real icons scene. The host is headless, so
 * files are judged by name, size and clear colour rather than by what a block looks like. Each
 * host must be disposed by the test that receives it.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.content;
using Marbleway.Game.files;
using Marbleway.Game.manipulation;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.Tests.icons;

public class IconToolTests
{
    /// <summary>
    /// The child with an anhor is there so the tests can see that attachment points are hidden from
    /// the pictures.
    /// </summary>
    private static Prefab Block(string name) => new(name, () =>
        SceneNode.Obj(name)
            .With<MeshFilter>(f => f.sharedMesh = MeshBuilder.Box(new Vector3(0.5f, 0.2f, 1f)))
            .With<MeshRenderer>(r => r.sharedMaterial = new Material(Palette.Wood))
            .Children(SceneNode.Obj("exit").At(0f, -0.04f, 1f).With<anhor>())
            .Build());

    /// <summary>
    /// Needs at least one name, because the first template is put on show at once. The caller owns
    /// the returned host.
    /// </summary>
    private static (GameHost host, make_ico tool, string folder) Tool(int width, int height, params string[] names)
    {
        Debug.EchoToConsole = false;
        var host = GameHost.Headless(width: width, height: height);
        // Ends in a separator because a file name is appended to it directly.
        var folder = Path.Combine(host.DataDir, "icos") + Path.DirectorySeparatorChar;
        var all = names.Select(Block).ToArray();
        var holder = new GameObject("stage");
        // The stage stays inactive while it is built, so its components start only once the camera
        // exists and the tool's fields are filled in. Activating it earlier would start make_ico
        // without its folder and templates.
        holder.SetActive(false);
        SceneNode.Obj("Main Camera").Tag("MainCamera").With<Camera>(IconCache.SetUp).Build(holder.transform);
        SceneNode.Obj("make_ico").With<make_ico>(m =>
        {
            m.file = folder;
            m.all = all;
            m.cur = make_ico.Show(all[0]);
        }).Build(holder.transform);
        holder.SetActive(true);
        return (host, Object.FindObjectOfType<make_ico>()!, folder);
    }

    /// <summary>
    /// The 1 by 1 size is only a placeholder, since LoadImage takes the size from the file. A file
    /// that cannot be read fails the test with its path as the message.
    /// </summary>
    private static Texture2D Read(string path)
    {
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(path)), path);
        return t;
    }

    [Fact]
    public void Space_writes_one_picture_per_template_at_the_camera_size_without_attachment_points()
    {
        var (host, tool, folder) = Tool(320, 200, "straight", "curve_left", "funnel");
        using var _ = host;
        host.Step();
        // Asks for inactive anchors too, so the check covers those that are present but switched
        // off.
        Assert.DoesNotContain(tool.cur!.GetComponentsInChildren<anhor>(true), a => a.gameObject.activeSelf);

        // Four presses for three templates, all queued before one input step: each must be handled
        // separately, and the last must find nothing left to picture.
        for (var i = 0; i < 4; i++)
        {
            host.Input.PressKey(KeyCode.Space);
            host.Input.ReleaseKey(KeyCode.Space);
        }
        host.StepInput();

        Assert.Equal(["curve_left.png", "funnel.png", "straight.png"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        foreach (var file in Directory.GetFiles(folder))
        {
            var picture = Read(file);
            Assert.Equal((320, 200), (picture.width, picture.height));
            // Headless draws nothing: the picture is the camera's transparent clear colour.
            Assert.Equal((Color32)IconCache.Background, picture.GetPixel32(160, 100));
        }
        // Past the last template nothing is shown and a further press writes nothing.
        Assert.Null(tool.cur);
        // The fourth press did not move the index past the number of templates.
        Assert.Equal(3, tool.index);
        Assert.Empty(Object.FindObjectsOfType<anhor>());
    }

    [Fact]
    public void S_writes_the_single_picture_over_the_same_file_each_time()
    {
        var (host, tool, folder) = Tool(64, 64, "straight");
        using var _ = host;
        tool.single = "track_wheel";
        host.Input.PressKey(KeyCode.S);
        host.Input.ReleaseKey(KeyCode.S);
        host.StepInput();
        var path = folder + "track_wheel.png";
        var first = File.GetLastWriteTimeUtc(path);
        // Three bytes that are no picture replace the file. Reading a 64 by 64 picture from it
        // afterwards proves that the second press wrote it again; the time check allows equal
        // stamps, as file clocks can be coarse.
        File.WriteAllBytes(path, [1, 2, 3]);
        host.Input.PressKey(KeyCode.S);
        host.Input.ReleaseKey(KeyCode.S);
        host.StepInput();
        Assert.Single(Directory.GetFiles(folder));
        Assert.Equal((64, 64), (Read(path).width, Read(path).height));
        Assert.True(File.GetLastWriteTimeUtc(path) >= first);
        // S leaves the walk through the templates where it was, unlike Space.
        Assert.Equal(0, tool.index);
    }

    [Fact]
    public void The_batch_pictures_every_template_then_shows_them_in_a_sheet()
    {
        var (host, tool, folder) = Tool(1280, 720, "a", "b", "c", "d", "e");
        using var _ = host;
        var batch = tool.gameObject.AddComponent<make_ico_batch>();
        // The limit of 20 frames turns a batch that never finishes into a failure instead of an
        // endless loop.
        Assert.True(host.StepUntil(() => batch.done, 20));
        Assert.Equal(5, Directory.GetFiles(folder, "*.png").Length);
        var cells = batch.sheet!.transform.Find("cells")!;
        Assert.Equal(5, cells.childCount);
        // The sheet shows the cached form: the centre square at the icon size.
        var icon = cells.Find("c/icon")!.gameObject.GetComponent<Image>()!.texture!;
        Assert.Equal(("c", IconCache.Size, IconCache.Size), (icon.name, icon.width, icon.height));
    }

    [Fact]
    public void The_framing_keeps_the_whole_block_inside_a_square_in_the_middle_of_the_view()
    {
        Debug.EchoToConsole = false;
        using var host = GameHost.Headless(width: 1280, height: 720);
        var camera = new GameObject("eye").AddComponent<Camera>();
        IconCache.SetUp(camera);
        // Placed away from the origin and turned, so framing works only if it follows the block's
        // bounds in the world.
        var block = Object.Instantiate(Block("long"), new Vector3(3f, 1f, -2f), MathEx.Euler(0f, 70f, 0f));
        IconCache.Frame(camera, block, camera.aspect);
        var box = block.GetComponent<MeshRenderer>()!.bounds;
        var side = camera.pixelHeight;
        // For 1280 by 720 the square has a side of 720 and starts at 280, so X may run from 280 to
        // 1000.
        var left = (camera.pixelWidth - side) / 2f;
        // The three bits of i pick the sign on each axis, which gives the eight corners of the
        // box: i = 5 means +X, -Y, +Z.
        for (var i = 0; i < 8; i++)
        {
            var e = box.extents;
            var corner = box.center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var p = camera.WorldToScreenPoint(corner);
            Assert.InRange(p.X, left, left + side);
            Assert.InRange(p.Y, 0f, side);
            Assert.True(p.Z > camera.nearClipPlane && p.Z < camera.farClipPlane);
        }
    }

    [Fact]
    public void The_icons_scene_writes_one_picture_per_catalogue_template_into_the_cache_folder()
    {
        Debug.EchoToConsole = false;
        using var host = GameHost.Headless(width: 400, height: 300);
        host.LoadScene("icons");
        var batch = Object.FindObjectOfType<make_ico_batch>()!;
        var templates = Resources.LoadAll<Prefab>("objs").Select(p => p.name + ".png").Order().ToArray();
        Assert.NotEmpty(templates);
        // The limit grows with the catalogue, so adding templates does not break the test.
        Assert.True(host.StepUntil(() => batch.done, templates.Length + 5));
        Assert.Equal(templates, Directory.GetFiles(IconCache.FolderPath).Select(Path.GetFileName).Order());
        // The files keep the full camera size. Cutting to a square happens on reading, in
        // ReadIcon.
        Assert.All(Directory.GetFiles(IconCache.FolderPath), f => Assert.Equal((400, 300), (Read(f).width, Read(f).height)));
    }

    [Fact]
    public void Headless_the_cache_registers_and_writes_nothing()
    {
        Debug.EchoToConsole = false;
        using var host = GameHost.Headless();
        var before = Resources.LoadAll<Texture2D>(IconCache.Folder).Length;
        new GameObject("cache").AddComponent<IconCacheFill>();
        Assert.Equal(before, Resources.LoadAll<Texture2D>(IconCache.Folder).Length);
        // Not even an empty folder may be left behind.
        Assert.False(Directory.Exists(IconCache.FolderPath));
    }

    [Fact]
    public void A_cached_picture_reads_back_as_its_centre_square_and_a_damaged_one_not_at_all()
    {
        Debug.EchoToConsole = false;
        using var host = GameHost.Headless();
        var wide = new Texture2D(30, 10);
        // Three upright bands, each 10 wide. The centre square of a 30 by 10 picture covers x from
        // 10 to 19, which is just the green one.
        for (var x = 0; x < 30; x++)
            for (var y = 0; y < 10; y++)
                wide.SetPixel(x, y, x < 10 ? Color.red : x < 20 ? Color.green : Color.blue);
        var path = Path.Combine(host.DataDir, "wide.png");
        Directory.CreateDirectory(host.DataDir);
        File.WriteAllBytes(path, wide.EncodeToPNG());

        var icon = IconCache.ReadIcon(path, "straight")!;
        Assert.Equal(("straight", IconCache.Size, IconCache.Size), (icon.name, icon.width, icon.height));
        // Both points lie near the side edges. Had the whole width been squeezed into the icon,
        // they would be red and blue.
        Assert.Equal((Color32)Color.green, icon.GetPixel32(5, 128));
        Assert.Equal((Color32)Color.green, icon.GetPixel32(250, 128));

        File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4, 5]);
        // A file that cannot be decoded and one that does not exist both give null rather than an
        // exception, so a caller has to check for it.
        Assert.Null(IconCache.ReadIcon(path, "straight"));
        Assert.Null(IconCache.ReadIcon(Path.Combine(host.DataDir, "missing.png"), "x"));
    }
}
