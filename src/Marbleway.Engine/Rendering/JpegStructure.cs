namespace Marbleway.Engine;

/// <summary>
/// Whether bytes have the shape of a whole JPEG picture: every segment lies inside the data,
/// there is a frame no larger than a given side and a scan, and the data ends with the end
/// marker. The image decoder is only handed such files: on a segment that runs past the end
/// of the data it loops for ever, and a huge declared frame makes it allocate gigabytes, so a
/// downloaded icon could otherwise freeze the game.
/// </summary>
public static class JpegStructure
{
    public const int DefaultMaxSide = 8192;

    /// <summary>True for data that starts with a JPEG's start marker, sound or not.</summary>
    public static bool LooksLikeJpeg(ReadOnlySpan<byte> d) => d.Length >= 2 && d[0] == 0xFF && d[1] == 0xD8;

    public static bool IsSound(ReadOnlySpan<byte> d, int maxSide = DefaultMaxSide)
    {
        if (d.Length < 4 || !LooksLikeJpeg(d) || d[^2] != 0xFF || d[^1] != 0xD9)
            return false;
        var at = 2;
        var frame = false;
        while (at < d.Length)
        {
            if (d[at] != 0xFF)
                return false;
            while (at < d.Length && d[at] == 0xFF)
                at++;
            if (at >= d.Length)
                return false;
            var marker = d[at++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
                continue;
            if (marker is 0xD8 or 0xD9)
                return false;
            if (at + 2 > d.Length)
                return false;
            var length = (d[at] << 8) | d[at + 1];
            if (length < 2 || at + length > d.Length)
                return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8)
                    return false;
                var height = (d[at + 3] << 8) | d[at + 4];
                var width = (d[at + 5] << 8) | d[at + 6];
                if (width == 0 || width > maxSide || height == 0 || height > maxSide)
                    return false;
                frame = true;
            }
            at += length;
            // The entropy-coded data follows the scan header up to the end marker checked above.
            if (marker == 0xDA)
                return frame;
        }
        return false;
    }
}
