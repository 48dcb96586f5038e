/*
 * Decodes a picture and counts its distinct colours, so a script can tell from the exit code
 * whether anything was drawn. The code is 0 for two or more colours, 1 for a failed check and 2
 * for wrong usage.
 */
using Marbleway.Engine;

namespace Marbleway.App;

/// <summary>`marbleway check-image FILE`: fails when the picture is missing, unreadable or one colour.</summary>
public static class ImageCheck
{
    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: marbleway check-image FILE");
            return 2;
        }
        var path = args[0];
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"check-image: {path} does not exist");
            return 1;
        }
        // The 2x2 size is only a starting value; loading replaces it with the picture's own.
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(File.ReadAllBytes(path)))
        {
            Console.Error.WriteLine($"check-image: {path} is not a readable image");
            return 1;
        }
        var pixels = texture.GetPixels32();
        var first = pixels[0];
        var distinct = new HashSet<uint>();
        foreach (var p in pixels)
        {
            // Packs the four channels into one number, so pixels that differ only in alpha count
            // as different colours.
            distinct.Add((uint)(p.r << 24 | p.g << 16 | p.b << 8 | p.a));
            // Seventeen colours settle the answer, so the scan of a large picture ends early and
            // the report says "many".
            if (distinct.Count > 16) break;
        }
        if (distinct.Count <= 1)
        {
            Console.Error.WriteLine($"check-image: {path} is all one colour ({first.r},{first.g},{first.b})");
            return 1;
        }
        Console.WriteLine($"check-image: {path} is {texture.width}x{texture.height} with {(distinct.Count > 16 ? "many" : distinct.Count.ToString())} colours");
        return 0;
    }
}
