using Marbleway.Engine;

namespace Marbleway.Game.localisation;

/// <summary>Puts the numbered text of the current language into its text element when created and whenever it is shown again.</summary>
public sealed class get_my_text_new : Behaviour
{
    /// <summary>The text number in the current table's interface texts.</summary>
    public int my_id;

    public localizator? localizator;

    public Text? txt;

    protected override void OnEnable() => Fill();

    private void Fill()
    {
        localizator = FindObjectOfType<localizator>();
        txt = GetComponent<Text>();
        if (localizator?.cur_lang is not { } table || txt is null) return;
        if ((uint)my_id >= (uint)table.worlds.Count)
        {
            // A number beyond the table is a mistake in the screen; the text stays as built.
            Debug.LogError($"text number {my_id} on '{name}' is outside the {table.lang} table of {table.worlds.Count} texts");
            return;
        }
        txt.text = table.worlds[my_id];
    }
}
