using Marbleway.Engine;

namespace Marbleway.Game.manipulation;

/// <summary>The on-screen follow button: switches the rig's following on and off and shows which it is.</summary>
public sealed class lock_camera_button : Behaviour
{
    /// <summary>Shown while following is on.</summary>
    public Texture2D? lock_img;

    /// <summary>Shown while following is off.</summary>
    public Texture2D? unlock_img;

    public Image? img;

    public orbit_cam? cam;

    protected override void Awake()
    {
        img = transform.Find("icon")?.gameObject.GetComponent<Image>();
        cam = FindObjectOfType<orbit_cam>();
    }

    /// <summary>Bound to the button: toggles following and keeps the target.</summary>
    public void Click()
    {
        if (!cam) return;
        if (cam!.folow)
        {
            cam.folow = false;
            Show(unlock_img);
        }
        else
        {
            cam.folow = true;
            Show(lock_img);
        }
    }

    /// <summary>Shows the picture for the state; the rig is left alone.</summary>
    public void SetFolow(bool f) => Show(f ? lock_img : unlock_img);

    private void Show(Texture2D? picture)
    {
        if (img is not null) img.texture = picture;
    }
}
