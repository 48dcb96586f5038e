/*
 * Chooses among its own three strings by the device's language when it starts; localizator is not
 * consulted, so a language forced there does not reach this text.
 */
using Marbleway.Engine;

namespace Marbleway.Game.localisation;

/// <summary>A single text that carries its own English, Russian and Chinese versions.</summary>
public sealed class ocal_localisatorl : Behaviour
{
    public string en = "";

    public string ru = "";

    public string cn = "";

    public Text? txt;

    protected override void Start()
    {
        txt = GetComponent<Text>();
        if (txt is null) return;
        // English goes in first and stays for a language that neither check below matches.
        txt.text = en;
        var lang = Application.systemLanguage;
        if (lang == SystemLanguage.Russian) txt.text = ru;
        if (lang is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional) txt.text = cn;
        txt.color = new Color(1f, 1f, 1f, 1f);
    }
}
