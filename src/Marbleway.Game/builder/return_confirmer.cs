using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>
/// Return (or the keypad's Enter) presses the confirming control of the topmost open window,
/// as Esc presses its cancel: a name typed and confirmed with Return is taken. Windows are listed
/// topmost first; a window counts as open while it is active in the hierarchy.
/// </summary>
public sealed class return_confirmer : Behaviour
{
    public readonly List<(GameObject Window, Button Confirm)> windows = new();

    public void Add(GameObject window, Button confirm) => windows.Add((window, confirm));

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Return) && !Input.GetKeyDown(KeyCode.KeypadEnter)) return;
        foreach (var (window, confirm) in windows)
        {
            if (!window || !window.activeInHierarchy) continue;
            // The topmost open window decides, even when its button is off for now.
            if (confirm && confirm.gameObject.activeInHierarchy && confirm.IsInteractable()) confirm.onClick.Invoke();
            return;
        }
    }
}
