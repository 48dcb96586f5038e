using StbImageSharp;
using StbImageWriteSharp;

namespace Marbleway.Engine;

/// <summary>
/// An RGBA image kept on the CPU and uploaded to the GPU when drawn after <see cref="Apply"/>.
/// Pixel (0, 0) is the bottom-left corner, like screen points; encoded files are top row first.
/// </summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;
    private byte[] _rgba;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        _width = width;
        _height = height;
        _rgba = new byte[width * height * 4];
    }

    public override int width => _width;

    public override int height => _height;

    /// <summary>Grows on <see cref="Apply"/>; the GPU copy is refreshed when it lags.</summary>
    internal int PixelVersion { get; private set; } = 1;

    internal GlTexture? Gpu { get; set; }

    /// <summary>The raw pixels, four bytes per pixel, bottom row first (no copy).</summary>
    internal byte[] Rgba => _rgba;

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        var i = Index(Math.Clamp(x, 0, _width - 1), Math.Clamp(y, 0, _height - 1));
        return new Color32(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Bilinear sample at normalised coordinates (0..1 across the texel centres' span), clamped at the edges.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = u * _width - 0.5f;
        var fy = v * _height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var c00 = GetPixel(x0, y0);
        var c10 = GetPixel(x0 + 1, y0);
        var c01 = GetPixel(x0, y0 + 1);
        var c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    public void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        var i = Index(x, y);
        _rgba[i] = color.r;
        _rgba[i + 1] = color.g;
        _rgba[i + 2] = color.b;
        _rgba[i + 3] = color.a;
    }

    /// <summary>All pixels, bottom row first, left to right.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[_width * _height];
        for (var p = 0; p < result.Length; p++)
            result[p] = Color.FromBytes(_rgba[p * 4], _rgba[p * 4 + 1], _rgba[p * 4 + 2], _rgba[p * 4 + 3]);
        return result;
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[_width * _height];
        for (var p = 0; p < result.Length; p++)
            result[p] = new Color32(_rgba[p * 4], _rgba[p * 4 + 1], _rgba[p * 4 + 2], _rgba[p * 4 + 3]);
        return result;
    }

    /// <summary>Replaces all pixels (bottom row first); the array must hold width × height colours.</summary>
    public void SetPixels(Color[] colors)
    {
        CheckCount(colors.Length);
        for (var p = 0; p < colors.Length; p++) Write(p, colors[p]);
    }

    public void SetPixels32(Color32[] colors)
    {
        CheckCount(colors.Length);
        for (var p = 0; p < colors.Length; p++) Write(p, colors[p]);
    }

    /// <summary>Fills a block of pixels; the array holds blockWidth × blockHeight colours, bottom row first.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        if (colors.Length < blockWidth * blockHeight) throw new ArgumentException("too few colours for the block", nameof(colors));
        for (var j = 0; j < blockHeight; j++)
            for (var i = 0; i < blockWidth; i++)
                SetPixel(x + i, y + j, colors[j * blockWidth + i]);
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color color)
    {
        Color32 c = color;
        for (var p = 0; p < _width * _height; p++) Write(p, c);
    }

    /// <summary>A copy of the pixels as RGBA bytes, bottom row first.</summary>
    public byte[] GetRawTextureData() => (byte[])_rgba.Clone();

    /// <summary>Marks the pixels for upload; the GPU copy is refreshed before the texture is next drawn.</summary>
    public void Apply() => PixelVersion++;

    /// <summary>Copies <paramref name="source"/> (pixels from the bottom left) of the active target or the screen to (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY) =>
        ReadPixels((int)MathF.Round(source.x), (int)MathF.Round(source.y), (int)MathF.Round(source.width), (int)MathF.Round(source.height), destX, destY);

    /// <summary>
    /// Copies a block of pixels from <see cref="RenderTexture.active"/> (or the screen when it is
    /// null) to (destX, destY) here. x and y are from the bottom left of the source. Headless,
    /// the source reads as the colour its last camera cleared it to.
    /// </summary>
    public void ReadPixels(int x, int y, int blockWidth, int blockHeight, int destX, int destY)
    {
        var render = EngineContext.Current?.Render;
        var source = RenderTexture.active;
        if (render?.Gl is { } gl)
        {
            var (pixels, sw, sh) = source is null ? gl.ReadScreen() : gl.ReadTarget(source);
            for (var j = 0; j < blockHeight; j++)
            {
                var sy = y + j;
                if ((uint)sy >= (uint)sh) continue;
                for (var i = 0; i < blockWidth; i++)
                {
                    var sx = x + i;
                    if ((uint)sx >= (uint)sw) continue;
                    var s = (sy * sw + sx) * 4;
                    SetPixel32(destX + i, destY + j, new Color32(pixels[s], pixels[s + 1], pixels[s + 2], pixels[s + 3]));
                }
            }
            return;
        }
        Color32 fill = source?.LastClear ?? render?.LastScreenClear ?? Color.black;
        for (var j = 0; j < blockHeight; j++)
            for (var i = 0; i < blockWidth; i++)
                SetPixel32(destX + i, destY + j, fill);
    }

    /// <summary>The whole texture as a PNG file.</summary>
    public byte[] EncodeToPNG()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(TopRowFirst(), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>The whole texture as a JPEG file (alpha dropped); quality 1..100.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        var rgb = TopRowFirst();
        var packed = new byte[_width * _height * 3];
        for (var p = 0; p < _width * _height; p++)
        {
            packed[p * 3] = rgb[p * 4];
            packed[p * 3 + 1] = rgb[p * 4 + 1];
            packed[p * 3 + 2] = rgb[p * 4 + 2];
        }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(packed, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG image. Returns false and keeps the
    /// texture unchanged when the data is not an image it can read.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        if (data is null || data.Length < 8) return false;
        // A damaged JPEG can hang the decoder; only whole ones reach it.
        if (JpegStructure.LooksLikeJpeg(data) && !JpegStructure.IsSound(data)) return false;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            // The decoder reports damage by throwing; a damaged file is just "not loaded".
            return false;
        }
        if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null || image.Data.Length < image.Width * image.Height * 4)
            return false;
        _width = image.Width;
        _height = image.Height;
        _rgba = FlipRows(image.Data, _width, _height);
        Apply();
        return true;
    }

    /// <summary>Resamples the pixels to a new size with bilinear filtering.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        var scaled = Scaled(newWidth, newHeight);
        _width = newWidth;
        _height = newHeight;
        _rgba = scaled._rgba;
        Apply();
    }

    /// <summary>A bilinear-filtered copy at another size; pixel centres map onto pixel centres.</summary>
    public Texture2D Scaled(int newWidth, int newHeight)
    {
        var result = new Texture2D(newWidth, newHeight);
        for (var y = 0; y < newHeight; y++)
        {
            var v = (y + 0.5f) / newHeight;
            for (var x = 0; x < newWidth; x++)
            {
                var c = GetPixelBilinear((x + 0.5f) / newWidth, v);
                var i = (y * newWidth + x) * 4;
                result._rgba[i] = ToByte(c.r);
                result._rgba[i + 1] = ToByte(c.g);
                result._rgba[i + 2] = ToByte(c.b);
                result._rgba[i + 3] = ToByte(c.a);
            }
        }
        result.filterMode = filterMode;
        result.wrapMode = wrapMode;
        return result;
    }

    internal override uint BindableId(GlBackend gl) => gl.Texture(this).Id;

    internal void SetRawBottomUp(byte[] rgba, int w, int h)
    {
        _width = w;
        _height = h;
        _rgba = rgba;
        Apply();
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private int Index(int x, int y) => (y * _width + x) * 4;

    private void Write(int p, Color32 c)
    {
        _rgba[p * 4] = c.r;
        _rgba[p * 4 + 1] = c.g;
        _rgba[p * 4 + 2] = c.b;
        _rgba[p * 4 + 3] = c.a;
    }

    private void CheckCount(int count)
    {
        if (count != _width * _height) throw new ArgumentException($"expected {_width * _height} colours, got {count}");
    }

    private byte[] TopRowFirst() => FlipRows(_rgba, _width, _height);

    internal static byte[] FlipRows(byte[] rgba, int w, int h)
    {
        var result = new byte[w * h * 4];
        var row = w * 4;
        for (var y = 0; y < h; y++) Buffer.BlockCopy(rgba, y * row, result, (h - 1 - y) * row, row);
        return result;
    }
}
