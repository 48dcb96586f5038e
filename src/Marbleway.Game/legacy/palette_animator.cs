using Marbleway.Engine;

namespace Marbleway.Game.legacy;

/// <summary>
/// The palette's animation controller: the integer "cat" opens the category panel of that
/// index (each panel fades in as it opens), the trigger "close" folds them all away. Both take
/// effect at the end of the frame, the trigger first, so closing wins over a "cat" set with it.
/// </summary>
public sealed class palette_animator : Behaviour
{
    public GameObject[] panels = [];

    /// <summary>The tab under each panel's index, lit while its panel is open.</summary>
    public Image[] tabs = [];

    public Color tab_color;

    public Color tab_open_color;

    public int cat;

    public bool closed;

    private bool _open_asked;
    private bool _close_asked;
    private int _shown = -1;

    public void SetInteger(string parameter, int value)
    {
        if (parameter != "cat") return;
        cat = value;
        _open_asked = true;
    }

    public int GetInteger(string parameter) => parameter == "cat" ? cat : 0;

    public void SetTrigger(string trigger)
    {
        if (trigger == "close") _close_asked = true;
    }

    protected override void LateUpdate()
    {
        if (_close_asked) closed = true;
        else if (_open_asked) closed = false;
        _open_asked = _close_asked = false;
        var show = closed ? -1 : cat;
        if (show == _shown) return;
        _shown = show;
        for (var i = 0; i < panels.Length; i++)
        {
            if (panels[i] is { } p) p.SetActive(i == show);
            if (i < tabs.Length && tabs[i] is { } t) t.color = i == show ? tab_open_color : tab_color;
        }
        if (show >= 0 && show < panels.Length && panels[show]?.GetComponent<Animation>() is { } fade) fade.Play();
    }
}
