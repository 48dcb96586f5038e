using Marbleway.Engine;

namespace Marbleway.Game.manipulation;

/// <summary>
/// The gizmo's own camera: it takes the view camera's pose and lens after the view has moved and
/// draws only the handles, over a cleared depth buffer, so no block can hide them.
/// </summary>
public sealed class manipulator_overlay : Behaviour
{
    public Camera? view;

    private Camera? _own;

    protected override void Awake() => _own = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (!view) view = GetComponentInParent<manipulator>()?.cam;
        if (view is null || _own is null) return;
        transform.SetPositionAndRotation(view.transform.position, view.transform.rotation);
        _own.fieldOfView = view.fieldOfView;
        _own.nearClipPlane = view.nearClipPlane;
        _own.farClipPlane = view.farClipPlane;
        _own.orthographic = view.orthographic;
        _own.orthographicSize = view.orthographicSize;
        _own.depth = view.depth + 1f;
    }
}
