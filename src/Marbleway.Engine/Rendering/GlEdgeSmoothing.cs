using System.Numerics;
using Raylib_cs;

namespace Marbleway.Engine;

/// <summary>
/// Smooths stepped edges where the window has no multisampling: the 3D view is drawn into an
/// off-screen target of the window's size, then copied to the screen through a filter that
/// finds edges by their brightness and blends along them (one pass: five unfiltered reads and
/// two filtered ones a pixel). While the view stands still the target is kept and only the
/// filter runs. The interface is drawn afterwards, straight onto the screen, so its text stays sharp.
/// </summary>
internal sealed class GlEdgeSmoothing : IDisposable
{
    private const int GlSamples = 0x80A9;

    private const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        out vec4 finalColor;
        const vec3 LUMA = vec3(0.299, 0.587, 0.114);
        // The neighbourhood lies on whole pixels: unfiltered reads, the cheap kind on any renderer.
        float luma(ivec2 q, ivec2 last) { return dot(texelFetch(texture0, clamp(q, ivec2(0), last), 0).rgb, LUMA); }
        void main() {
            ivec2 last = textureSize(texture0, 0) - 1;
            // The target has the window's pixels, so a fragment's position is its texel.
            ivec2 p = min(ivec2(gl_FragCoord.xy), last);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lm = dot(m, LUMA);
            float nw = luma(p + ivec2(-1, -1), last);
            float ne = luma(p + ivec2(1, -1), last);
            float sw = luma(p + ivec2(-1, 1), last);
            float se = luma(p + ivec2(1, 1), last);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            // Flat colour and faint texture keep their pixels.
            if (hi - lo < max(0.0625, hi * 0.166)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 0.0078125);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * uTexel;
            // Two filtered reads along the edge, half its span each way, blended with the pixel:
            // a software renderer runs every read for every pixel, edge or not, so each one counts.
            vec2 uv = gl_FragCoord.xy * uTexel;
            vec3 b = 0.5 * m + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = dot(b, LUMA);
            finalColor = vec4((lb < lo || lb > hi) ? m : b, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texelLoc;
    private RenderTexture2D _target;
    // The digest of the view the target holds; zero when it holds none that can be told again.
    private ulong _held;
    private bool _pending;
    private bool _disposed;

    private GlEdgeSmoothing(Shader shader)
    {
        _shader = shader;
        _texelLoc = Raylib.GetShaderLocation(shader, "uTexel");
    }

    /// <summary>True while the 3D view goes to the off-screen target instead of the screen.</summary>
    public bool Active { get; private set; }

    /// <summary>The filter, or null where its shader does not build (the frame is then drawn as before).</summary>
    public static GlEdgeSmoothing? TryCreate()
    {
        var shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new GlEdgeSmoothing(shader);
    }

    /// <summary>
    /// Whether edges drawn to the window come out smoothed. The window hint asks for
    /// multisampling, but a display may not offer it, and a software renderer may report
    /// samples it does not draw with; so a slanted triangle is drawn once and its edge read back.
    /// </summary>
    public static unsafe bool WindowSmoothsEdges(out string how, out int samples)
    {
        samples = WindowSamples();
        if (samples is >= 0 and < 2)
        {
            how = $"{samples} samples";
            return false;
        }
        int partial = 0, full = 0;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawTriangle(new Vector2(4, 4), new Vector2(60, 36), new Vector2(4, 68), Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Data != null)
            {
                var px = (byte*)image.Data;
                for (var y = 0; y < Math.Min(72, image.Height); y++)
                    for (var x = 0; x < Math.Min(64, image.Width); x++)
                    {
                        var v = px[(y * image.Width + x) * 4];
                        if (v > 232) full++;
                        else if (v > 23) partial++;
                    }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        // No triangle read back: the probe says nothing, and the reported samples stand.
        var smooth = full > 0 ? partial > 0 : samples >= 2;
        how = $"{samples} samples, {(full > 0 ? $"{partial} blended edge pixels" : "edge not read")}";
        return smooth;
    }

    private static unsafe int WindowSamples()
    {
        var get = (delegate* unmanaged<int, int*, void>)GlEntryPoints.Get("glGetIntegerv");
        if (get is null) return -1;
        var samples = 0;
        get(GlSamples, &samples);
        return samples;
    }

    /// <summary>
    /// Sends the 3D drawing that follows to a target of the window's size, unless the target
    /// already holds the view of this digest (<see cref="ViewFingerprint"/>; zero never matches):
    /// then it returns false and <see cref="End"/> filters last frame's picture again.
    /// </summary>
    public bool Begin(int width, int height, ulong view)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            // The filter's reads along an edge fall between pixels and rely on bilinear blending.
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _held = 0;
        }
        _pending = true;
        if (view != 0 && view == _held) return false;
        _held = view;
        Rlgl.DrawRenderBatchActive();
        Active = true;
        Bind();
        return true;
    }

    /// <summary>Binds where "the screen" is now: the target while active, else the window.</summary>
    public void Bind()
    {
        if (Active) Rlgl.EnableFramebuffer(_target.Id);
        else Rlgl.DisableFramebuffer();
    }

    /// <summary>Copies the target to the screen through the filter; drawing after this goes to the window.</summary>
    public void End(int screenWidth, int screenHeight)
    {
        if (!_pending) return;
        _pending = false;
        Rlgl.DrawRenderBatchActive();
        Active = false;
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        Raylib.SetShaderValue(_shader, _texelLoc, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        // Target rows run bottom-up, hence the negative source height.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_shader);
    }
}
