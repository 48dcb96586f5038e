using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Marbleway.Engine;

/// <summary>
/// Draws line renderers in the camera's view, depth-tested. Each line lives in a vertex buffer
/// of its own that grows with it: only new or moved points are uploaded, and a line is one
/// strip drawn by a single call. Where the GL library cannot be reached directly, lines go
/// through rlgl's batch instead.
/// </summary>
internal sealed unsafe class GlLines : IDisposable
{
    private const int LineStrip = 0x0003;
    private const int Float = 0x1406;
    private const int RlLines = 0x0001;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 uMvp;
        void main() { gl_Position = uMvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        uniform vec4 uColor;
        out vec4 finalColor;
        void main() { finalColor = uColor; }
        """;

    private sealed class Buffer
    {
        public uint Vao;
        public uint Vbo;
        public int Capacity;
        public int Uploaded;
    }

    private readonly Dictionary<LineRenderer, Buffer> _buffers = new();
    private readonly List<LineRenderer> _gone = new();
    private readonly delegate* unmanaged<int, int, int, void> _drawArrays;
    private Shader _shader;
    private int _mvp;
    private int _color;

    public GlLines()
    {
        var gl = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(gl, out var lib) && NativeLibrary.TryGetExport(lib, "glDrawArrays", out var draw))
            _drawArrays = (delegate* unmanaged<int, int, int, void>)draw;
        if (_drawArrays is null) return;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _mvp = Raylib.GetShaderLocation(_shader, "uMvp");
        _color = Raylib.GetShaderLocation(_shader, "uColor");
    }

    private bool Buffered => _drawArrays is not null && _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();

    public void Draw(IReadOnlyList<LineRenderer> lines, Matrix4x4 view, Matrix4x4 proj, int cullingMask)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        if (Buffered) DrawBuffered(lines, view * proj, cullingMask);
        else DrawBatched(lines, view, proj, cullingMask);
        Rlgl.EnableDepthMask();
        Release();
    }

    private void DrawBuffered(IReadOnlyList<LineRenderer> lines, Matrix4x4 viewProj, int mask)
    {
        Rlgl.EnableShader(_shader.Id);
        // Raylib's matrices are the transpose of System.Numerics' row-vector ones.
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(viewProj));
        foreach (var line in lines)
        {
            if (!Visible(line, mask)) continue;
            var buffer = Upload(line);
            var c = line.color.ToVector4();
            Rlgl.SetUniform(_color, &c, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetLineWidth(Math.Max(1f, line.width));
            Rlgl.EnableVertexArray(buffer.Vao);
            _drawArrays(LineStrip, 0, line.positionCount);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetLineWidth(1f);
    }

    /// <summary>Brings the line's buffer up to date: a bigger one when it has outgrown it, else only the changed points.</summary>
    private Buffer Upload(LineRenderer line)
    {
        var points = line.PositionSpan;
        var count = points.Length;
        var changedFrom = Math.Min(line.TakeChangedFrom(), count);
        if (!_buffers.TryGetValue(line, out var b))
        {
            b = new Buffer();
            _buffers[line] = b;
            changedFrom = 0;
        }
        fixed (Vector3* p = points)
        {
            if (count > b.Capacity)
            {
                if (b.Vao != 0) Free(b);
                b.Capacity = Math.Max(256, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
                b.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(b.Vao);
                b.Vbo = Rlgl.LoadVertexBuffer(null, b.Capacity * sizeof(Vector3), true);
                Rlgl.SetVertexAttribute(0, 3, Float, false, 0, 0);
                Rlgl.EnableVertexAttribute(0);
                Rlgl.DisableVertexArray();
                changedFrom = 0;
            }
            if (changedFrom < count)
                Rlgl.UpdateVertexBuffer(b.Vbo, p + changedFrom, (count - changedFrom) * sizeof(Vector3), changedFrom * sizeof(Vector3));
        }
        b.Uploaded = count;
        return b;
    }

    private static void DrawBatched(IReadOnlyList<LineRenderer> lines, Matrix4x4 view, Matrix4x4 proj, int mask)
    {
        var savedView = Rlgl.GetMatrixModelview();
        var savedProj = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.DisableShader();
        foreach (var line in lines)
        {
            if (!Visible(line, mask)) continue;
            var c = line.color;
            var points = line.Positions;
            Rlgl.SetLineWidth(Math.Max(1f, line.width));
            Rlgl.Begin(RlLines);
            Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
            for (var i = 1; i < points.Count; i++)
            {
                var a = points[i - 1];
                var b = points[i];
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetLineWidth(1f);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.SetMatrixProjection(savedProj);
    }

    private static bool Visible(LineRenderer line, int mask) =>
        line.isActiveAndEnabled && line.positionCount >= 2 && ((mask >> line.gameObject.layer) & 1) != 0;

    /// <summary>Frees the buffers of lines that are gone.</summary>
    private void Release()
    {
        _gone.Clear();
        foreach (var line in _buffers.Keys)
            if (line.Released) _gone.Add(line);
        foreach (var line in _gone)
        {
            Free(_buffers[line]);
            _buffers.Remove(line);
        }
    }

    private static void Free(Buffer b)
    {
        Rlgl.UnloadVertexArray(b.Vao);
        Rlgl.UnloadVertexBuffer(b.Vbo);
        b.Vao = 0;
        b.Vbo = 0;
        b.Capacity = 0;
    }

    public void Dispose()
    {
        foreach (var b in _buffers.Values) Free(b);
        _buffers.Clear();
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
    }

    private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
