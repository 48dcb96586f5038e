using Marbleway.Engine;

namespace Marbleway.Game.localisation;

/// <summary>A text and a picture that carry their own English and Russian versions.</summary>
public sealed class help_localise : Behaviour
{
    public string txt_ru = "";

    public Texture2D? spr_ru;

    public string txt_en = "";

    public Texture2D? spr_en;

    public Text? text;

    public Image? img;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        img = GetComponent<Image>();
        if (text is not null) text.text = txt_en;
        if (img is not null) img.texture = spr_en;
        if (Application.systemLanguage != SystemLanguage.Russian) return;
        if (text is not null) text.text = txt_ru;
        // Without a Russian picture the English one stays.
        if (img is not null && spr_ru is not null) img.texture = spr_ru;
    }
}
