using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>
/// Shows the child "more" at the bottom of a scrolling list while blocks lie below the view,
/// so a list cut off by the screen says that it goes on.
/// </summary>
public sealed class scroll_more_hint : Behaviour
{
    public const string HintName = "more";

    public ScrollRect? scroll;

    public GameObject? hint;

    protected override void Awake()
    {
        scroll = GetComponent<ScrollRect>();
        hint = transform.Find(HintName)?.gameObject;
    }

    protected override void LateUpdate()
    {
        if (scroll?.content is not { } content || hint is null) return;
        var view = scroll.viewRect.screenRect;
        var below = view.yMin - content.screenRect.yMin;
        // Half a row's worth hidden is worth a hint; the list's bottom padding alone is not.
        var more = below > 24f * Scale(view);
        if (hint.activeSelf != more) hint.SetActive(more);
    }

    private float Scale(Rect view)
    {
        var local = scroll!.viewRect.rect;
        return local.height > 0 ? view.height / local.height : 1f;
    }
}
