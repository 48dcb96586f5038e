using System.Diagnostics;
using Raylib_cs;

namespace Marbleway.Engine;

/// <summary>
/// The system fonts in fallback order (DejaVu Sans for Latin and Cyrillic, then WenQuanYi
/// Micro Hei or Noto CJK for Chinese) and their Raylib atlases, one per face and pixel size,
/// holding just the code points the texts use. When new code points appear the atlases are
/// dropped and rebuilt on use, at most a few times a second. Raylib's own font is the last
/// fallback. Only drawing uses this; headless layout uses approximate metrics.
/// </summary>
internal sealed class FontLibrary : IFontMetrics, IDisposable
{
    private const double RebuildDelay = 0.25;

    private readonly List<FontFace> _faces;
    private readonly HashSet<int> _codepoints;
    private readonly Dictionary<(int Face, int Size), Font> _atlases = new();
    private readonly Dictionary<(int Face, int Size), HashSet<int>> _atlasCodepoints = new();
    private bool _grown;
    private double _lastRebuild = double.NegativeInfinity;

    private FontLibrary(List<FontFace> faces, HashSet<int> codepoints)
    {
        _faces = faces;
        _codepoints = codepoints;
        // Latin and Cyrillic up front, so typing them never waits for a rebuild.
        for (var c = 0x20; c < 0x7F; c++) codepoints.Add(c);
        for (var c = 0xA0; c < 0x100; c++) codepoints.Add(c);
        for (var c = 0x400; c < 0x460; c++) codepoints.Add(c);
        codepoints.Add(0x2026);
    }

    public IReadOnlyList<FontFace> Faces => _faces;

    public static FontLibrary Load(HashSet<int> codepoints) => new(Discover(), codepoints);

    /// <summary>Font files in fallback order, found with fontconfig or, failing that, in /usr/share/fonts.</summary>
    internal static List<FontFace> Discover()
    {
        var faces = new List<FontFace>();
        void Add(string? spec, string mustContain)
        {
            if (spec is null) return;
            var parts = spec.Trim().Split('|');
            var path = parts[0];
            if (path.Length == 0 || !path.Contains(mustContain, StringComparison.OrdinalIgnoreCase)) return;
            if (faces.Exists(f => f.Path == path)) return;
            var index = parts.Length > 1 && int.TryParse(parts[1], out var i) ? i : 0;
            if (FontFace.TryLoad(path, index) is { } face) faces.Add(face);
        }

        Add(FcMatch("DejaVu Sans"), "dejavu");
        Add(FcMatch("WenQuanYi Micro Hei"), "wqy");
        if (faces.Count < 2) Add(FcMatch("Noto Sans CJK SC"), "cjk");
        foreach (var (file, key) in new[] { ("DejaVuSans.ttf", "dejavu"), ("wqy-microhei.ttc", "wqy"), ("NotoSansCJK-Regular.ttc", "cjk") })
        {
            if (faces.Exists(f => f.Path.Contains(key, StringComparison.OrdinalIgnoreCase))) continue;
            Add(Scan(file), key);
        }
        return faces;
    }

    public float Advance(int codepoint, float size)
    {
        foreach (var f in _faces)
            if (f.Has(codepoint)) return f.Advance(codepoint) * size;
        if (codepoint == ' ' && _faces.Count > 0) return _faces[0].Advance(' ') * size;
        return ApproximateFontMetrics.Instance.Advance(codepoint, size);
    }

    public float Ascent(float size) =>
        _faces.Count > 0 ? _faces[0].Ascender / (float)_faces[0].UnitsPerEm * size : ApproximateFontMetrics.Instance.Ascent(size);

    public float LineHeight(float size)
    {
        if (_faces.Count == 0) return ApproximateFontMetrics.Instance.LineHeight(size);
        var f = _faces[0];
        return (f.Ascender - f.Descender + f.LineGap) / (float)f.UnitsPerEm * size;
    }

    /// <summary>The face index that draws a code point, or -1 for Raylib's own font.</summary>
    public int FaceFor(int codepoint)
    {
        for (var i = 0; i < _faces.Count; i++)
            if (_faces[i].Has(codepoint)) return i;
        return -1;
    }

    internal void MarkGrown() => _grown = true;

    /// <summary>Drops the atlases when new code points appeared, at most every quarter second.</summary>
    internal void RebuildIfGrown(double now)
    {
        if (!_grown || now - _lastRebuild < RebuildDelay) return;
        _grown = false;
        _lastRebuild = now;
        UnloadAtlases();
    }

    /// <summary>Whether the atlas already holds the glyph; until a rebuild a new glyph is left out rather than drawn as '?'.</summary>
    public bool AtlasHas(int face, int size, int codepoint) =>
        _atlasCodepoints.TryGetValue((face, size), out var set) && set.Contains(codepoint);

    /// <summary>The atlas of a face at a pixel size (Raylib's size argument), made on first use.</summary>
    public unsafe Font Atlas(int face, int size)
    {
        if (_atlases.TryGetValue((face, size), out var font)) return font;
        var f = _faces[face];
        var cps = new List<int>();
        foreach (var c in _codepoints)
            if (f.Has(c)) cps.Add(c);
        if (cps.Count == 0) cps.Add(' ');
        var arr = cps.ToArray();
        font = Raylib.LoadFontFromMemory(".ttf", f.Data, size, arr, arr.Length);
        if (!Raylib.IsFontValid(font)) font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _atlases[(face, size)] = font;
        _atlasCodepoints[(face, size)] = new HashSet<int>(cps);
        return font;
    }

    public void Dispose() => UnloadAtlases();

    private void UnloadAtlases()
    {
        var fallback = Raylib.IsWindowReady() ? Raylib.GetFontDefault().Texture.Id : 0;
        foreach (var font in _atlases.Values)
            if (font.Texture.Id != fallback && Raylib.IsWindowReady()) Raylib.UnloadFont(font);
        _atlases.Clear();
        _atlasCodepoints.Clear();
    }

    private static string? FcMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}|%{index}", family])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static string? Scan(string fileName)
    {
        try
        {
            if (!Directory.Exists("/usr/share/fonts")) return null;
            foreach (var f in Directory.EnumerateFiles("/usr/share/fonts", fileName, SearchOption.AllDirectories))
                return f + "|0";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
