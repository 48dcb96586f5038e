using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Marbleway.Engine;

/// <summary>
/// Draws line renderers in the camera's view, depth-tested. Every line has a stretch of one
/// shared vertex buffer (position and colour) that grows with it: only new or moved points are
/// uploaded. Each frame the segments that show are listed in one index buffer — pieces outside
/// the view left out, points finer than half a pixel (two while the view moves) thinned away (<see cref="LineChunks"/>) —
/// and drawn in a single call. Where the GL library cannot be reached directly, lines go through
/// rlgl's batch instead.
/// </summary>
internal sealed unsafe class GlLines : IDisposable
{
    private const int GlLinesMode = 0x0001;
    private const int UnsignedInt = 0x1405;
    private const int ViewportQuery = 0x0BA2;
    private const int DrawFramebufferBinding = 0x8CA6;
    private const int Float = 0x1406;
    private const int RlLines = 0x0001;

    private const int UnsignedByte = 0x1401;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 uMvp;
        out vec4 vColor;
        void main() { vColor = vertexColor; gl_Position = uMvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        in vec4 vColor;
        out vec4 finalColor;
        void main() { finalColor = vColor; }
        """;

    [StructLayout(LayoutKind.Sequential)]
    private struct LineVertex
    {
        public Vector3 Position;
        public uint Colour;
    }

    /// <summary>A line's stretch of the shared buffer.</summary>
    private sealed class Region
    {
        public int First;
        public int Capacity;
        public uint Colour;
        public readonly LineChunks Chunks = new();
    }

    // Every line lives in one shared vertex buffer, so all of them draw in a single call.
    private readonly Dictionary<LineRenderer, Region> _regions = new();
    private readonly List<LineRenderer> _gone = new();
    private readonly delegate* unmanaged<int, int, int, void*, void> _drawElements;
    private readonly delegate* unmanaged<int, int*, void> _getIntegers;
    // A copy of the shared buffer: points are written here and the changed span goes up in one call a frame.
    private LineVertex[] _mirror = [];
    // The spans of the copy changed since the last upload, in buffer order as the lines come.
    private readonly List<(int From, int To)> _dirty = new();
    private uint[] _indices = new uint[1024];
    private uint _vao;
    private uint _vbo;
    private uint _ebo;
    private int _eboCapacity;
    private int _capacity;
    private int _used;
    private int _live;
    private Shader _shader;
    private int _mvp;
    private readonly List<(LineRenderer Line, Region Region)> _visible = new();
    private readonly List<(LineRenderer Line, int ChangedFrom)> _changes = new();
    private GlLineLayer? _layer;
    private int _lastTarget = -1;
    private (int, int) _lastSize;
    private Matrix4x4 _lastViewProj;

    public GlLines()
    {
        _drawElements = (delegate* unmanaged<int, int, int, void*, void>)GlEntryPoints.Get("glDrawElements");
        _getIntegers = (delegate* unmanaged<int, int*, void>)GlEntryPoints.Get("glGetIntegerv");
        if (_drawElements is null || _getIntegers is null)
        {
            _drawElements = null;
            return;
        }
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _mvp = Raylib.GetShaderLocation(_shader, "uMvp");
    }

    private bool Buffered => _drawElements is not null && _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();

    public void Draw(IReadOnlyList<LineRenderer> lines, Matrix4x4 view, Matrix4x4 proj, int cullingMask)
    {
        Rlgl.DrawRenderBatchActive();
        var timing = LineDrawTiming.Current;
        timing?.Begin();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Release();
        if (Buffered) DrawBuffered(lines, view, proj, cullingMask);
        else DrawBatched(lines, view, proj, cullingMask);
        Rlgl.EnableDepthMask();
        timing?.End();
    }

    private void DrawBuffered(IReadOnlyList<LineRenderer> lines, Matrix4x4 view, Matrix4x4 proj, int mask)
    {
        var viewport = stackalloc int[4];
        _getIntegers(ViewportQuery, viewport);
        int target;
        _getIntegers(DrawFramebufferBinding, &target);
        var lineView = new LineView(view, proj, viewport[3]);
        var viewProj = lineView.ViewProj;
        var (w, h) = (viewport[2], viewport[3]);
        // A view held for a second frame is kept in the layer; a moving one is drawn whole each frame.
        var still = _lastTarget == target && _lastSize == (w, h) && KeptLines.Close(viewProj, _lastViewProj);
        (_lastTarget, _lastSize, _lastViewProj) = (target, (w, h), viewProj);
        var layer = _layer ??= new GlLineLayer();
        var kept = layer.Kept;

        _visible.Clear();
        _changes.Clear();
        var width = 1f;
        foreach (var line in lines)
        {
            if (!Visible(line, mask)) continue;
            var changed = line.TakeChangedFrom();
            var region = Upload(line, changed);
            region.Chunks.Changed(changed);
            _visible.Add((line, region));
            _changes.Add((line, changed));
            width = Math.Max(width, line.width);
        }
        var valid = kept.Holds(target, w, h, viewProj, CollectionsMarshal.AsSpan(_changes));
        var timing = LineDrawTiming.Current;
        if (timing is not null)
        {
            timing.UploadedBytes = 0;
            foreach (var (from, to) in _dirty) timing.UploadedBytes += (to - from) * sizeof(LineVertex);
        }
        if (_dirty.Count > 0)
        {
            fixed (LineVertex* p = _mirror)
                foreach (var (from, to) in _dirty)
                    Rlgl.UpdateVertexBuffer(_vbo, p + from, (to - from) * sizeof(LineVertex), from * sizeof(LineVertex));
            _dirty.Clear();
        }
        if (_visible.Count == 0)
        {
            kept.Valid = false;
            return;
        }

        var n = 0;
        if (!layer.Usable || (!valid && !still))
        {
            // The view moves: every line as it shows now, straight into the scene, thinned more
            // coarsely, since a moving line's finest bends do not show; a still view draws them again.
            kept.Valid = false;
            var moving = new LineView(view, proj, viewport[3], MovingTolerancePixels);
            foreach (var (line, region) in _visible) region.Chunks.Append(line.PositionSpan, moving, region.First, ref _indices, ref n);
            if (timing is not null) (timing.Segments, timing.Mode) = (n / 2, "direct");
            UploadIndices(n);
            UseLineShader(viewProj, width);
            DrawRange(0, n);
            EndLines();
            return;
        }

        // Segments not yet in the layer are drawn over it each frame; they go into it when it is
        // drawn afresh, or once they are many. Drawing into it means leaving the scene's
        // framebuffer and coming back, which a tiled renderer pays for by storing and reloading it.
        var pending = 0;
        if (valid)
            foreach (var (line, _) in _visible)
                pending += line.positionCount - 1 - kept.SegmentsOf(line);
        var update = !valid || pending > FlushSegments;
        if (update)
            foreach (var (line, region) in _visible)
            {
                var points = line.PositionSpan;
                if (!valid) region.Chunks.Append(points[..^1], lineView, region.First, ref _indices, ref n);
                else Segments(region.First, kept.SegmentsOf(line), points.Length - 2, ref n);
            }
        var layered = n;
        if (update && !layer.Bind(w, h, clear: !valid))
        {
            // No layer to be had: this frame as a moving view would draw it.
            kept.Valid = false;
            n = 0;
            foreach (var (line, region) in _visible) region.Chunks.Append(line.PositionSpan, lineView, region.First, ref _indices, ref n);
            Rlgl.EnableFramebuffer((uint)target);
            Rlgl.Viewport(viewport[0], viewport[1], w, h);
            UploadIndices(n);
            UseLineShader(viewProj, width);
            DrawRange(0, n);
            EndLines();
            return;
        }
        if (update)
        {
            if (!valid) kept.Keep(target, w, h, viewProj);
            // The line's width, and a pixel more for where its pixels fall.
            var pad = new Vector2(2f * (width + 1f) / w, 2f * (width + 1f) / h);
            foreach (var (line, region) in _visible)
            {
                // Drawn afresh, the whole line went in; topped up, only the points past what was kept.
                Vector3 lo, hi;
                if (!valid) region.Chunks.LineBounds(line.PositionSpan, out lo, out hi);
                else LineChunks.Bounds(line.PositionSpan[kept.SegmentsOf(line)..], out lo, out hi);
                kept.Record(line, lineView.ScreenRect(lo, hi, pad));
            }
        }
        foreach (var (line, region) in _visible)
            Segments(region.First, kept.SegmentsOf(line), line.positionCount - 1, ref n);
        if (timing is not null) (timing.Segments, timing.Mode) = (n / 2, !valid ? "layer drawn afresh" : update ? "layer topped up" : "layer");
        UploadIndices(n);
        UseLineShader(viewProj, width);
        if (update)
        {
            Rlgl.EnableDepthMask();
            DrawRange(0, layered);
            Rlgl.DisableDepthMask();
            Rlgl.EnableFramebuffer((uint)target);
            Rlgl.Viewport(viewport[0], viewport[1], w, h);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        layer.Composite(viewport[0], viewport[1], _vao);
        UseLineShader(viewProj, width);
        DrawRange(layered, n - layered);
        EndLines();
    }

    /// <summary>How far a line drawn while the view moves may stray from the recorded one, in pixels.</summary>
    private const float MovingTolerancePixels = 2f;

    /// <summary>Segments drawn over the layer before they go into it.</summary>
    private const int FlushSegments = 2048;

    /// <summary>Appends the segments between points <paramref name="from"/> and <paramref name="to"/> of a line as index pairs.</summary>
    private void Segments(int first, int from, int to, ref int n)
    {
        if (to <= from) return;
        if (n + 2 * (to - from) > _indices.Length) Array.Resize(ref _indices, Math.Max(n + 2 * (to - from), _indices.Length * 2));
        for (var i = from; i < to; i++)
        {
            _indices[n++] = (uint)(first + i);
            _indices[n++] = (uint)(first + i + 1);
        }
    }

    private void UploadIndices(int n)
    {
        if (n == 0) return;
        Rlgl.EnableVertexArray(_vao);
        if (n > _eboCapacity)
        {
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
            _eboCapacity = Math.Max(4096, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n));
            _ebo = Rlgl.LoadVertexBufferElement(null, _eboCapacity * sizeof(uint), true);
        }
        // One upload a frame: a buffer rewritten between two draws would make the driver wait for the first.
        fixed (uint* p = _indices) Rlgl.UpdateVertexBufferElements(_ebo, p, n * sizeof(uint), 0);
    }

    private void UseLineShader(Matrix4x4 viewProj, float width)
    {
        Rlgl.EnableShader(_shader.Id);
        // Raylib's matrices are the transpose of System.Numerics' row-vector ones.
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(viewProj));
        Rlgl.SetLineWidth(width);
        Rlgl.EnableVertexArray(_vao);
    }

    private void DrawRange(int from, int count)
    {
        if (count > 0) _drawElements(GlLinesMode, count, UnsignedInt, (void*)(from * sizeof(uint)));
    }

    private static void EndLines()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetLineWidth(1f);
    }

    /// <summary>Brings a line's stretch up to date: a new, larger one when it has outgrown it, else only the changed points.</summary>
    private Region Upload(LineRenderer line, int changed)
    {
        var count = line.positionCount;
        var colour = Pack(line.color);
        var changedFrom = Math.Min(changed, count);
        if (!_regions.TryGetValue(line, out var r) || count > r.Capacity)
        {
            if (r is not null) _live -= r.Capacity;
            var capacity = Math.Max(64, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
            r = new Region { Capacity = capacity, Colour = colour };
            _regions[line] = r;
            _live += capacity;
            if (_used + capacity > _capacity) Rebuild(_live + capacity);
            else
            {
                r.First = _used;
                _used += capacity;
            }
            changedFrom = 0;
        }
        if (r.Colour != colour)
        {
            r.Colour = colour;
            changedFrom = 0;
        }
        if (changedFrom < count) Write(line, r, changedFrom, count);
        return r;
    }

    private void Write(LineRenderer line, Region r, int from, int to)
    {
        var points = line.PositionSpan;
        for (var i = from; i < to; i++) _mirror[r.First + i] = new LineVertex { Position = points[i], Colour = r.Colour };
        Dirty(r.First + from, r.First + to);
    }

    /// <summary>
    /// Notes a changed span. Spans close together go up as one; the live ends of far-apart lines
    /// go up one by one rather than with everything between them.
    /// </summary>
    private void Dirty(int from, int to)
    {
        const int Gap = 256;
        for (var i = _dirty.Count - 1; i >= 0; i--)
        {
            var (f, t) = _dirty[i];
            if (from > t + Gap || to < f - Gap) continue;
            _dirty[i] = (Math.Min(f, from), Math.Max(t, to));
            return;
        }
        _dirty.Add((from, to));
    }

    /// <summary>A new shared buffer with room to grow; every line is laid out afresh in it.</summary>
    private void Rebuild(int need)
    {
        FreeBuffer();
        _capacity = Math.Max(4096, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(need * 2)));
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(LineVertex), true);
        _mirror = new LineVertex[_capacity];
        Rlgl.SetVertexAttribute(0, 3, Float, false, sizeof(LineVertex), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(3, 4, UnsignedByte, true, sizeof(LineVertex), 12);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
        _used = 0;
        _dirty.Clear();
        foreach (var (line, r) in _regions)
        {
            r.First = _used;
            _used += r.Capacity;
            // A line that has outgrown its stretch gets a larger one when its own turn comes.
            var count = Math.Min(line.positionCount, r.Capacity);
            if (count > 0) Write(line, r, 0, count);
        }
    }

    private static uint Pack(Color c) => B(c.r) | ((uint)B(c.g) << 8) | ((uint)B(c.b) << 16) | ((uint)B(c.a) << 24);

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

    /// <summary>Forgets the lines that are gone; their stretches are reused at the next rebuild.</summary>
    private void Release()
    {
        _gone.Clear();
        foreach (var line in _regions.Keys)
            if (line.Released) _gone.Add(line);
        foreach (var line in _gone)
        {
            _live -= _regions[line].Capacity;
            _regions.Remove(line);
        }
    }

    private void FreeBuffer()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        _vao = 0;
        _vbo = 0;
        // The index buffer belongs to the vertex array; a new array gets a new one.
        _ebo = 0;
        _eboCapacity = 0;
        _capacity = 0;
    }

    public void Dispose()
    {
        _layer?.Dispose();
        FreeBuffer();
        _regions.Clear();
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
    }

    private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
