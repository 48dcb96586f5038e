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

    // The run screen opens with the button: it shows what the rig does now, not what it did last run.
    protected override void OnEnable()
    {
        if (cam) SetFolow(cam!.folow);
    }

    /// <summary>
    /// Bound to the button: toggles following and keeps the target. Switched on while the
    /// target is none of the run's balls, it follows the current ball, so the press shows.
    /// </summary>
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
            if (cam.cons is { } cons && cons.balls.Count > 0 && (!cam.target || !cons.balls.Contains(cam.target!)))
                cam.target = cons.balls[Math.Clamp(cons.cur_ball_cam_folow, 0, cons.balls.Count - 1)];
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
