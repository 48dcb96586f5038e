using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>
/// Puts the category buttons back at their start when their holder is switched off, so that
/// they slide in from there the next time it is shown.
/// </summary>
public sealed class anumator_reanimate : Behaviour
{
    private static readonly string[] Buttons = ["tupes", "woods", "metall", "moved", "decor", "marbles"];

    protected override void OnDisable()
    {
        foreach (var child in Buttons)
            if (transform.Find(child)?.gameObject.GetComponent<RectTransform>() is { } rect)
                rect.anchoredPosition = new Vector2(-120f, 0f);
    }
}
