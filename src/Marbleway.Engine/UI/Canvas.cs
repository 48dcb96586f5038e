namespace Marbleway.Engine;

/// <summary>
/// The root of a screen-space overlay UI tree. Its rectangle is the whole screen in canvas
/// units (screen pixels divided by the scale factor). Canvases draw in ascending sorting order,
/// then in the order they were enabled; a canvas nested in another draws as part of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    private int _sortingOrder;

    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Pixels per canvas unit; a CanvasScaler on the same object sets it every frame.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            var v = value > 0 ? value : 1f;
            if (v == _scaleFactor) return;
            _scaleFactor = v;
            RectTransform.BumpLayoutVersion();
        }
    }

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { enabled: true }) return false;
            return true;
        }
    }

    public RectTransform rectTransform => UiUtil.RectOf(gameObject);

    internal long EnableOrder { get; private set; }

    internal override void EngineAwake() => UiUtil.RectOf(gameObject);

    internal override void EngineEnable()
    {
        var ui = EngineContext.Require().Ui;
        EnableOrder = ui.NextOrder();
        ui.Register(this);
        RectTransform.BumpLayoutVersion();
    }

    internal override void EngineDisable() => EngineContext.Current?.Ui.Unregister(this);

    internal override void EngineDestroy() => EngineContext.Current?.Ui.Unregister(this);
}
