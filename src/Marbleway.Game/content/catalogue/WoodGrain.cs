/*
 * Computes the picture pixel by pixel: a wavy position across u decides how dark each pixel is,
 * and a hash of pixel position and seed adds fibre noise, so equal arguments give equal pixels.
 */
using Marbleway.Engine;

namespace Marbleway.Game.content.blocks;

/// <summary>A tileable wood-grain picture: light and dark growth lines running along v, gently wavy, with fine fibres.</summary>
internal static class WoodGrain
{
    public static Texture2D Make(Color light, Color dark, int size = 128, int lines = 6, int seed = 7)
    {
        var tex = new Texture2D(size, size) { name = "wood_grain" };
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            var v = (float)y / size;
            for (var x = 0; x < size; x++)
            {
                var u = (float)x / size;
                // Whole cycles in both directions keep the picture seamless when it repeats.
                var wave = 0.22f * MathF.Sin(MathF.Tau * (v + 0.5f * MathF.Sin(MathF.Tau * u))) + 0.08f * MathF.Sin(MathF.Tau * 3f * v + 1.3f);
                var ring = (u * lines + wave) % 1f;
                // The remainder keeps the dividend's sign and wave can be negative near u = 0, so
                // -0.1 becomes 0.9.
                if (ring < 0f) ring += 1f;
                // The sixth power thins the dark line around ring 0.5: at 0.25 it is already down
                // to 0.125.
                var line = MathF.Pow(MathF.Abs(MathF.Sin(MathF.PI * ring)), 6f);
                // Integer division gives three rows the same hash, stretching fibres along v.
                var fibre = (Hash(x, y / 3, seed) - 0.5f) * 0.10f;
                var t = Math.Clamp(0.75f * line + fibre + 0.1f, 0f, 1f);
                pixels[y * size + x] = Color.Lerp(light, dark, t);
            }
        }
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            // 24 bits fit a float exactly, so the result stays below 1.
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
