namespace Marbleway.Engine;

/// <summary>
/// Draws the frame: every enabled camera in depth order (shadow pass, then the lit pass), then
/// the UI. In a windowed context it owns the window; headless it draws nothing and only
/// remembers what each camera would have cleared to, so pixel reads return that colour.
/// </summary>
public sealed class RenderSystem : IDisposable
{
    internal static readonly Color DefaultAmbient = new(0.36f, 0.38f, 0.44f);
    internal const float DefaultShadowDistance = 40f;

    private readonly EngineContext _context;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly Dictionary<MeshRenderer, int> _rendererIndex = new();
    private readonly List<LineRenderer> _lines = new();
    private bool _disposed;
    private int _frames;

    internal RenderSystem(EngineContext context, EngineOptions options)
    {
        _context = context;
        Width = Math.Max(1, options.Width);
        Height = Math.Max(1, options.Height);
        if (!options.Headless)
        {
            Gl = new GlBackend(options);
            Width = Gl.ScreenWidth;
            Height = Gl.ScreenHeight;
        }
    }

    /// <summary>The screen size in pixels; follows the window as it is resized.</summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>True once the user asked to close the window; never headless.</summary>
    public bool WindowShouldClose => Gl?.WindowShouldClose ?? false;

    /// <summary>Seconds the last frame took (at most 0.1 so a stall does not become a leap); 1/60 headless.</summary>
    public float FrameTime => Gl?.FrameTime ?? 1f / 60f;

    public bool HasWindow => Gl is not null;

    internal GlBackend? Gl { get; }

    /// <summary>What the last finished frame cost to draw: 3D draw calls, triangles and the wall time of drawing and presenting it (zero headless).</summary>
    public FrameDrawStats LastFrameStats { get; private set; }

    private readonly System.Diagnostics.Stopwatch _drawClock = new();

    internal Color AmbientLight { get; set; } = DefaultAmbient;

    internal float ShadowDistance { get; set; } = DefaultShadowDistance;

    internal bool EdgeSmoothing { get; set; } = true;

    internal List<Camera> Cameras { get; } = new();

    internal List<Light> Lights { get; } = new();

    internal IReadOnlyList<MeshRenderer> Renderers => _renderers;

    internal IReadOnlyList<LineRenderer> Lines => _lines;

    internal void AddLine(LineRenderer line)
    {
        if (!_lines.Contains(line)) _lines.Add(line);
    }

    internal void RemoveLine(LineRenderer line) => _lines.Remove(line);

    /// <summary>Merges standing renderers into few draws; runs only where something is drawn.</summary>
    internal StaticBatcher Batcher { get; } = new();

    /// <summary>The colour the screen was last cleared to; headless screen reads return it.</summary>
    internal Color LastScreenClear { get; private set; } = Color.black;

    /// <summary>Between <see cref="Render"/> and <see cref="Present"/>: the back buffer holds this frame.</summary>
    internal bool InFrame { get; private set; }

    internal void AddRenderer(MeshRenderer r)
    {
        if (_rendererIndex.ContainsKey(r)) return;
        _rendererIndex[r] = _renderers.Count;
        _renderers.Add(r);
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        if (!_rendererIndex.Remove(r, out var i)) return;
        Batcher.Forget(r);
        var last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _rendererIndex[_renderers[i]] = i;
        }
        _renderers.RemoveAt(last);
    }

    /// <summary>Enabled cameras by depth; equal depths keep the order they were enabled in.</summary>
    internal IEnumerable<Camera> SortedCameras() =>
        Cameras.Where(static c => c.isActiveAndEnabled).OrderBy(static c => c.depth);

    /// <summary>The brightest enabled light, which lights the scene and casts the shadows.</summary>
    internal Light? MainLight()
    {
        Light? best = null;
        foreach (var l in Lights)
            if (l.isActiveAndEnabled && (best is null || l.intensity > best.intensity)) best = l;
        return best;
    }

    internal void Render()
    {
        if (Gl is null)
        {
            foreach (var c in SortedCameras()) RecordClear(c);
            return;
        }
        Width = Math.Max(1, Gl.ScreenWidth);
        Height = Math.Max(1, Gl.ScreenHeight);
        _drawClock.Restart();
        Gl.BeginFrame();
        InFrame = true;
        DrawFrame(Batcher.Prepare(_renderers));
        _drawClock.Stop();
    }

    internal void Present()
    {
        if (Gl is null || !InFrame) return;
        InFrame = false;
        var calls = Gl.DrawCalls;
        var triangles = Gl.Triangles;
        _drawClock.Start();
        Gl.EndFrame();
        _drawClock.Stop();
        LastFrameStats = new FrameDrawStats(calls, triangles, _drawClock.Elapsed.TotalMilliseconds);
        if (++_frames % 120 == 0) Gl.Collect();
    }

    /// <summary>Draws one camera now, in or out of the frame loop (the icon tool renders on demand).</summary>
    internal void RenderCamera(Camera camera)
    {
        RecordClear(camera);
        if (Gl is null) return;
        Gl.DrawCamera(camera, Batcher.Prepare(_renderers, advance: false), MainLight(), AmbientLight, ShadowDistance, Width, Height, _lines);
    }

    /// <summary>The screen as it looks at the end of this frame (or of the last one), bottom row first.</summary>
    public Texture2D CaptureScreen()
    {
        var tex = new Texture2D(Width, Height);
        if (Gl is null)
        {
            tex.Fill(LastScreenClear);
            return tex;
        }
        if (!InFrame)
        {
            // After the swap the back buffer is undefined: draw the same frame again and read that.
            Gl.BeginRedraw();
            DrawFrame(Batcher.Prepare(_renderers, advance: false));
        }
        var (rgba, w, h) = Gl.ReadScreen();
        tex.SetRawBottomUp(rgba, w, h);
        return tex;
    }

    private void DrawFrame(IReadOnlyList<DrawItem> items)
    {
        var gl = Gl!;
        var drewScreen = false;
        var cameras = SortedCameras().ToList();
        var smooth = EdgeSmoothing && gl.CanSmoothEdges && cameras.Exists(static c => c.targetTexture is null);
        var light = MainLight();
        if (smooth && !gl.BeginSmoothing(ViewFingerprint.Of(cameras, items, light, AmbientLight, ShadowDistance, Width, Height, _lines)))
        {
            // The smoothing target still holds this very view (nothing in it moved): only the filter runs again.
            foreach (var c in cameras) RecordClear(c);
            gl.EndSmoothing();
            _context.Ui.Draw();
            return;
        }
        foreach (var c in cameras)
        {
            RecordClear(c);
            if (c.targetTexture is null && !drewScreen && c.clearFlags != CameraClearFlags.SolidColor) gl.ClearScreen(Color.black);
            drewScreen |= c.targetTexture is null;
            gl.DrawCamera(c, items, light, AmbientLight, ShadowDistance, Width, Height, _lines);
        }
        if (!drewScreen)
        {
            gl.ClearScreen(Color.black);
            LastScreenClear = Color.black;
        }
        if (smooth) gl.EndSmoothing();
        _context.Ui.Draw();
    }

    private void RecordClear(Camera c)
    {
        if (c.clearFlags != CameraClearFlags.SolidColor) return;
        if (c.targetTexture is { } rt) rt.LastClear = c.backgroundColor;
        else LastScreenClear = c.backgroundColor;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Gl?.Dispose();
    }
}
