/*
 * Checks that a face can be taken out of a font file or collection, and that the discovered chain
 * covers Latin, Cyrillic and Chinese. The tests depend on fonts at fixed system paths and return
 * early, counted as passed, where those are missing.
 */
namespace Marbleway.Engine.Tests.UI;

/// <summary>Reads the installed system fonts (fonts-dejavu-core, fonts-wqy-microhei) in managed code only.</summary>
public class FontFaceTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string MicroHei = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    [Fact]
    public void A_collection_face_is_extracted_into_a_standalone_font_with_its_character_map()
    {
        if (!File.Exists(MicroHei)) return; // the system package is not installed here
        var face = FontFace.TryLoad(MicroHei, 0);
        Assert.NotNull(face);
        // These four bytes open a standalone TrueType font; a collection starts with "ttcf"
        // instead, so this shows that the face was really extracted.
        Assert.Equal("\0\u0001\0\0", System.Text.Encoding.ASCII.GetString(face!.Data, 0, 4));
        Assert.True(face.Has('你') && face.Has('A'));
        // A full-width character is about as wide as the font size, so a value near 1 shows an
        // advance relative to that size and not in raw font units.
        Assert.InRange(face.Advance('你'), 0.9f, 1.1f);
        // The extracted copy parses on its own, as Raylib will read it.
        var path = Path.Combine(Path.GetTempPath(), "mw-face-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(path, face.Data);
        try
        {
            Assert.True(FontFace.TryLoad(path)!.Has('好'));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_fallback_chain_puts_Latin_and_Cyrillic_on_DejaVu_and_Chinese_on_the_CJK_face()
    {
        if (!File.Exists(DejaVu) || !File.Exists(MicroHei)) return;
        var faces = FontLibrary.Discover();
        Assert.Contains("DejaVuSans", faces[0].Path);
        // The first face lacks Chinese, so a later one in the chain has to supply it.
        Assert.True(faces[0].Has('Ж') && !faces[0].Has('你'));
        Assert.Contains(faces, f => f.Has('你'));
        // A missing file gives null and not an exception.
        Assert.Null(FontFace.TryLoad("/nonexistent/font.ttf"));
    }
}
