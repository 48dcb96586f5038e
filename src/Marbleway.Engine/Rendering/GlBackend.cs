/*
 * Turns draw items, cameras and lights into OpenGL calls. The constructor opens the window first,
 * because shaders, textures and framebuffers need its context, and Dispose closes it last. Between
 * BeginFrame and EndFrame, DrawCamera runs for one camera at a time: it refreshes the shadow map,
 * draws opaque surfaces, sky, blended surfaces and lines, then hands OpenGL back in the state
 * Raylib's 2D drawing expects. Mesh, Texture and Target make GPU copies on first use and compare
 * version numbers to see when a copy is stale. DrawCamera and its helpers share scratch lists and
 * haze fields, so calls must not overlap.
 */
using System.Numerics;
using Raylib_cs;

namespace Marbleway.Engine;

/// <summary>
/// Everything that talks to Raylib and OpenGL: the window, GPU copies of meshes and textures,
/// the shadow pass and the lit pass. Exists only in a windowed context.
/// </summary>
internal sealed unsafe class GlBackend : IDisposable
{
    private GlLines? _lines;

    private const int GlFloat = 0x1406;
    /// <summary>
    /// The two values are what rlgl's SetCullFace takes. DrawLit culls front faces, and
    /// RestoreState puts back-face culling in place again for Raylib.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;
    /// <summary>
    /// Side of both shadow maps in texels. The two must match, since one is copied onto the other
    /// texel for texel, and FitShadow divides by it to snap the light's box.
    /// </summary>
    private const int ShadowMapSize = 2048;

    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly Shader _sky;
    /// <summary>
    /// Held by a strong reference, so Collect does not free its GPU copy while this back end lives.
    /// </summary>
    private readonly Mesh _skyQuad;
    private readonly int _skyCorners;
    private readonly int _skyZenith;
    private readonly int _skyHorizon;
    private readonly int _skyBelow;
    private readonly int _skyFrom;
    /// <summary>
    /// Haze start and end for the camera being drawn. DrawCamera sets it and DrawLit reads it; (0,
    /// 0) means no haze.
    /// </summary>
    private Vector2 _fog;
    /// <summary>
    /// The haze range last sent to the lit shader, kept so that DrawLit uploads uFog only when it
    /// changes from one draw to the next.
    /// </summary>
    private Vector2 _fogSet;
    private Vector3 _eye;
    /// <summary>
    /// A single white texel, bound when a material has no texture, so that slot 0 does not keep the
    /// texture of the previous draw.
    /// </summary>
    private readonly uint _white;
    private readonly uint _shadowFbo;
    private readonly uint _shadowDepth;
    // The standing blocks' own shadow map, copied into the one the lit pass reads while only single renderers move.
    private readonly uint _standingFbo;
    private readonly uint _standingDepth;
    // GPU copies of assets the game has let go are freed on the main thread by Collect.
    private readonly List<(WeakReference<Mesh> owner, GlMesh gpu)> _meshes = new();
    private readonly List<(WeakReference<Texture2D> owner, GlTexture gpu)> _textures = new();
    /// <summary>
    /// These are strong references, unlike the two lists above: a render texture stays here until
    /// ReleaseTarget or Dispose, whether or not the game still uses it.
    /// </summary>
    private readonly List<RenderTexture> _targets = new();
    /// <summary>
    /// Uniform locations by name, looked up once in the constructor. The Set helpers index it
    /// directly, so a new uniform must join the constructor's list or its first use throws
    /// KeyNotFoundException.
    /// </summary>
    private readonly Dictionary<string, int> _litLocs = new();
    private readonly int _depthMvp;
    /// <summary>
    /// This list and the three after it are scratch space, cleared and refilled rather than
    /// allocated anew for each camera. Their contents mean nothing once DrawCamera has returned.
    /// </summary>
    private readonly List<DrawItem> _visible = new();
    private readonly List<(float depth, DrawItem r)> _opaque = new();
    private readonly List<(float depth, DrawItem r, int sub)> _blended = new();
    private readonly List<DrawItem> _casters = new();
    private readonly ShadowMapPlan _shadowPlan = new();
    private readonly GlEdgeSmoothing? _smoothing;
    private bool _disposed;

    public GlBackend(EngineOptions options)
    {
        // Must come before any Raylib call that opens a window, as a missing display would then
        // end the process instead of raising an exception the caller can handle.
        if (DisplayProbe.WhyNoDisplay(Environment.GetEnvironmentVariable) is { } why) throw new DisplayUnavailableException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        OpenWindow(options, ConfigFlags.Msaa4xHint);
        // A window that reports samples but draws without them (software GL) still pays for each
        // sample in every draw, clear and swap: it is opened again without asking for them, and
        // edges are smoothed after drawing instead.
        var smooths = GlEdgeSmoothing.WindowSmoothsEdges(out var how, out var samples);
        // Nothing has been made on the GPU yet, so closing the window here loses nothing. A window
        // with 0 or 1 samples is kept as it is, since it has no extra samples to pay for.
        if (!smooths && samples >= 2)
        {
            Raylib.CloseWindow();
            OpenWindow(options, 0);
            how += "; opened again without multisampling";
        }

        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        // Raylib answers a failed compile with its default shader rather than an error, so the id
        // is compared with that one as well as with 0.
        if (_lit.Id == 0 || _lit.Id == Rlgl.GetShaderIdDefault() || _depth.Id == 0 || _depth.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is required)");
        foreach (var name in new[]
                 {
                     "uMvp", "uModel", "uNormal", "uUvTransform", "texture0", "uShadowMap", "uColor", "uEmission", "uGloss",
                     "uLit", "uDoubleSided", "uLightDir", "uLightColor", "uAmbient", "uCameraPos", "uLightVP", "uShadowMode",
                     "uShadowTexel", "uShadowMapSize", "uShadowStrength", "uShadowBias", "uFogColor", "uFog",
                 })
            _litLocs[name] = Raylib.GetShaderLocation(_lit, name);
        _depthMvp = Raylib.GetShaderLocation(_depth, "uMvp");
        // A failure here is not fatal: DrawCamera checks the id and leaves the background colour
        // where the sky would be.
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyCorners = Raylib.GetShaderLocation(_sky, "uCorners");
        _skyZenith = Raylib.GetShaderLocation(_sky, "uZenith");
        _skyHorizon = Raylib.GetShaderLocation(_sky, "uHorizon");
        _skyBelow = Raylib.GetShaderLocation(_sky, "uBelow");
        _skyFrom = Raylib.GetShaderLocation(_sky, "uFrom");
        // The quad spans clip space from -1 to 1. Its vertices are added bottom left, bottom
        // right, top left, top right, and DrawSky fills its corner array in the same order, so the
        // two must change together.
        var quad = new MeshBuilder();
        var c00 = quad.AddVertex(new Vector3(-1f, -1f, 0f), Vector3.UnitZ, new Vector2(0f, 0f));
        var c10 = quad.AddVertex(new Vector3(1f, -1f, 0f), Vector3.UnitZ, new Vector2(1f, 0f));
        var c01 = quad.AddVertex(new Vector3(-1f, 1f, 0f), Vector3.UnitZ, new Vector2(0f, 1f));
        var c11 = quad.AddVertex(new Vector3(1f, 1f, 0f), Vector3.UnitZ, new Vector2(1f, 1f));
        quad.AddTriangle(c00, c01, c10).AddTriangle(c10, c01, c11);
        _skyQuad = quad.ToMesh("sky");
        // Sampler uniforms hold texture slot numbers and stay set in the shader program, so once
        // is enough: slot 0 for the material's texture and slot 1 for the shadow map, as
        // DrawCamera and DrawLit bind them.
        SetInt("texture0", 0);
        SetInt("uShadowMap", 1);
        SetFloat("uShadowMapSize", ShadowMapSize);

        var white = stackalloc byte[] { 255, 255, 255, 255 };
        _white = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);

        _shadowFbo = Rlgl.LoadFramebuffer();
        // Passing false asks for a texture rather than a renderbuffer, because the lit pass has to
        // sample this depth.
        _shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) Debug.LogWarning("shadow map framebuffer is incomplete; shadows are off");
        _standingFbo = Rlgl.LoadFramebuffer();
        _standingDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.EnableFramebuffer(_standingFbo);
        Rlgl.FramebufferAttach(_standingFbo, _standingDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)GlEntryPoints.Get("glBlitFramebuffer");
        // Copying between the maps needs both the OpenGL function and a complete framebuffer. The
        // result is handed to the shadow plan with each request.
        _standingOk = _blit is not null && Rlgl.FramebufferComplete(_standingFbo);
        Rlgl.DisableFramebuffer();

        // Where the display gave no multisampled window, edges are smoothed after drawing instead.
        if (!smooths) _smoothing = GlEdgeSmoothing.TryCreate();
        Debug.Log($"window multisampling: {how}{(_smoothing is null ? "" : "; edges are smoothed after drawing")}");
    }

    private static void OpenWindow(EngineOptions options, ConfigFlags extra)
    {
        // Flags only affect a window opened after they are set, hence the order. A width or height
        // of zero or less becomes 1.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | extra);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.WindowTitle);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("could not open a window (is a display available?)");
        Raylib.SetTargetFPS(60);
        // Escape belongs to the game (menus), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    /// <summary>True where the window lacks multisampling and the smoothing pass can stand in.</summary>
    public bool CanSmoothEdges => _smoothing is not null;

    /// <summary>
    /// Sends the cameras that draw to the screen into the smoothing pass's target until <see cref="EndSmoothing"/>;
    /// false when the target already holds the view of that digest, so nothing needs drawing.
    /// </summary>
    public bool BeginSmoothing(ulong view) =>
        _smoothing?.Begin(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()), view) ?? true;

    /// <summary>Puts the smoothed 3D view on the screen; the interface is drawn after it.</summary>
    public void EndSmoothing() => _smoothing?.End(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    // The screen's framebuffer: the smoothing target while that pass runs.
    private void BindScreen()
    {
        if (_smoothing is { Active: true } s) s.Bind();
        else Rlgl.DisableFramebuffer();
    }

    public bool WindowShouldClose => Raylib.WindowShouldClose();

    /// <summary>
    /// Time in seconds, capped so that a stall does not turn into one huge step: a half-second
    /// hitch is reported as 0.1.
    /// </summary>
    public float FrameTime => Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    public void BeginFrame()
    {
        // The counters add up over all cameras and passes until the next BeginFrame. BeginRedraw
        // leaves them alone, so draws made for a capture are added to the finished frame's
        // numbers.
        DrawCalls = 0;
        Triangles = 0;
        Raylib.BeginDrawing();
    }

    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>Draws the frame again outside Begin/EndDrawing, for a capture after the frame ended.</summary>
    public void BeginRedraw() => Rlgl.LoadIdentity();

    public void ClearScreen(Color c)
    {
        // Raylib queues its 2D drawing. Flushing first sends what is queued to the framebuffer it
        // was meant for, before another one is bound and cleared.
        Rlgl.DrawRenderBatchActive();
        BindScreen();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.ClearColor(B(c.r), B(c.g), B(c.b), B(c.a));
        Rlgl.ClearScreenBuffers();
    }

    // ---- resources ------------------------------------------------------------------------

    public GlMesh Mesh(Mesh mesh)
    {
        // A matching version means the geometry has not changed since the upload, so this is the
        // usual way out and is cheap enough to call for each draw.
        if (mesh.Gpu is { } g && g.Version == mesh.Version) return g;
        if (mesh.Gpu is { } old)
        {
            Free(old);
            // The freed copy has to leave the list too, or Collect or Dispose would free the same
            // OpenGL ids a second time. The new copy gets its own entry below.
            _meshes.RemoveAll(e => e.gpu == old);
        }
        var gpu = Upload(mesh);
        mesh.Gpu = gpu;
        _meshes.Add((new WeakReference<Mesh>(mesh), gpu));
        return gpu;
    }

    public GlTexture Texture(Texture2D texture)
    {
        var g = texture.Gpu;
        if (g is null)
        {
            g = texture.Gpu = new GlTexture();
            _textures.Add((new WeakReference<Texture2D>(texture), g));
        }
        // Pixels and sampler settings carry separate versions, so a change of filter or wrap mode
        // does not upload the pixels again.
        if (g.PixelVersion != texture.PixelVersion)
        {
            // The GPU texture can be updated in place only at the same size. After a change of
            // size it is deleted, and the zero id makes the code below create a new one.
            if (g.Id != 0 && (g.Width != texture.width || g.Height != texture.height))
            {
                Rlgl.UnloadTexture(g.Id);
                g.Id = 0;
            }
            fixed (byte* p = texture.Rgba)
            {
                if (g.Id == 0) g.Id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
                else Rlgl.UpdateTexture(g.Id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            g.Width = texture.width;
            g.Height = texture.height;
            g.PixelVersion = texture.PixelVersion;
            // A newly created texture has none of the chosen filter or wrap settings. Zero makes
            // the comparison below apply them again whenever the texture's own version is not 0.
            g.SamplerVersion = 0;
        }
        if (g.SamplerVersion != texture.SamplerVersion)
        {
            ApplySampler(RlTexture(g.Id, g.Width, g.Height), texture);
            g.SamplerVersion = texture.SamplerVersion;
        }
        return g;
    }

    /// <summary>A Raylib handle for 2D drawing of any texture; its rows run bottom-up, so draw it with a negative source height.</summary>
    public Raylib_cs.Texture2D RaylibTexture(Texture texture)
    {
        var id = texture.BindableId(this);
        return RlTexture(id, texture.width, texture.height);
    }

    public GlRenderTarget Target(RenderTexture rt)
    {
        var g = rt.Gpu;
        if (g is null)
        {
            // Width and height are read only here. Another size takes effect only after
            // ReleaseTarget has dropped this target and a later call has made a new one.
            g = rt.Gpu = new GlRenderTarget { Target = Raylib.LoadRenderTexture(rt.width, rt.height) };
            _targets.Add(rt);
        }
        if (g.SamplerVersion != rt.SamplerVersion)
        {
            ApplySampler(g.Target.Texture, rt);
            g.SamplerVersion = rt.SamplerVersion;
        }
        return g;
    }

    public void ReleaseTarget(RenderTexture rt)
    {
        // Calling this for a target that was never created, or was released before, does nothing.
        // Clearing Gpu lets a later Target call start afresh.
        if (rt.Gpu is null) return;
        Raylib.UnloadRenderTexture(rt.Gpu.Target);
        rt.Gpu = null;
        _targets.Remove(rt);
    }

    /// <summary>The window's pixels, bottom row first.</summary>
    public (byte[] rgba, int width, int height) ReadScreen()
    {
        // Queued 2D drawing must reach the framebuffer before it is read. The next line then
        // selects the window itself, not the smoothing target that BindScreen might choose.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Raylib hands the screen over top row first.
            return (Texture2D.FlipRows(Copy(image), image.Width, image.Height), image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A render target's pixels, bottom row first (OpenGL's own row order).</summary>
    public (byte[] rgba, int width, int height) ReadTarget(RenderTexture rt)
    {
        // Flushes for the same reason as ReadScreen. Target creates the GPU side if need be, so a
        // render texture that no camera has drawn to can still be read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(Target(rt).Target.Texture);
        try
        {
            return (Copy(image), image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // ---- drawing --------------------------------------------------------------------------

    /// <summary>Draws one camera's view: the shadow pass from the main light, then the lit pass.</summary>
    public void DrawCamera(Camera camera, IReadOnlyList<DrawItem> renderers, Light? light, Color ambient, float shadowDistance, int screenWidth, int screenHeight,
        IReadOnlyList<LineRenderer>? lines = null)
    {
        // The calls below bypass Raylib's queue, so anything waiting in it is drawn first to keep
        // the order on screen.
        Rlgl.DrawRenderBatchActive();
        var target = camera.targetTexture;
        var width = target?.width ?? screenWidth;
        var height = target?.height ?? screenHeight;
        var view = camera.worldToCameraMatrix;
        // Math.Max guards the aspect ratio against a height of zero.
        var proj = camera.Projection((float)width / Math.Max(1, height));
        var viewProj = view * proj;
        var mask = camera.cullingMask;

        // Filtered by layer and by having vertices, not by the view: an item behind the camera may
        // still throw a shadow into the picture. The view test comes later, before the lit pass.
        // With a mask of 0b101, layers 0 and 2 pass.
        var visible = _visible;
        visible.Clear();
        foreach (var r in renderers)
            if (((mask >> r.layer) & 1) != 0 && r.Mesh is { vertexCount: > 0 }) visible.Add(r);

        var shadowMode = 0;
        var lightVP = Matrix4x4.Identity;
        var texel = 0f;
        if (light is { shadows: not LightShadows.None } && _shadowFboOk)
        {
            // False means that nothing casts or that no caster's box reaches the shadowed range.
            // The mode then stays 0 and the map is neither drawn nor needed.
            if (FitShadow(camera, light, visible, shadowDistance, out lightVP, out texel))
            {
                UpdateShadowMap(visible, lightVP);
                shadowMode = light.shadows == LightShadows.Hard ? 1 : 2;
            }
        }

        // Binding waits until the shadow pass is over, because that pass binds its own
        // framebuffers, sets its own viewport and ends on the window's framebuffer.
        if (target is null)
        {
            BindScreen();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        else
        {
            Rlgl.EnableFramebuffer(Target(target).Target.Id);
            Rlgl.Viewport(0, 0, width, height);
        }
        Clear(camera);
        // Only a camera that clears colour gets a sky. For one that draws over earlier cameras,
        // the sky would cover their picture wherever depth was cleared. No sky also means no haze.
        var sky = camera.clearFlags == CameraClearFlags.SolidColor ? camera.sky : null;

        Rlgl.EnableShader(_lit.Id);
        SetVec3("uFogColor", sky is null ? Vector3.Zero : new Vector3(sky.horizon.r, sky.horizon.g, sky.horizon.b));
        _fog = sky is null ? Vector2.Zero : new Vector2(sky.fogStart, sky.fogEnd);
        // A value outside any ordinary haze range, so that the first DrawLit of this camera sends
        // uFog instead of relying on what the previous camera left.
        _fogSet = new Vector2(-1f);
        _eye = camera.transform.position;
        // Without a light the colour is black, and the fixed direction only keeps uLightDir a
        // valid unit vector.
        var dir = light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)) : Vector3.Normalize(light.direction);
        var lightColor = light is null ? Color.black : light.color * light.intensity;
        SetVec3("uLightDir", dir);
        SetVec3("uLightColor", new Vector3(lightColor.r, lightColor.g, lightColor.b));
        SetVec3("uAmbient", new Vector3(ambient.r, ambient.g, ambient.b));
        SetVec3("uCameraPos", camera.transform.position);
        SetMatrix("uLightVP", lightVP);
        SetFloat("uShadowTexel", texel);
        SetFloat("uShadowStrength", light?.shadowStrength ?? 0f);
        SetFloat("uShadowBias", light?.shadowBias ?? 1f);
        // Slot 1 is where uShadowMap looks. Slot 0 is made active again at once, so later texture
        // calls do not replace the shadow map.
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_shadowDepth);
        Rlgl.ActiveTextureSlot(0);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        // Opaque first, nearest first, so the depth test spares the shading of whatever they hide
        // (the ground under the track, far blocks behind near ones); blended surfaces after,
        // farthest first, without writing depth.
        var blended = _blended;
        blended.Clear();
        var opaque = _opaque;
        opaque.Clear();
        var camPos = camera.transform.position;
        foreach (var r in visible)
        {
            if (OutsideView(r.bounds, viewProj)) continue;
            var b = r.bounds;
            // By the far side of the box: a ground reaching to the horizon goes last, however near its edge.
            opaque.Add((Vector3.Distance(b.center, camPos) + b.extents.Length(), r));
        }
        opaque.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        foreach (var (_, r) in opaque)
        {
            var mesh = r.Mesh!;
            for (var s = 0; s < mesh.subMeshCount; s++)
            {
                var m = r.MaterialFor(s);
                if (m is null) continue;
                // Sorting is per submesh, so one mesh can have parts in both passes. The squared
                // distance is enough, as only the order matters. Null materials were skipped
                // above, which is why the blended loop can rely on MaterialFor.
                if (m.IsTransparent) blended.Add((Vector3.DistanceSquared(r.bounds.center, camPos), r, s));
                else DrawLit(r, mesh, s, m, viewProj, shadowMode);
            }
        }
        // Drawn after the opaque surfaces, so hidden sky costs no shading, and before the blended
        // ones, which need the sky behind them to mix with. A shader that failed to compile shows
        // up as id 0 or Raylib's default.
        if (sky is not null && _sky.Id != 0 && _sky.Id != Rlgl.GetShaderIdDefault())
        {
            DrawSky(camera, sky);
            Rlgl.EnableShader(_lit.Id);
        }
        if (blended.Count > 0)
        {
            blended.Sort(static (a, b) => b.depth.CompareTo(a.depth));
            Rlgl.DisableDepthMask();
            foreach (var (_, r, s) in blended)
                DrawLit(r, r.Mesh!, s, r.MaterialFor(s)!, viewProj, shadowMode);
            Rlgl.EnableDepthMask();
        }
        // The line drawer is made the first time a camera has lines, so a game without them never
        // creates it.
        if (lines is { Count: > 0 }) (_lines ??= new GlLines()).Draw(lines, view, proj, mask);
        RestoreState(screenWidth, screenHeight);
    }

    /// <summary>
    /// The sky behind everything: a gradient by each pixel's view direction, on the far plane,
    /// tested against the opaque surfaces already drawn so only the open sky is shaded.
    /// </summary>
    private void DrawSky(Camera camera, Sky sky)
    {
        var eye = camera.transform.position;
        // Below the horizon the ground covers the view, so the quad spans only the screen's band
        // from a little under the horizon to the top (the view never rolls, so the horizon runs level).
        var low = camera.ViewportToWorldPoint(new Vector3(0.5f, 0f, 1f)) - eye;
        // Both vectors point from the eye through the middle of the screen, at its bottom and top
        // edge. Their Y values tell where the horizon falls between the two.
        var high = camera.ViewportToWorldPoint(new Vector3(0.5f, 1f, 1f)) - eye;
        var from = 0f;
        // Finds the height at which the view direction is level, less a margin of 0.04. With low.Y
        // = -0.5 and high.Y = 0.5 that is 0.5 - 0.04 = 0.46. Looking steeply down, -1.2 and -0.2
        // give 1.16, clamped to 1, and no sky is drawn; looking up, the value falls to 0 and the
        // quad fills the screen.
        if (high.Y > low.Y) from = Math.Clamp(-low.Y / (high.Y - low.Y) - 0.04f, 0f, 1f);
        else if (high.Y < 0f) return;
        if (from >= 1f) return;
        var corners = new Vector3[4];
        var i = 0;
        foreach (var (vx, vy) in new[] { (0f, from), (1f, from), (0f, 1f), (1f, 1f) })
            corners[i++] = camera.ViewportToWorldPoint(new Vector3(vx, vy, 1f)) - eye;
        Rlgl.EnableShader(_sky.Id);
        Raylib.SetShaderValueV(_sky, _skyCorners, corners, ShaderUniformDataType.Vec3, 4);
        // Converts from viewport height, 0 to 1, to clip space, -1 to 1: 0.46 becomes -0.08.
        Raylib.SetShaderValue(_sky, _skyFrom, from * 2f - 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, _skyZenith, new Vector3(sky.zenith.r, sky.zenith.g, sky.zenith.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyHorizon, new Vector3(sky.horizon.r, sky.horizon.g, sky.horizon.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyBelow, new Vector3(sky.below.r, sky.below.g, sky.below.b), ShaderUniformDataType.Vec3);
        Rlgl.EnableDepthTest();
        // The sky is tested against depth but does not write it, so blended surfaces and lines
        // drawn later are not hidden by it. The setting is undone at the end for the passes that
        // follow.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var gpu = Mesh(_skyQuad);
        DrawRange(gpu, gpu.Ranges[0].start, gpu.Ranges[0].count);
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>True when the box lies wholly beyond one side of the view (all corners outside one clip plane).</summary>
    private static bool OutsideView(Bounds b, Matrix4x4 viewProj)
    {
        var lo = b.min;
        var hi = b.max;
        // One counter for each clip plane. A box is rejected only if all eight corners fail the
        // same plane. One with four corners off to the left and four above the top is kept
        // although it may be out of sight: the test may draw too much, but does not drop a box
        // that is in view.
        var outside = new int[6];
        for (var i = 0; i < 8; i++)
        {
            // The three bits of i pick the low or high side on each axis: i = 5, binary 101, gives
            // hi.X, lo.Y, hi.Z.
            var p = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), viewProj);
            // Compares in clip space before dividing by W, so corners behind the camera need no
            // special case. Depth runs from -W to W, the OpenGL range, and FitShadow builds its
            // matrix to match.
            if (c.X < -c.W) outside[0]++;
            if (c.X > c.W) outside[1]++;
            if (c.Y < -c.W) outside[2]++;
            if (c.Y > c.W) outside[3]++;
            if (c.Z < -c.W) outside[4]++;
            if (c.Z > c.W) outside[5]++;
        }
        foreach (var n in outside)
            if (n == 8) return true;
        return false;
    }

    private bool _shadowFboOk => _shadowFbo != 0 && _shadowDepth != 0;

    private readonly bool _standingOk;

    private void DrawLit(DrawItem r, Mesh mesh, int submesh, Material m, Matrix4x4 viewProj, int shadowMode)
    {
        var gpu = Mesh(mesh);
        var (start, count) = gpu.Ranges[submesh];
        if (count == 0) return;
        var model = r.Model;
        // A model scaled to zero on some axis has no inverse, hence no normal matrix, and is not
        // drawn.
        if (!Matrix4x4.Invert(model, out var inv)) return;
        SetMatrix("uMvp", model * viewProj);
        SetMatrix("uModel", model);
        // Haze only where it can show: a renderer wholly nearer than the haze's start skips it.
        var fog = _fog;
        if (fog.Y > fog.X)
        {
            var b = r.bounds;
            // Centre distance plus the box's half diagonal is the farthest the item can reach.
            // With haze from 50 to 200, an item 30 away with a half diagonal of 5 ends at 35 and
            // is drawn without haze.
            if (Vector3.Distance(b.center, _eye) + b.extents.Length() < fog.X) fog = Vector2.Zero;
        }
        if (fog != _fogSet)
        {
            Raylib.SetShaderValue(_lit, _litLocs["uFog"], fog, ShaderUniformDataType.Vec2);
            _fogSet = fog;
        }
        // The inverse transpose keeps normals perpendicular under uneven scale: a model stretched
        // to twice its width needs the X part of its normals halved, not doubled.
        SetMatrix("uNormal", Matrix4x4.Transpose(inv));
        var st = m.mainTextureScale;
        var off = m.mainTextureOffset;
        SetVec4("uUvTransform", new Vector4(st.X, st.Y, off.X, off.Y));
        SetVec4("uColor", m.color.ToVector4());
        SetVec3("uEmission", new Vector3(m.emissionColor.r, m.emissionColor.g, m.emissionColor.b));
        SetFloat("uGloss", Math.Clamp(m.glossiness, 0f, 1f));
        SetInt("uLit", m.lit ? 1 : 0);
        SetInt("uDoubleSided", m.doubleSided ? 1 : 0);
        SetInt("uShadowMode", r.receiveShadows ? shadowMode : 0);
        // An upload on the way to the id would disturb the texture binding, so the id is fetched
        // before slot 0 is bound.
        var tex = m.mainTexture?.BindableId(this) ?? 0;
        Rlgl.EnableShader(_lit.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex != 0 ? tex : _white);
        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // OpenGL counts counter-clockwise triangles as front faces, so culling those keeps the
            // triangles that appear clockwise on screen. Mesh builders have to wind their outer
            // sides that way.
            Rlgl.SetCullFace(CullFront);
        }
        DrawRange(gpu, start, count);
    }

    /// <summary>Brings the shadow map up to what casts now (see <see cref="ShadowMapPlan"/>).</summary>
    private void UpdateShadowMap(List<DrawItem> visible, Matrix4x4 lightVP)
    {
        _casters.Clear();
        foreach (var r in visible)
            // Casters wholly outside the light's box cannot darken anything in view.
            if (r.castShadows && !OutsideView(r.bounds, lightVP)) _casters.Add(r);
        // DrawAll puts every caster straight into the map that the lit pass reads. The other two
        // steps start from the standing casters' map and add only the moving ones on top. There is
        // no default case, so with any other step the map keeps what it held.
        switch (_shadowPlan.Next(_casters, lightVP, _standingOk))
        {
            case ShadowMapStep.DrawAll:
                DrawShadowMap(_shadowFbo, _casters, lightVP, clear: true);
                break;
            case ShadowMapStep.DrawStandingThenMoving:
                DrawShadowMap(_standingFbo, _shadowPlan.Standing, lightVP, clear: true);
                CopyShadowMap(_standingFbo, _shadowFbo);
                // Without clearing, the copied depth stays and the depth test keeps whichever
                // caster is nearer to the light, so the outcome matches drawing both groups
                // together.
                DrawShadowMap(_shadowFbo, _shadowPlan.Moving, lightVP, clear: false);
                break;
            case ShadowMapStep.CopyStandingThenMoving:
                // The standing map still holds good for this light view, so those casters are not
                // drawn again.
                CopyShadowMap(_standingFbo, _shadowFbo);
                DrawShadowMap(_shadowFbo, _shadowPlan.Moving, lightVP, clear: false);
                break;
        }
    }

    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x0100;

    private const int Nearest = 0x2600;

    /// <summary>
    /// Null when the driver does not offer the function. Only CopyShadowMap calls it, so the shadow
    /// steps that copy must not run unless _standingOk is true.
    /// </summary>
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> _blit;

    private void CopyShadowMap(uint from, uint to)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // OpenGL allows depth to be copied only with nearest filtering and between equal depth
        // formats. Both maps are created by the same call with the same arguments, which has to
        // remain so.
        _blit(0, 0, ShadowMapSize, ShadowMapSize, 0, 0, ShadowMapSize, ShadowMapSize, DepthBufferBit, Nearest);
        Rlgl.DisableFramebuffer();
    }


    private void DrawShadowMap(uint fbo, List<DrawItem> casters, Matrix4x4 lightVP, bool clear)
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        if (clear) Rlgl.ClearScreenBuffers();
        // Both faces cast, so open chute profiles and thin sheets still throw shadows.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        foreach (var r in casters)
        {
            var gpu = Mesh(r.Mesh!);
            Raylib.SetShaderValueMatrix(_depth, _depthMvp, Matrix4x4.Transpose(r.Model * lightVP));
            for (var s = 0; s < gpu.Ranges.Length; s++)
            {
                var m = r.MaterialFor(s);
                // Casting is decided per submesh: parts that are see-through or unlit throw no
                // shadow, even where the rest of the mesh does.
                if (m is null || m.IsTransparent || !m.lit) continue;
                DrawRange(gpu, gpu.Ranges[s].start, gpu.Ranges[s].count);
            }
        }
        Rlgl.DisableVertexArray();
        // Ends on the window's framebuffer with the viewport still at shadow map size, so the
        // caller has to set both before it draws the picture.
        Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// An orthographic light view that covers the camera's view out to the shadow distance,
    /// shrunk to the casters where they cover less, with every caster in its depth range.
    /// </summary>
    private static bool FitShadow(Camera camera, Light light, List<DrawItem> visible, float shadowDistance, out Matrix4x4 lightVP, out float texel)
    {
        lightVP = Matrix4x4.Identity;
        texel = 0f;
        // LookRotation needs an up vector that is not parallel to the direction. For a light
        // shining almost straight down or up, Y would be, so Z takes its place.
        var lightRot = MathEx.LookRotation(light.direction, MathF.Abs(light.direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        // The conjugate of a unit quaternion is its inverse, so this turns world space into light
        // space. It has no translation; the box computed below carries the position.
        var lightView = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(lightRot));

        // Starting from the opposite extremes lets the first caster set both corners without a
        // special case.
        var casterLo = new Vector3(float.MaxValue);
        var casterHi = new Vector3(float.MinValue);
        var any = false;
        foreach (var r in visible)
        {
            if (!r.castShadows) continue;
            var b = r.bounds.Transformed(lightView);
            casterLo = Vector3.Min(casterLo, b.min);
            casterHi = Vector3.Max(casterHi, b.max);
            any = true;
        }
        if (!any) return false;

        // The view slice as a sphere in light space: stable as the camera turns.
        var far = Math.Min(camera.farClipPlane, shadowDistance);
        var corners = new List<Vector3>(8);
        foreach (var depth in new[] { camera.nearClipPlane, far })
            foreach (var (vx, vy) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
                corners.Add(Vector3.Transform(camera.ViewportToWorldPoint(new Vector3(vx, vy, depth)), lightView));
        var centre = Vector3.Zero;
        foreach (var c in corners) centre += c;
        centre /= corners.Count;
        // The farthest of the eight corners sets the radius. Turning the camera leaves the
        // distances between them alone, so the radius does not change with the view direction, as
        // a box around the corners would.
        var radius = 0f;
        foreach (var c in corners) radius = MathF.Max(radius, Vector3.Distance(c, centre));

        // Overlaps the casters' box with the cube around the sphere. A small group of casters in a
        // wide view thus gets the whole map to itself, and so finer shadows.
        var lo = Vector3.Max(casterLo, centre - new Vector3(radius));
        var hi = Vector3.Min(casterHi, centre + new Vector3(radius));
        // Only X and Y decide whether shadows can land in view. Depth is left out because a caster
        // far up towards the light still darkens what lies behind it.
        if (lo.X >= hi.X || lo.Y >= hi.Y) return false;
        // A little margin so casters on the border keep a filtered edge.
        var pad = (hi.X - lo.X + hi.Y - lo.Y) * 0.01f + 0.05f;
        lo -= new Vector3(pad, pad, 0);
        hi += new Vector3(pad, pad, 0);
        // Whole-texel steps in size and position keep shadow edges from crawling as the camera moves.
        const float quantum = 0.25f;
        var sizeX = MathF.Ceiling((hi.X - lo.X) / quantum) * quantum;
        var sizeY = MathF.Ceiling((hi.Y - lo.Y) / quantum) * quantum;
        var mid = (lo + hi) * 0.5f;
        // Moves the left edge down to a whole texel. With sizeX = 8 a texel is 8 / 2048 =
        // 0.00390625, so an edge at 1.005 goes to 257 texels, 1.00390625. The shift is less than
        // one texel, which the padding absorbs. The line below does the same for Y.
        var x0 = MathF.Floor((mid.X - sizeX * 0.5f) / (sizeX / ShadowMapSize)) * (sizeX / ShadowMapSize);
        var y0 = MathF.Floor((mid.Y - sizeY * 0.5f) / (sizeY / ShadowMapSize)) * (sizeY / ShadowMapSize);
        lo = new Vector3(x0, y0, lo.Z);
        hi = new Vector3(x0 + sizeX, y0 + sizeY, hi.Z);
        // The depth range in whole steps too: balls rolling within it leave the light view as it
        // was, so the standing casters' map stays good.
        const float depthStep = 2f;
        // Half a unit of slack, then outwards to a multiple of 2: a nearest caster at 3.2 gives
        // 2.7 and so 2, and one at 3.9 also gives 2. On the far side 17.8 becomes 18.3 and then
        // 20. The far end also covers the view sphere, so surfaces that receive shadows lie within
        // the range.
        var zNear = MathF.Floor((casterLo.Z - 0.5f) / depthStep) * depthStep;
        var zFar = MathF.Ceiling((MathF.Max(casterHi.Z, centre.Z + radius) + 0.5f) / depthStep) * depthStep;

        // An orthographic projection for row vectors, taking each side of the box to -1 and 1. The
        // Z row is not negated, since light space looks along +Z: zNear lands on -1 and zFar on 1.
        var proj = new Matrix4x4(
            2f / (hi.X - lo.X), 0, 0, 0,
            0, 2f / (hi.Y - lo.Y), 0, 0,
            0, 0, 2f / (zFar - zNear), 0,
            -(hi.X + lo.X) / (hi.X - lo.X), -(hi.Y + lo.Y) / (hi.Y - lo.Y), -(zFar + zNear) / (zFar - zNear), 1);
        lightVP = lightView * proj;
        // World units covered by one texel, taking the coarser axis when the box is not square: 40
        // units across gives about 0.02.
        texel = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) / ShadowMapSize;
        return true;
    }

    private void Clear(Camera camera)
    {
        // Nothing matches neither case and leaves the framebuffer as it was. Clearing depth works
        // only while depth writes are on, so each pass that turns them off has to turn them on
        // again.
        var c = camera.backgroundColor;
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                Rlgl.ClearColor(B(c.r), B(c.g), B(c.b), B(c.a));
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // rlgl clears colour and depth together; masking colour leaves depth only.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private void RestoreState(int screenWidth, int screenHeight)
    {
        // Undoes what the passes changed before Raylib draws 2D again: no vertex array, shader,
        // texture or depth test, and back faces culled. Slot 0 comes last among the textures
        // because it has to remain the active one.
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        BindScreen();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _ = screenWidth;
        _ = screenHeight;
    }

    /// <summary>Draw calls and triangles since the frame began: the window's own measure of draw cost.</summary>
    public int DrawCalls { get; private set; }

    public long Triangles { get; private set; }

    private void DrawRange(GlMesh gpu, int start, int count)
    {
        // Empty ranges are neither drawn nor counted. Otherwise 36 indices count as one call and
        // 12 triangles, and shadow and sky draws count like any other.
        if (count == 0) return;
        DrawCalls++;
        Triangles += count / 3;
        Rlgl.EnableVertexArray(gpu.Vao);
        // For indexed meshes start is a position in the index buffer, for the rest a vertex
        // number. Upload arranges the data so that the same ranges serve both.
        if (gpu.Indexed) Rlgl.DrawVertexArrayElements(start, count, null);
        else Rlgl.DrawVertexArray(start, count);
    }

    private static GlMesh Upload(Mesh mesh)
    {
        var verts = mesh.VerticesRef;
        var n = verts.Length;
        // An array whose length does not match the vertices is ignored as a whole: normals and
        // texture coordinates become zero, and colours below become white.
        var normals = mesh.NormalsRef.Length == n ? mesh.NormalsRef : new Vector3[n];
        var uv = mesh.UvRef.Length == n ? mesh.UvRef : new Vector2[n];
        var colors = new Vector4[n];
        var srcColors = mesh.ColorsRef;
        for (var i = 0; i < n; i++) colors[i] = srcColors.Length == n ? srcColors[i].ToVector4() : Vector4.One;

        var ranges = new (int start, int count)[mesh.subMeshCount];
        // The submeshes share one index list and each keeps its slice: with 6 and 9 valid indices
        // the ranges are (0, 6) and (6, 9).
        var all = new List<int>();
        for (var s = 0; s < ranges.Length; s++)
        {
            var tris = mesh.SubmeshRef(s);
            var start = all.Count;
            // Vertices may have shrunk under old indices; such triangles are dropped, not drawn out of bounds.
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                // The cast to uint turns a negative index into a very large one, so a single
                // comparison catches both ends. The whole triangle is skipped, which keeps the
                // list a multiple of three.
                if ((uint)tris[t] >= (uint)n || (uint)tris[t + 1] >= (uint)n || (uint)tris[t + 2] >= (uint)n) continue;
                all.Add(tris[t]);
                all.Add(tris[t + 1]);
                all.Add(tris[t + 2]);
            }
            ranges[s] = (start, all.Count - start);
        }

        // rlgl draws 16-bit indices; larger meshes are drawn unindexed.
        var indexed = n <= ushort.MaxValue;
        if (!indexed)
        {
            // Writes out one vertex per index, so entry k of the list becomes vertex k and the
            // ranges stay valid. ToArray finishes before the assignment, so the lambda still reads
            // the old array.
            verts = all.Select(i => verts[i]).ToArray();
            normals = all.Select(i => normals[i]).ToArray();
            uv = all.Select(i => uv[i]).ToArray();
            colors = all.Select(i => colors[i]).ToArray();
        }

        var gpu = new GlMesh { Indexed = indexed, Ranges = ranges, Version = mesh.Version, Vao = Rlgl.LoadVertexArray() };
        // The vertex array records the attributes and index buffer set while it is bound, so it
        // must stay bound until the last buffer below is loaded.
        Rlgl.EnableVertexArray(gpu.Vao);
        var buffers = new List<uint>();
        // Locations 0 to 3 are position, texture coordinate, normal and colour, and the shaders
        // must use the same numbers. Sizes are in bytes at 4 per float, so a Vector3 takes 12.
        fixed (Vector3* p = verts) buffers.Add(Attribute(0, p, verts.Length * 12, 3));
        fixed (Vector2* p = uv) buffers.Add(Attribute(1, p, uv.Length * 8, 2));
        fixed (Vector3* p = normals) buffers.Add(Attribute(2, p, normals.Length * 12, 3));
        fixed (Vector4* p = colors) buffers.Add(Attribute(3, p, colors.Length * 16, 4));
        // Without valid triangles there is no index buffer. That does no harm, because the ranges
        // are then all empty and DrawRange returns before it draws.
        if (indexed && all.Count > 0)
        {
            var idx = new ushort[all.Count];
            for (var i = 0; i < idx.Length; i++) idx[i] = (ushort)all[i];
            fixed (ushort* p = idx) buffers.Add(Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false));
        }
        Rlgl.DisableVertexArray();
        gpu.Buffers = buffers.ToArray();
        return gpu;
    }

    private static uint Attribute(uint location, void* data, int bytes, int components)
    {
        // The 4-byte minimum matters only for an empty mesh and avoids a zero-sized buffer.
        // Loading leaves the buffer bound, and the next call ties the attribute to whichever
        // buffer is bound, so the order counts.
        var id = Rlgl.LoadVertexBuffer(data, Math.Max(bytes, 4), false);
        Rlgl.SetVertexAttribute(location, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    private static void Free(GlMesh gpu)
    {
        foreach (var b in gpu.Buffers) Rlgl.UnloadVertexBuffer(b);
        Rlgl.UnloadVertexArray(gpu.Vao);
    }

    private static void ApplySampler(Raylib_cs.Texture2D tex, Texture source)
    {
        // Any filter other than Point becomes bilinear, and any wrap mode other than Clamp becomes
        // repeat.
        Raylib.SetTextureFilter(tex, source.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, source.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    private static Raylib_cs.Texture2D RlTexture(uint id, int w, int h) =>
        new() { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private static byte[] Copy(Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        // Four bytes per pixel, so 2 by 3 pixels take 24. The managed array outlives the image,
        // which the callers unload in their finally blocks.
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        return bytes;
    }

    /// <summary>
    /// Clamps before scaling so that the cast cannot wrap round: 1.2 gives 255 and -0.2 gives 0.
    /// </summary>
    private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private void SetMatrix(string name, Matrix4x4 rowMajor) =>
        // Raylib's matrices are the transpose of System.Numerics' row-vector matrices.
        Raylib.SetShaderValueMatrix(_lit, _litLocs[name], Matrix4x4.Transpose(rowMajor));

    private void SetVec3(string name, Vector3 v) => Raylib.SetShaderValue(_lit, _litLocs[name], v, ShaderUniformDataType.Vec3);

    private void SetVec4(string name, Vector4 v) => Raylib.SetShaderValue(_lit, _litLocs[name], v, ShaderUniformDataType.Vec4);

    private void SetFloat(string name, float v) => Raylib.SetShaderValue(_lit, _litLocs[name], v, ShaderUniformDataType.Float);

    private void SetInt(string name, int v) => Raylib.SetShaderValue(_lit, _litLocs[name], v, ShaderUniformDataType.Int);

    /// <summary>Frees the GPU copies of meshes and textures nothing refers to any more.</summary>
    public void Collect()
    {
        // A weak reference loses its target once the garbage collector has taken the owner.
        // Polling for that here keeps OpenGL calls off the finalizer thread, where the window's
        // context is not current.
        _meshes.RemoveAll(static e =>
        {
            if (e.owner.TryGetTarget(out _)) return false;
            Free(e.gpu);
            return true;
        });
        _textures.RemoveAll(static e =>
        {
            if (e.owner.TryGetTarget(out _)) return false;
            if (e.gpu.Id != 0) Rlgl.UnloadTexture(e.gpu.Id);
            return true;
        });
    }

    public void Dispose()
    {
        // A second call does nothing, so no OpenGL id is freed twice and the window is closed
        // once.
        if (_disposed) return;
        _disposed = true;
        _lines?.Dispose();
        _smoothing?.Dispose();
        foreach (var (owner, gpu) in _meshes)
        {
            Free(gpu);
            // Owners that are still alive must forget the freed copy; otherwise a later back end
            // would find a matching version and draw with ids that no longer exist.
            if (owner.TryGetTarget(out var m)) m.Gpu = null;
        }
        foreach (var (owner, gpu) in _textures)
        {
            if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
            if (owner.TryGetTarget(out var t)) t.Gpu = null;
        }
        // Loops over a copy, because ReleaseTarget removes each entry from _targets.
        foreach (var rt in _targets.ToArray()) ReleaseTarget(rt);
        Rlgl.UnloadTexture(_white);
        Rlgl.UnloadTexture(_shadowDepth);
        Rlgl.UnloadFramebuffer(_shadowFbo);
        Rlgl.UnloadTexture(_standingDepth);
        Rlgl.UnloadFramebuffer(_standingFbo);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        // Comes last, since closing the window destroys the context that the unload calls above
        // need.
        Raylib.CloseWindow();
    }
}
