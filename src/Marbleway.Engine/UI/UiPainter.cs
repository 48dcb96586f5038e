/*
 * Turns the UI's bottom-left rectangles into Raylib draw calls, whose origin is the top left. A
 * frame goes Begin, then shapes, textures, text and balanced PushClip and PopClip pairs, then End.
 * Begin stores the screen height that Flip, Text and Scissor subtract from, so a draw call made
 * before it would land at the wrong height. Textures are uploaded on first use and stay cached
 * across frames until Dispose; the fonts belong to the caller.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Marbleway.Engine;

/// <summary>
/// The Raylib 2D calls of the UI. Rectangles arrive in engine screen pixels (origin bottom
/// left) and are flipped to Raylib's top-left origin here. Constructed only in a window.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private readonly FontLibrary _fonts;
    private readonly Stack<Rect> _clips = new();
    private readonly Dictionary<Texture2D, (RTexture Gpu, int Version)> _textures = new();
    private int _height;

    public UiPainter(FontLibrary fonts) => _fonts = fonts;

    public void Begin(int width, int height)
    {
        _height = height;
        _clips.Clear();
    }

    public void End()
    {
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    public void Rectangle(Rect r, float radius, Color c)
    {
        if (r.width <= 0 || r.height <= 0 || c.a <= 0) return;
        var rr = Flip(r);
        var m = MathF.Min(r.width, r.height);
        // Raylib takes roundness as a share of half the shorter side: radius 10 on a 100 by 40
        // rectangle gives 2 * 10 / 40 = 0.5. The clamp turns a larger radius into half-circle
        // ends.
        if (radius > 0.5f && m > 1)
            Raylib.DrawRectangleRounded(rr, Math.Clamp(2 * radius / m, 0, 1), Segments(radius), C(c));
        else
            Raylib.DrawRectangleRec(rr, C(c));
    }

    public void Outline(Rect r, float radius, float width, Color c)
    {
        if (r.width <= 0 || r.height <= 0 || c.a <= 0) return;
        var m = MathF.Min(r.width, r.height);
        if (radius > 0.5f && m > 1)
        {
            // Raylib strokes rounded outlines outside the rectangle; inset by the width to stay inside.
            var inner = new Rect(r.x + width, r.y + width, r.width - 2 * width, r.height - 2 * width);
            var ir = MathF.Max(0, radius - width);
            var im = MathF.Min(inner.width, inner.height);
            // Where the stroke leaves an inner side of 1 pixel or less, nothing is drawn, which
            // also keeps the division away from zero.
            if (im > 1)
                Raylib.DrawRectangleRoundedLinesEx(Flip(inner), Math.Clamp(2 * ir / im, 0, 1), Segments(radius), width, C(c));
        }
        else
        {
            Raylib.DrawRectangleLinesEx(Flip(r), width, C(c));
        }
    }

    public void Texture(Texture2D tex, Rect r, Color tint)
    {
        if (r.width <= 0 || r.height <= 0) return;
        var gpu = Upload(tex);
        // Pixels are bottom row first; a negative source height flips them upright.
        var src = new Rectangle(0, 0, tex.width, -tex.height);
        Raylib.DrawTexturePro(gpu, src, Flip(r), Vector2.Zero, 0, C(tint));
    }

    public void Text(Text text, TextLayout layout, Rect screen, Color c, bool truncate)
    {
        if (c.a <= 0) return;
        var rc = C(c);
        var bold = text.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var (x0, top) = text.LineOrigin(layout, li, screen);
            // Truncation drops lines that end below the rectangle, always keeping the first.
            if (truncate && li > 0 && top - layout.LineHeight < screen.yMin - 0.5f) break;
            var baseline = top - layout.Ascent;
            foreach (var g in layout.Lines[li].Glyphs)
            {
                if (g.Codepoint is ' ' or '\t') continue;
                var face = _fonts.FaceFor(g.Codepoint);
                Font font;
                float drawSize, ascent;
                if (face >= 0)
                {
                    var f = _fonts.Faces[face];
                    var size = f.LoadSizeFor(layout.Size);
                    font = _fonts.Atlas(face, size);
                    // A character the atlas lacks is skipped, and its place in the line stays
                    // empty.
                    if (!_fonts.AtlasHas(face, size, g.Codepoint)) continue;
                    drawSize = size;
                    // The face's ascent is scaled to the layout size, so glyphs from different
                    // faces share one baseline.
                    ascent = f.Ascender / (float)f.UnitsPerEm * layout.Size;
                }
                else
                {
                    font = Raylib.GetFontDefault();
                    drawSize = layout.Size;
                    ascent = layout.Size * 0.8f;
                }
                // Raylib places a glyph by its top left: with height 600, baseline 100 and ascent
                // 16 the top is at 600 - 116 = 484. Rounding puts glyphs on whole pixels.
                var pos = new Vector2(MathF.Round(x0 + g.X), MathF.Round(_height - (baseline + ascent)));
                Raylib.DrawTextCodepoint(font, g.Codepoint, pos, drawSize, rc);
                // Bold is imitated by a second copy shifted right, by 2 pixels at size 48 and by
                // at least 1.
                if (bold) Raylib.DrawTextCodepoint(font, g.Codepoint, pos + new Vector2(MathF.Max(1, layout.Size / 24), 0), drawSize, rc);
            }
        }
    }

    /// <summary>
    /// Raylib's scissor does not nest, so r must already be cut to the enclosing clip, as DrawNode
    /// does, and PopClip has to set the outer rectangle again.
    /// </summary>
    public void PushClip(Rect r)
    {
        _clips.Push(r);
        Scissor(r);
    }

    public void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
            foreach (var (gpu, _) in _textures.Values) Raylib.UnloadTexture(gpu);
        _textures.Clear();
    }

    private void Scissor(Rect r)
    {
        // Edges round outwards so partly covered pixels stay visible: xMin 10.4 and xMax 20.2 give
        // x 10 and width 21 - 10 = 11.
        var x = (int)MathF.Floor(r.xMin);
        var y = (int)MathF.Floor(_height - r.yMax);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), Math.Max(0, (int)MathF.Ceiling(_height - r.yMin) - y));
    }

    private unsafe RTexture Upload(Texture2D tex)
    {
        if (_textures.TryGetValue(tex, out var cached) && cached.Version == tex.PixelVersion) return cached.Gpu;
        // On a cache miss cached is the default value with Id 0, so just a stale texture is freed
        // here.
        if (cached.Gpu.Id != 0) Raylib.UnloadTexture(cached.Gpu);
        RTexture gpu;
        // The array stays pinned while Raylib copies it to the GPU. The image is not unloaded,
        // because its pixels are managed memory.
        fixed (byte* p = tex.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = tex.width,
                Height = tex.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        _textures[tex] = (gpu, tex.PixelVersion);
        return gpu;
    }

    private Rectangle Flip(Rect r) => new(r.xMin, _height - r.yMax, r.width, r.height);

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2) + 4, 6, 24);

    private static RColor C(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
