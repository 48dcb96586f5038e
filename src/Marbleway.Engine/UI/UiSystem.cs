/*
 * Keeps the registered canvases and controls and runs two passes over them. ProcessEvents sends
 * each touch, or else the mouse, through Route, which finds the object under it by Raycast and
 * calls its pointer handlers; then it passes keys to the selected field and updates scrolling and
 * tints. Draw walks the canvases through UiPainter and creates the fonts and painter on its first
 * windowed call. Both passes, and Raycast, begin with Prepare, which refills _viewports and
 * updates scaling and layout. Draw and Raycast share the _sorted buffer, so one must not run
 * inside the other's loop.
 */
using System.Numerics;

namespace Marbleway.Engine;

/// <summary>
/// The retained UI of one context: scales the canvases, lays out lists, routes pointer and
/// keyboard input to the topmost control and draws the canvases. Everything but drawing runs
/// headless; drawing is the only part that calls Raylib.
/// </summary>
public sealed class UiSystem : IDisposable
{
    private readonly EngineContext _context;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<ScrollRect> _scrollRects = new();
    /// <summary>
    /// Press, drag and hover state per finger, kept between frames; the mouse uses id -1, and a
    /// touch is dropped when it ends.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly HashSet<GameObject> _viewports = new();
    private readonly List<Canvas> _sorted = new();
    private readonly HashSet<int> _codepoints = new();
    private FontLibrary? _fonts;
    private UiPainter? _painter;
    private long _order;
    /// <summary>
    /// Starts at -1, so the first Prepare counts as a resize and bumps the layout version.
    /// </summary>
    private int _lastWidth = -1;
    private int _lastHeight = -1;

    internal UiSystem(EngineContext context) => _context = context;

    /// <summary>Glyph metrics: the real fonts once a window draws, approximate ones headless.</summary>
    internal IFontMetrics Fonts => (IFontMetrics?)_fonts ?? ApproximateFontMetrics.Instance;

    internal EventSystem? CurrentEventSystem { get; set; }

    internal GameObject? Selected { get; private set; }

    /// <summary>The code points seen in texts so far; the font atlases hold exactly these.</summary>
    internal IReadOnlyCollection<int> Codepoints => _codepoints;

    internal long NextOrder() => ++_order;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void Unregister(Selectable s)
    {
        _selectables.Remove(s);
        if (Selected == s.gameObject && s is InputField) Select(null);
    }

    internal void Register(ScrollRect s)
    {
        if (!_scrollRects.Contains(s)) _scrollRects.Add(s);
    }

    internal void Unregister(ScrollRect s) => _scrollRects.Remove(s);

    internal void NoteText(string text)
    {
        // Runes join surrogate pairs, so an emoji outside the basic plane counts as one code point
        // instead of two halves. Before the first Draw there is no library to mark; Load then
        // receives the whole set.
        foreach (var r in text.EnumerateRunes())
            if (_codepoints.Add(r.Value)) _fonts?.MarkGrown();
    }

    internal void Select(GameObject? go)
    {
        if (Selected == go) return;
        var old = Selected;
        // Selected changes before the callbacks run, so a handler that reads it sees the new
        // object, and one that selects the same object again returns at once.
        Selected = go;
        if (old is not null && old && old.GetComponent<InputField>() is { } before) before.OnDeselected();
        if (go is not null && go.GetComponent<InputField>() is { } after) after.OnSelected();
    }

    internal void ProcessEvents()
    {
        Prepare();
        var input = _context.Input;
        var touching = false;
        foreach (var t in input.Touches)
        {
            touching = true;
            var ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            var pe = Pointer(t.fingerId);
            Route(pe, t.position, t.phase == TouchPhase.Began, ended, !ended, Vector2.Zero);
            if (ended) _pointers.Remove(t.fingerId);
        }
        if (!touching)
        {
            // The mouse is read when no touch is reported, so a finger that also moves the mouse
            // pointer does not press twice.
            Route(Pointer(-1), input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), true, input.ScrollDelta);
        }
        // Keys come after the pointers, so a press that selects a field lets it take this frame's
        // typing.
        if (Selected is { } sel && sel && sel.activeInHierarchy && sel.GetComponent<InputField>() is { } field)
            field.ProcessKeyboard(input);
        var dt = _context.Time.unscaledDeltaTime;
        // Copies are walked, so the lists may change during a call.
        foreach (var s in _scrollRects.ToArray()) s.Tick(dt);
        foreach (var s in _selectables.ToArray()) s.UpdateTint();
    }

    /// <summary>Draws every canvas over the 3D view; the render system calls it after the cameras.</summary>
    internal void Draw()
    {
        if (_context.Headless) return;
        Prepare();
        _fonts ??= FontLibrary.Load(_codepoints);
        _painter ??= new UiPainter(_fonts);
        _fonts.RebuildIfGrown(_context.Time.unscaledTime);
        _painter.Begin(_context.Render.Width, _context.Render.Height);
        foreach (var c in SortedCanvases(topFirst: false))
            DrawNode(c.gameObject, new Rect(0, 0, _context.Render.Width, _context.Render.Height), 1f, null, true);
        // Carets come after the canvases and outside their clips, so they lie on top of the text.
        foreach (var s in _selectables)
            if (s is InputField f && f.isFocused && s.isActiveAndEnabled) f.DrawCaret(_painter, (float)_context.Time.unscaledTime);
        _painter.End();
    }

    /// <summary>The topmost raycast target of an active canvas at a screen point.</summary>
    internal Graphic? Raycast(Vector2 p)
    {
        Prepare();
        foreach (var c in SortedCanvases(topFirst: true))
        {
            var hit = RaycastNode(c.gameObject, p, new Rect(-1e9f, -1e9f, 2e9f, 2e9f), true);
            if (hit is not null) return hit;
        }
        return null;
    }

    public void Dispose()
    {
        _painter?.Dispose();
        _painter = null;
        _fonts?.Dispose();
        _fonts = null;
    }

    private void Prepare()
    {
        var w = _context.Render.Width;
        var h = _context.Render.Height;
        if (w != _lastWidth || h != _lastHeight)
        {
            _lastWidth = w;
            _lastHeight = h;
            RectTransform.BumpLayoutVersion();
        }
        // Scaling comes before LayoutPass below, so lists are laid out at the current scale.
        foreach (var c in _canvases)
            if (c.GetComponent<CanvasScaler>() is { enabled: true } scaler) scaler.Apply(w, h);
        _viewports.Clear();
        foreach (var s in _scrollRects)
            if (s.isActiveAndEnabled) _viewports.Add(s.viewport is { } v ? v.gameObject : s.gameObject);
        foreach (var c in _canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) LayoutPass.Run(c.gameObject);
    }

    private List<Canvas> SortedCanvases(bool topFirst)
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) _sorted.Add(c);
        // List.Sort is not stable, so equal sorting orders are settled by EnableOrder; without it
        // such canvases could swap places between frames.
        _sorted.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.EnableOrder.CompareTo(b.EnableOrder));
        if (topFirst) _sorted.Reverse();
        return _sorted;
    }

    private Graphic? RaycastNode(GameObject go, Vector2 p, Rect clip, bool blocks)
    {
        if (!go.activeSelf) return null;
        // A group that ignores its parents starts afresh; another can just take blocking away.
        // Children are visited even when blocks is false, since a group further down may turn it
        // on again.
        if (go.GetComponent<CanvasGroup>() is { enabled: true } g)
            blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
        var rt = go.GetComponent<RectTransform>();
        var childClip = clip;
        // The narrowed clip goes to the children alone; the node itself is tested against the clip
        // it was given, as in DrawNode.
        if (rt is not null && (_viewports.Contains(go) || go.GetComponent<RectMask2D>() is { enabled: true }))
            childClip = Rect.Intersect(clip, rt.screenRect);
        var children = go.transform.Children;
        // Last child first, and children before their parent: the reverse of the drawing order, so
        // the first hit is the topmost.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i].gameObject, p, childClip, blocks);
            if (hit is not null) return hit;
        }
        if (!blocks || rt is null || !clip.Contains(p)) return null;
        var own = go.Components;
        for (var i = own.Count - 1; i >= 0; i--)
        {
            if (own[i] is Graphic { raycastTarget: true, enabled: true, Destroyed: false } gr && rt.screenRect.Contains(p)) return gr;
        }
        return null;
    }

    private void DrawNode(GameObject go, Rect clip, float alpha, Rect? scissor, bool root)
    {
        if (!go.activeSelf) return;
        // Nested groups multiply: 0.5 inside 0.5 draws at 0.25.
        if (go.GetComponent<CanvasGroup>() is { enabled: true } g)
            alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        if (alpha <= 0) return;
        var rt = go.GetComponent<RectTransform>();
        var painter = _painter!;
        if (rt is not null)
        {
            var (screen, scale) = rt.Compute();
            // Graphics outside the clip are skipped, but children are still walked, as they may
            // reach back inside. An empty rectangle is passed on, so the graphic itself decides
            // what to draw.
            if (screen.Overlaps(clip) || screen.width == 0 || screen.height == 0)
                foreach (var c in go.Components)
                    if (c is Graphic { enabled: true, Destroyed: false } gr) gr.Draw(painter, screen, scale.Y, alpha);
        }
        var children = go.transform.Children;
        if (children.Count == 0) return;
        var childClip = clip;
        var clipped = false;
        if (rt is not null && (_viewports.Contains(go) || go.GetComponent<RectMask2D>() is { enabled: true }))
        {
            childClip = Rect.Intersect(clip, rt.screenRect);
            // Push and pop pair up within this call, so no return may be placed between them.
            painter.PushClip(childClip);
            clipped = true;
        }
        // Drawing never changes the hierarchy, so the live list is walked without a copy.
        for (var i = 0; i < children.Count; i++)
            DrawNode(children[i].gameObject, childClip, alpha, scissor, false);
        if (clipped) painter.PopClip();
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var pe))
            _pointers[id] = pe = new PointerEventData { pointerId = id };
        return pe;
    }

    /// <summary>
    /// Handles one pointer for one frame in a fixed order: hit test, hover, press or drag, release,
    /// scroll, and last the hover exit of a lifted finger.
    /// </summary>
    private void Route(PointerEventData pe, Vector2 pos, bool down, bool up, bool present, Vector2 scroll)
    {
        pe.delta = pos - pe.position;
        pe.position = pos;
        pe.scrollDelta = scroll;
        pe.used = false;
        var hit = Raycast(pos)?.gameObject;
        pe.pointerCurrentRaycast = hit;
        UpdateHover(pe, hit);

        if (down)
        {
            pe.Pressed = true;
            pe.pressPosition = pos;
            pe.eligibleForClick = true;
            pe.dragging = false;
            pe.clickCount = 1;
            // The press goes to the nearest pointer-down handler at or above the hit, or to the
            // nearest click handler if there is none, so a click-only object can still be clicked.
            var press = Handler<IPointerDownHandler>(hit) ?? Handler<IPointerClickHandler>(hit);
            pe.pointerPress = press;
            pe.pointerDrag = Handler<IDragHandler>(hit);
            var field = Handler<InputField>(hit);
            Select(field?.GetComponent<InputField>() is { } f && f.IsInteractable() ? field : null);
            if (press is not null) Execute<IPointerDownHandler>(press, h => h.OnPointerDown(pe));
        }
        else if (pe.Pressed && pe.pointerDrag is { } dragTarget)
        {
            var threshold = CurrentEventSystem?.pixelDragThreshold ?? 10;
            // A press at (100, 100) that moves to (106, 108) has gone 10 pixels and starts a drag
            // at the default threshold. This frame sends OnBeginDrag alone; OnDrag follows on the
            // next movement.
            if (!pe.dragging && (pos - pe.pressPosition).Length() >= threshold)
            {
                pe.dragging = true;
                Execute<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(pe));
                // A drag taken by another object ends the press: a button inside a scroll list
                // gets its pointer-up but no click. Where one object handles both, the press lives
                // on.
                if (pe.pointerPress is { } pressed && pressed != dragTarget)
                {
                    Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(pe));
                    pe.eligibleForClick = false;
                    pe.pointerPress = null;
                }
            }
            else if (pe.dragging && pe.delta != Vector2.Zero)
            {
                Execute<IDragHandler>(dragTarget, h => h.OnDrag(pe));
            }
        }

        // Not an else, so a press and release in the same frame still gives a click.
        if (up && pe.Pressed)
        {
            if (pe.pointerPress is { } pressed)
            {
                Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(pe));
                if (pe.eligibleForClick && Handler<IPointerClickHandler>(hit) == pressed)
                    Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(pe));
            }
            if (pe.dragging && pe.pointerDrag is { } dragged) Execute<IEndDragHandler>(dragged, h => h.OnEndDrag(pe));
            pe.Pressed = false;
            pe.dragging = false;
            pe.pointerPress = null;
            pe.pointerDrag = null;
            pe.eligibleForClick = false;
        }

        if (scroll != Vector2.Zero && Handler<IScrollHandler>(hit) is { } scrollTarget)
            Execute<IScrollHandler>(scrollTarget, h => h.OnScroll(pe));

        if (!present) UpdateHover(pe, null);
    }

    /// <summary>Enter and exit for the hit object and its ancestors, as the pointer moves between them.</summary>
    private static void UpdateHover(PointerEventData pe, GameObject? hit)
    {
        // The list runs from hit up to the root. Comparing it with Hovered means that moving from
        // a panel to its own child sends the panel no exit.
        var now = new List<GameObject>();
        for (var t = hit?.transform; t is not null; t = t.parent) now.Add(t.gameObject);
        foreach (var old in pe.Hovered.ToArray())
            if (!now.Contains(old) && old) Execute<IPointerExitHandler>(old, h => h.OnPointerExit(pe));
        foreach (var go in now)
            if (!pe.Hovered.Contains(go)) Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(pe));
        pe.Hovered.Clear();
        pe.Hovered.AddRange(now);
        pe.pointerEnter = hit;
    }

    /// <summary>The nearest object at or above go with an active component of that kind.</summary>
    private static GameObject? Handler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is T && c is not Behaviour { isActiveAndEnabled: false } && !c.Destroyed) return t.gameObject;
        return null;
    }

    private static void Execute<T>(GameObject go, Action<T> call) where T : class
    {
        // The copy lets a handler add or remove components; Destroyed is checked right before each
        // call, so one destroyed by an earlier handler is passed over.
        foreach (var c in go.Components.ToArray())
            if (c is T h && c is not Behaviour { isActiveAndEnabled: false } && !c.Destroyed) call(h);
    }
}
