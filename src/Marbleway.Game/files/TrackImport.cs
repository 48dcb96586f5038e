/*
 * Runs the import command from its arguments to an exit code, and draws a track's picture when
 * none can be used. Run parses the arguments, opens an engine context and calls Import, which
 * reads, checks and stores the track and reports through a code and a message instead of printing.
 * Import makes its checks before it writes, so a refused file or name leaves the saves as they
 * were. DrawPicture depends only on the track it is given and can be called by itself.
 */
using Marbleway.Engine;
using Marbleway.Game.content;

namespace Marbleway.Game.files;

/// <summary>
/// Puts a downloaded track into the player's saves: the stream must read as a track, the name must
/// be one folder name, and an existing save is never replaced. The picture beside the file
/// (FILE.jpg) comes along when it decodes; otherwise one is drawn from the track.
/// </summary>
public static class TrackImport
{
    public const string Usage = "usage: marbleway import FILE.sav [NAME] [--data-dir DIR]";
    /// <summary>
    /// 16 × 1,048,576 = 16,777,216 bytes; a file of exactly this size is still accepted.
    /// </summary>
    public const int MaxStreamBytes = 16 << 20;
    public const int PictureWidth = 500;
    public const int PictureHeight = 300;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? file = null, name = null, dataDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            // The option may stand before, between or after the plain arguments, and the last one
            // wins. Of the plain arguments the first is the file, the second the name, and a third
            // is refused.
            if (args[i] == "--data-dir")
            {
                if (i + 1 >= args.Length) return Fail(stderr, "--data-dir needs a value", 2);
                dataDir = args[++i];
            }
            else if (file is null) file = args[i];
            else if (name is null) name = args[i];
            else return Fail(stderr, $"unexpected argument '{args[i]}'", 2);
        }
        if (file is null) return Fail(stderr, "which file?", 2);

        EngineContext context;
        try
        {
            context = new EngineContext(new EngineOptions { Headless = true, DataDir = dataDir, LogToFile = false });
        }
        catch (IOException e)
        {
            return Fail(stderr, e.Message, 1);
        }
        using (context)
        {
            // The data path is read inside the using block, while the context that was given
            // dataDir is still open.
            var code = Import(file, name, Application.persistentDataPath, out var message);
            if (code == 0) stdout.WriteLine(message);
            else Fail(stderr, message, code);
            return code;
        }
    }

    /// <summary>
    /// Imports FILE into the saves of <paramref name="dataDir"/>: 0 when done, 1 when the file or the
    /// disk refuses, 2 when the name is no save name; <paramref name="message"/> says what happened.
    /// </summary>
    public static int Import(string file, string? name, string dataDir, out string message)
    {
        byte[] stream;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return Said(out message, $"there is no file '{file}'", 1);
            // Checked before reading, so an oversized file is turned away without being loaded
            // into memory.
            if (info.Length > MaxStreamBytes) return Said(out message, $"'{file}' is too large to be a track", 1);
            stream = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Said(out message, $"'{file}' cannot be read: {e.Message}", 1);
        }
        // The parsed track serves only as proof, for the picture and for the block count; the
        // bytes stored below are the ones read from the file.
        if (!SaveStream.TryReadConstruction(stream, out var track, out var error))
            return Said(out message, $"'{file}' is not a track: {error}", 1);

        // Without a name, "runs/loop.sav" is saved as "loop". The derived name goes through the
        // same checks as a typed one.
        name ??= Path.GetFileNameWithoutExtension(file);
        if (!SaveFolders.IsSingleFolderName(name) || name == SaveFolders.TempName || name.Trim().Length == 0)
            return Said(out message, $"'{name}' cannot be a save name: it must be one folder name, not \"{SaveFolders.TempName}\"", 2);

        var saves = SaveFolders.SavesPath(dataDir);
        // Tested before the picture is made, so a taken name costs no decoding or drawing.
        if (SaveFolders.Exists(saves, name))
            return Said(out message, $"a save named '{name}' exists already; give the track another name: marbleway import FILE.sav NAME", 1);
        var picture = PictureBeside(file) ?? DrawPicture(track).EncodeToJPG(SaveFolders.IconQuality);
        if (!SaveFolders.Write(saves, name, stream, picture, out var writeError))
            return Said(out message, $"the track could not be saved: {writeError}", 1);
        return Said(out message, $"imported '{name}' ({track.blocks.Count} blocks) into {SaveFolders.FolderOf(saves, name)}", 0);
    }

    /// <summary>
    /// Sets the out parameter and gives back the code, so each exit of Import is a single return.
    /// </summary>
    private static int Said(out string message, string text, int code)
    {
        message = text;
        return code;
    }

    /// <summary>FILE.jpg beside FILE.sav, when it is a picture that decodes.</summary>
    private static byte[]? PictureBeside(string file)
    {
        var jpg = Path.ChangeExtension(file, SaveFolders.IconExtension);
        try
        {
            if (!File.Exists(jpg)) return null;
            var bytes = File.ReadAllBytes(jpg);
            // The texture only tests that the bytes decode; the picture is saved as it was,
            // without being encoded again.
            return new Texture2D(1, 1).LoadImage(bytes) ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The track seen from above: each block a disc in its material's colour, higher ones lighter.</summary>
    public static Texture2D DrawPicture(construction track)
    {
        var picture = new Texture2D(PictureWidth, PictureHeight);
        picture.Fill(Palette.Backdrop);
        var blocks = track.blocks.Where(b => b.trs is not null).ToList();
        // Min and Max throw on an empty list, so a track without placed blocks gets the plain
        // backdrop.
        if (blocks.Count == 0) return picture;
        float minX = blocks.Min(b => b.trs.xp), maxX = blocks.Max(b => b.trs.xp);
        float minZ = blocks.Min(b => b.trs.zp), maxZ = blocks.Max(b => b.trs.zp);
        float minY = blocks.Min(b => b.trs.yp), maxY = blocks.Max(b => b.trs.yp);
        const int margin = 30;
        // One scale for both axes keeps the proportions: a track 20 wide and 4 deep gets
        // min(440/20, 240/4) = 22 pixels a unit and a radius of 13.2. The floor of 1 prevents
        // division by zero when the blocks share a coordinate.
        var scale = Math.Min((PictureWidth - 2 * margin) / Math.Max(1f, maxX - minX), (PictureHeight - 2 * margin) / Math.Max(1f, maxZ - minZ));
        var radius = Math.Clamp(scale * 0.6f, 7f, 28f);
        // Lowest first, so that higher blocks cover the ones beneath them.
        foreach (var b in blocks.OrderBy(b => b.trs.yp))
        {
            var cx = PictureWidth / 2f + (b.trs.xp - (minX + maxX) / 2) * scale;
            var cy = PictureHeight / 2f + (b.trs.zp - (minZ + maxZ) / 2) * scale;
            // The first match wins: a name that starts with "metal" and also contains "ball" is
            // coloured as metal. A null name falls through to wood.
            var colour = b.name switch
            {
                { } n when n.StartsWith("metal", StringComparison.Ordinal) => Palette.Metal,
                { } n when n.Contains("ball", StringComparison.Ordinal) => Palette.Balls[0],
                _ => Palette.Wood,
            };
            // Runs from 0 at the lowest block to 1 at the highest, giving shades from 0.75 to 1. A
            // flat track would divide by zero, so it takes 0.5, a shade of 0.875.
            var lift = maxY > minY ? (b.trs.yp - minY) / (maxY - minY) : 0.5f;
            var shade = 0.75f + 0.25f * lift;
            Disc(picture, cx, cy, radius, new Color(colour.r * shade, colour.g * shade, colour.b * shade, 1));
        }
        picture.Apply();
        return picture;
    }

    private static void Disc(Texture2D t, float cx, float cy, float r, Color c)
    {
        // The bounds clip the disc's square to the picture, so discs near an edge never set a
        // pixel outside it; the distance test then rounds the square off.
        for (var y = (int)Math.Max(0, cy - r); y <= Math.Min(t.height - 1, cy + r); y++)
        for (var x = (int)Math.Max(0, cx - r); x <= Math.Min(t.width - 1, cx + r); x++)
        {
            if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) t.SetPixel(x, y, c);
        }
    }

    private static int Fail(TextWriter stderr, string message, int code)
    {
        stderr.WriteLine("marbleway import: " + message);
        // Only code 2, a mistake in the arguments or the name, brings up the usage line; file and
        // disk errors do not.
        if (code == 2) stderr.WriteLine(Usage);
        return code;
    }
}
