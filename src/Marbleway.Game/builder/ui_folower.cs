using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>
/// A ball's on-screen label: each frame it puts itself where its ball appears on screen. The
/// label's own text is the one the ball writes its name into; a child "face" text, when the
/// template has one, repeats it so the pair reads as lettering with a shadow over any backdrop.
/// </summary>
public sealed class ui_folower : Behaviour
{
    public GameObject? folow_target;

    /// <summary>The label holder's rectangle; the label is placed in its coordinates.</summary>
    public RectTransform? root_rect;

    Vector2 screen_pos;

    Vector2 pos_in_rect;

    RectTransform? self_rect;

    Camera? main_cam;

    /// <summary>From the ball's centre to the point the label marks.</summary>
    public Vector3 offset;

    Text? own_text;

    Text? face_text;

    protected override void Awake()
    {
        self_rect = GetComponent<RectTransform>();
        main_cam = Camera.main;
        own_text = GetComponent<Text>();
        face_text = transform.Find("face")?.gameObject.GetComponent<Text>();
    }

    public void Init(GameObject tar, RectTransform? rt)
    {
        folow_target = tar;
        root_rect = rt;
        // The placement below is relative to the holder's pivot, so the label is anchored there.
        if (self_rect is not null && rt is not null) self_rect.anchorMin = self_rect.anchorMax = rt.pivot;
        Follow();
    }

    /// <summary>Last screen point of the target, in pixels from the bottom left.</summary>
    public Vector2 ScreenPosition => screen_pos;

    // After the camera rig has moved in this frame, so the label never trails its ball.
    protected override void LateUpdate() => Follow();

    void Follow()
    {
        if (face_text is not null && own_text is not null && face_text.text != own_text.text)
            face_text.text = own_text.text;
        if (!folow_target || root_rect is null || self_rect is null) return;
        if (!main_cam || !main_cam!.isActiveAndEnabled) main_cam = Camera.main;
        if (main_cam is null) return;
        var p = folow_target!.transform.position + offset;
        var s = main_cam.WorldToScreenPoint(p);
        screen_pos = new Vector2(s.X, s.Y);
        pos_in_rect = root_rect.ScreenToLocal(screen_pos);
        self_rect.anchoredPosition = pos_in_rect;
    }
}
