namespace Marbleway.Engine;

internal static class UiUtil
{
    /// <summary>The object's RectTransform, added on first use.</summary>
    public static RectTransform RectOf(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Effective alpha, interactable and raycast flags from the canvas groups above.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Groups(GameObject go)
    {
        float alpha = 1;
        bool interactable = true, blocks = true;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            alpha *= g.alpha;
            interactable &= g.interactable;
            blocks &= g.blocksRaycasts;
            if (g.ignoreParentGroups) break;
        }
        return (alpha, interactable, blocks);
    }
}
