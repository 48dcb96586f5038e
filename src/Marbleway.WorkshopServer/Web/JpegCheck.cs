using StbImageSharp;

namespace Marbleway.WorkshopServer.Web;

/// <summary>
/// Whether stored bytes are a JPEG picture that may be served as one: whole (see the engine's
/// <see cref="Marbleway.Engine.JpegStructure"/>), at most <see cref="MaxSide"/> pixels a side,
/// and decoding.
/// </summary>
internal static class JpegCheck
{
    public const int MaxSide = 4096;

    public static bool IsJpeg(byte[] data) => HasSoundStructure(data) && Decodes(data);

    internal static bool HasSoundStructure(ReadOnlySpan<byte> d) => Marbleway.Engine.JpegStructure.IsSound(d, MaxSide);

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
