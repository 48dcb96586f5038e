namespace Marbleway.Engine;

/// <summary>A filled rectangle: a plain colour or a texture tinted by the colour, optionally rounded and outlined.</summary>
public sealed class Image : Graphic
{
    /// <summary>Drawn stretched over the rectangle; null draws the colour alone.</summary>
    public Texture2D? texture { get; set; }

    /// <summary>Corner radius in canvas units.</summary>
    public float cornerRadius { get; set; }

    /// <summary>Outline width in canvas units; zero draws none.</summary>
    public float outlineWidth { get; set; }

    public Color outlineColor { get; set; } = Color.black;

    /// <summary>Keeps the texture's aspect inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Draws only this fraction (0..1) from the left, for progress bars.</summary>
    public float fillAmount { get; set; } = 1f;

    internal override void Draw(UiPainter painter, Rect screen, float scale, float alpha)
    {
        var fill = Math.Clamp(fillAmount, 0f, 1f);
        if (fill < 1f) screen = new Rect(screen.x, screen.y, screen.width * fill, screen.height);
        var c = DrawColor(alpha);
        var radius = cornerRadius * scale;
        if (texture is { } tex)
        {
            var r = screen;
            if (preserveAspect && tex.width > 0 && tex.height > 0)
            {
                var k = MathF.Min(screen.width / tex.width, screen.height / tex.height);
                var w = tex.width * k;
                var h = tex.height * k;
                r = new Rect(screen.center.X - w / 2, screen.center.Y - h / 2, w, h);
            }
            painter.Texture(tex, r, c);
        }
        else if (c.a > 0)
        {
            painter.Rectangle(screen, radius, c);
        }
        if (outlineWidth > 0)
            painter.Outline(screen, radius, outlineWidth * scale, outlineColor with { a = outlineColor.a * alpha * Tint.a });
    }
}
