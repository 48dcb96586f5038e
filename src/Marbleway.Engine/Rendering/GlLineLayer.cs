using Raylib_cs;

namespace Marbleway.Engine;

/// <summary>
/// The lines as last drawn for a still view, kept in a texture of their own with their depth.
/// While the view stays, only new segments are drawn into it, and each frame the part of it the
/// lines cover is laid over the scene in one pass that tests the kept depth against the scene's,
/// so a block (or a ball) in front of a line still hides it. Where two lines cross, the nearer shows.
/// </summary>
internal sealed unsafe class GlLineLayer : IDisposable
{
    private const int TriangleStrip = 0x0005;

    private const string Vertex = """
        #version 330
        uniform vec4 uRect;
        void main()
        {
            vec2 p = vec2(gl_VertexID & 1, gl_VertexID >> 1);
            gl_Position = vec4(mix(uRect.xy, uRect.zw, p), 0.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        uniform sampler2D uColour;
        uniform sampler2D uDepth;
        uniform ivec2 uOrigin;
        out vec4 finalColor;
        void main()
        {
            ivec2 at = ivec2(gl_FragCoord.xy) - uOrigin;
            vec4 c = texelFetch(uColour, at, 0);
            if (c.a == 0.0) discard;
            finalColor = c;
            gl_FragDepth = texelFetch(uDepth, at, 0).r;
        }
        """;

    private readonly delegate* unmanaged<int, int, int, void> _drawArrays;
    private readonly Shader _shader;
    private readonly int _colourLoc;
    private readonly int _depthLoc;
    private readonly int _originLoc;
    private readonly int _rectLoc;
    private uint _fbo;
    private uint _colour;
    private uint _depth;
    private bool _broken;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public readonly KeptLines Kept = new();

    public GlLineLayer()
    {
        _drawArrays = (delegate* unmanaged<int, int, int, void>)GlEntryPoints.Get("glDrawArrays");
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _colourLoc = Raylib.GetShaderLocation(_shader, "uColour");
        _depthLoc = Raylib.GetShaderLocation(_shader, "uDepth");
        _originLoc = Raylib.GetShaderLocation(_shader, "uOrigin");
        _rectLoc = Raylib.GetShaderLocation(_shader, "uRect");
    }

    public bool Usable => !_broken && _drawArrays is not null && _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Binds the layer for drawing into, cleared first when asked; false where no framebuffer can be had.</summary>
    public bool Bind(int width, int height, bool clear)
    {
        if (width != Width || height != Height || _fbo == 0)
        {
            Free();
            _fbo = Rlgl.LoadFramebuffer();
            _colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            _depth = Rlgl.LoadTextureDepth(width, height, false);
            Rlgl.EnableFramebuffer(_fbo);
            Rlgl.FramebufferAttach(_fbo, _colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (_fbo == 0 || _colour == 0 || _depth == 0 || !Rlgl.FramebufferComplete(_fbo))
            {
                Debug.LogWarning("line layer framebuffer is incomplete; lines are drawn every frame");
                _broken = true;
                Free();
                return false;
            }
            Width = width;
            Height = height;
            clear = true;
        }
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, width, height);
        if (clear)
        {
            // A clear leaves the depth alone while depth writes are off.
            Rlgl.EnableDepthMask();
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            Kept.Reset();
        }
        return true;
    }

    /// <summary>Lays the layer over the bound framebuffer, whose viewport starts at <paramref name="x"/>, <paramref name="y"/>.</summary>
    public void Composite(int x, int y, uint vertexArray)
    {
        // Only the part of the screen the lines cover: the rest would be read and thrown away.
        if (!Kept.Covers) return;
        Rlgl.EnableShader(_shader.Id);
        var rect = Kept.Rect;
        Rlgl.SetUniform(_rectLoc, &rect, (int)ShaderUniformDataType.Vec4, 1);
        var slot0 = 0;
        var slot1 = 1;
        var origin = stackalloc int[2] { x, y };
        Rlgl.SetUniform(_colourLoc, &slot0, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_depthLoc, &slot1, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_originLoc, origin, (int)ShaderUniformDataType.IVec2, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_depth);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_colour);
        Rlgl.EnableVertexArray(vertexArray);
        _drawArrays(TriangleStrip, 0, 4);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    private void Free()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_colour != 0) Rlgl.UnloadTexture(_colour);
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        _fbo = _colour = _depth = 0;
        Width = Height = 0;
        Kept.Reset();
    }

    public void Dispose()
    {
        Free();
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
    }
}
