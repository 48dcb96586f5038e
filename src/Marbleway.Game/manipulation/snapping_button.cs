using Marbleway.Engine;
using Object = Marbleway.Engine.Object;

namespace Marbleway.Game.manipulation;

/// <summary>The on-screen snapping switch of the gizmo; its child "on" shows while snapping is on.</summary>
public sealed class snapping_button : Behaviour
{
    public GameObject? is_on_texture;

    public bool is_os;

    // Each showing starts with snapping off in the button's eyes.
    protected override void OnEnable()
    {
        is_on_texture = transform.Find("on")?.gameObject;
        is_on_texture?.SetActive(false);
        is_os = false;
    }

    public void Click()
    {
        var gizmo = Object.FindObjectOfType<manipulator>();
        if (gizmo is null) return;
        is_os = !is_os;
        gizmo.snaping = is_os;
        is_on_texture?.SetActive(is_os);
    }
}
