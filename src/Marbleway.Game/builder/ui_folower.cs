using System.Numerics;
using Marbleway.Engine;

namespace Marbleway.Game.builder;

/// <summary>
/// A ball's on-screen label: each frame it puts itself just above where its ball appears on
/// screen, however near or far the ball is. The label's own text is the one the ball writes its
/// name into; a child "face" text, when the template has one, repeats it so the pair reads as
/// lettering with a shadow over any backdrop. A child "marker" rings the ball while it is too
/// small on screen to find; the label dims while the track hides its ball, and labels that would
/// cover each other stack (<see cref="ball_label_stack"/>).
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

    /// <summary>Screen pixels between the top of the ball and the foot of its label.</summary>
    public float gap_pixels = 4f;

    /// <summary>A ball drawn smaller across than this, in pixels, gets its marker ring.</summary>
    public float min_ball_pixels = 12f;

    /// <summary>Opacity of the label and marker while the ball is hidden behind something.</summary>
    public float occluded_alpha = 0.4f;

    /// <summary>The ball lies behind something from the camera's point of view.</summary>
    public bool occluded { get; private set; }

    /// <summary>The ball is drawn smaller than <see cref="min_ball_pixels"/> and its marker shows.</summary>
    public bool marked { get; private set; }

    RectTransform? marker;

    CanvasGroup? group;

    ball_label_stack? stack;

    /// <summary>The frame of the last occlusion ray; many labels take turns (<see cref="ball_label_stack.RayTurn"/>).</summary>
    int ray_frame = int.MinValue / 2;

    protected override void Awake()
    {
        self_rect = GetComponent<RectTransform>();
        main_cam = Camera.main;
        own_text = GetComponent<Text>();
        face_text = transform.Find("face")?.gameObject.GetComponent<Text>();
        marker = transform.Find("marker")?.gameObject.GetComponent<RectTransform>();
        group = GetComponent<CanvasGroup>();
    }

    public void Init(GameObject tar, RectTransform? rt)
    {
        folow_target = tar;
        root_rect = rt;
        // The placement below is relative to the holder's pivot, so the label is anchored there.
        if (self_rect is not null && rt is not null) self_rect.anchorMin = self_rect.anchorMax = rt.pivot;
        stack = rt?.gameObject.GetComponent<ball_label_stack>();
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
        var radius = RadiusOnScreen(main_cam, p);
        // A label behind the camera would show mirrored somewhere on screen: it waits out of sight.
        var visible = s.Z > main_cam.nearClipPlane;
        pos_in_rect = root_rect.ScreenToLocal(screen_pos + new Vector2(0f, radius + gap_pixels));
        var ball = root_rect.ScreenToLocal(screen_pos);
        if (stack is not null && visible && own_text is not null && !string.IsNullOrEmpty(own_text.text))
        {
            // The foot of the text is the labelled point; its box is as wide as the name.
            var size = new Vector2(own_text.preferredWidth + 8f, own_text.fontSize * 1.25f);
            var placed = stack.Place(new Rect(pos_in_rect.X - size.X / 2f, pos_in_rect.Y, size.X, size.Y));
            pos_in_rect = new Vector2(pos_in_rect.X, placed.y);
        }
        self_rect.anchoredPosition = pos_in_rect;

        marked = visible && radius * 2f < min_ball_pixels;
        if (marker is not null)
        {
            if (marker.gameObject.activeSelf != marked) marker.gameObject.SetActive(marked);
            if (marked) marker.anchoredPosition = ball - pos_in_rect;
        }
        if (!visible) occluded = false;
        else if (stack is null || stack.RayTurn(ray_frame))
        {
            occluded = Hidden(main_cam, p);
            ray_frame = Time.frameCount;
        }
        if (group is not null) group.alpha = !visible ? 0f : occluded ? occluded_alpha : 1f;
    }

    /// <summary>Half the ball's width on screen, in pixels.</summary>
    float RadiusOnScreen(Camera camera, Vector3 centre)
    {
        var r = WorldRadius();
        var up = camera.transform.up * r;
        var a = camera.WorldToScreenPoint(centre);
        var b = camera.WorldToScreenPoint(centre + up);
        return a.Z > 0f && b.Z > 0f ? Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) : 0f;
    }

    float WorldRadius()
    {
        if (folow_target!.GetComponent<SphereCollider>() is { } sphere)
        {
            var scale = folow_target.transform.lossyScale;
            return sphere.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        }
        return folow_target.GetComponentInChildren<MeshRenderer>() is { } r ? r.bounds.extents.X : 0.1f;
    }

    /// <summary>Something other than the ball lies on the line from the camera to the ball.</summary>
    bool Hidden(Camera camera, Vector3 centre)
    {
        var from = camera.transform.position;
        var to = centre - from;
        var distance = to.Length();
        var reach = distance - WorldRadius() * 1.2f;
        if (reach <= 0f) return false;
        if (!Physics.Raycast(new Ray(from, to / distance), out var hit, reach, -5)) return false;
        var t = hit.collider.transform;
        return t != folow_target!.transform && !t.IsChildOf(folow_target.transform);
    }
}
