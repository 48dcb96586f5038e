using Marbleway.Engine;

namespace Marbleway.Game.localisation;

/// <summary>
/// Picks the language table once, when created, and keeps it for the whole run; its object
/// survives scene loads so that one localizator serves every scene.
/// </summary>
public sealed class localizator : Behaviour
{
    /// <summary>Pick by the device's language; otherwise by <see cref="forse_lang"/>.</summary>
    public bool auto = true;

    public SystemLanguage forse_lang = SystemLanguage.English;

    public Localisation? cur_lang;

    /// <summary>All tables in a fixed order; the second one is the default.</summary>
    public List<Localisation> localisations = new();

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (localisations.Count < 2)
        {
            // Without a second table there is no default; the first one is the best we have.
            Debug.LogError($"localizator on '{name}' needs at least two language tables, it has {localisations.Count}");
            cur_lang = localisations.Count > 0 ? localisations[0] : null;
        }
        else
        {
            cur_lang = localisations[1];
        }

        if (auto)
        {
            var device = Application.systemLanguage;
            foreach (var table in localisations)
                if (table.awalable && table.lang == device) cur_lang = table;
        }
        else
        {
            foreach (var table in localisations)
                if (table.lang == forse_lang) cur_lang = table;
        }
    }
}
