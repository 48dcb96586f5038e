using StbImageSharp;

namespace Marbleway.WorkshopServer.Web;

/// <summary>
/// Whether stored bytes are a JPEG picture that may be served as one. The decoder is given only
/// files whose segments all lie inside the data, that have a frame of at most
/// <see cref="MaxSide"/> pixels a side and a scan, and that end with the end marker: on a
/// segment running past the end of the data it loops for ever, and a huge declared frame would
/// make it allocate gigabytes.
/// </summary>
internal static class JpegCheck
{
    public const int MaxSide = 4096;

    public static bool IsJpeg(byte[] data) => HasSoundStructure(data) && Decodes(data);

    internal static bool HasSoundStructure(ReadOnlySpan<byte> d)
    {
        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8 || d[^2] != 0xFF || d[^1] != 0xD9)
            return false;
        int at = 2;
        bool frame = false;
        while (at < d.Length)
        {
            if (d[at] != 0xFF)
                return false;
            while (at < d.Length && d[at] == 0xFF)
                at++;
            if (at >= d.Length)
                return false;
            byte marker = d[at++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
                continue;
            if (marker is 0xD8 or 0xD9)
                return false;
            if (at + 2 > d.Length)
                return false;
            int length = (d[at] << 8) | d[at + 1];
            if (length < 2 || at + length > d.Length)
                return false;
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8)
                    return false;
                int height = (d[at + 3] << 8) | d[at + 4];
                int width = (d[at + 5] << 8) | d[at + 6];
                if (width is 0 or > MaxSide || height is 0 or > MaxSide)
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

    private static bool Decodes(byte[] data)
    {
        try
        {
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlue);
            return image is { Width: > 0, Height: > 0 } && image.Data is { } pixels && pixels.Length >= image.Width * image.Height * 3;
        }
        catch (Exception)
        {
            // The decoder reports damage by throwing.
            return false;
        }
    }
}
