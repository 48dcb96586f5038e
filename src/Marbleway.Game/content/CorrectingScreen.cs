/*
 * Builds the snapping switch as a SceneNode and draws the grid picture it shows. A press goes from
 * the Button to the snapping_button component on the same object, while the "on" and "icon"
 * children are only pictures laid over it. GridPicture makes a new texture on each call and keeps
 * no cache.
 */
using System.Numerics;
using Marbleway.Engine;
using Marbleway.Game.manipulation;

namespace Marbleway.Game.content;

/// <summary>
/// The gizmo panel's snapping switch: a grid picture whose child "on" lights up while snapping
/// is on. It is small enough for the top right corner of the gizmo panel, beside the hint.
/// </summary>
public static class CorrectingScreen
{
    public const float SnappingSize = 48f;

    public static SceneNode SnappingButton(Vector2 anchor, Vector2 offset)
    {
        // Filled when the snapping_button component is set up and read only on a click. The lambda
        // captures the variable and not its value at that time, so a click finds the component;
        // while it is still null, a click does nothing.
        snapping_button? button = null;
        return UiKit.Rect("snapping", anchor, new Vector2(SnappingSize, SnappingSize), offset)
            .With<Image>(i =>
            {
                i.color = Palette.PanelLight;
                i.cornerRadius = UiKit.CornerRadius * 0.75f;
            })
            .With<snapping_button>(b => button = b)
            .With<Button>(b => b.onClick.AddListener(() => button?.Click()))
            .Children(
                UiKit.Fill("on").With<Image>(i =>
                {
                    i.color = Palette.Accent;
                    i.cornerRadius = UiKit.CornerRadius * 0.75f;
                    // The overlay covers the whole button, so it must not take the pointer itself;
                    // the Image below is the one to be hit.
                    i.raycastTarget = false;
                }),
                UiKit.Fill("icon", 11).With<Image>(i =>
                {
                    i.texture = GridPicture();
                    i.color = Palette.Text;
                    i.raycastTarget = false;
                }));
    }

    /// <summary>Three by three dots joined by thin lines: the half-unit grid.</summary>
    public static Texture2D GridPicture()
    {
        const int size = 48;
        var tex = new Texture2D(size, size) { name = "snapping_grid" };
        // Needed because the loop writes only pixels that have some cover and leaves the rest as
        // they are.
        tex.Fill(Color.clear);
        // Dot centres and line positions in pixels, 18 apart and symmetric about the middle, 24.
        float[] lines = [6f, 24f, 42f];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var cover = 0f;
            foreach (var gx in lines)
            foreach (var gy in lines)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(gx, gy));
                // A dot is solid up to 4.5 pixels from its centre and fades out at 5.5; the
                // maximum keeps overlaps from adding up.
                cover = MathF.Max(cover, Math.Clamp(5.5f - d, 0f, 1f));
            }
            foreach (var g in lines)
            {
                // Distance to the nearer of the vertical and horizontal line at g. Pixel (23, 14)
                // has its centre 0.5 from the line at 24, so it gets the full line strength of
                // 0.6.
                var onLine = MathF.Min(MathF.Abs(x + 0.5f - g), MathF.Abs(y + 0.5f - g));
                // Ends the lines at the outer dots instead of letting them run to the picture's
                // edge.
                var inside = x >= 5 && x <= 43 && y >= 5 && y <= 43;
                if (inside) cover = MathF.Max(cover, Math.Clamp(1.6f - onLine, 0f, 1f) * 0.6f);
            }
            if (cover > 0f) tex.SetPixel(x, y, new Color(1f, 1f, 1f, cover));
        }
        tex.Apply();
        return tex;
    }
}
