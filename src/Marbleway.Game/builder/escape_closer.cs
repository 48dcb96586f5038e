using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>
/// Esc presses the close or cancel control of the topmost open window. Windows are listed
/// topmost first; a window counts as open while it is active in the hierarchy.
/// </summary>
public sealed class escape_closer : Behaviour
{
    public readonly List<(GameObject Window, Button Close)> windows = new();

    public void Add(GameObject window, Button close) => windows.Add((window, close));

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        foreach (var (window, close) in windows)
        {
            if (!window || !window.activeInHierarchy || !close || !close.gameObject.activeInHierarchy || !close.IsInteractable()) continue;
            close.onClick.Invoke();
            return;
        }
    }
}
