using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Marbleway.Engine;

/// <summary>
/// Times the drawing of the lines, for tools: the CPU time of issuing it, the GPU time from a
/// timer query around it, and (when <see cref="Finish"/> is set) the whole cost with the GL
/// pipeline drained before and after, so nothing else is counted and nothing of it is left out.
/// Query results arrive a few frames late and are read without waiting.
/// </summary>
internal sealed unsafe class LineDrawTiming
{
    private const uint TimeElapsed = 0x88BF;
    private const uint QueryResult = 0x8866;
    private const uint QueryResultAvailable = 0x8867;
    private const uint Renderer = 0x1F01;

    /// <summary>The timing in use; null (the default) times nothing.</summary>
    internal static LineDrawTiming? Current;

    private readonly delegate* unmanaged<void> _finish;
    private readonly delegate* unmanaged<int, uint*, void> _genQueries;
    private readonly delegate* unmanaged<uint, uint, void> _beginQuery;
    private readonly delegate* unmanaged<uint, void> _endQuery;
    private readonly delegate* unmanaged<uint, uint, int*, void> _queryInt;
    private readonly delegate* unmanaged<uint, uint, ulong*, void> _queryLong;
    private readonly delegate* unmanaged<uint, byte*> _getString;
    private readonly uint[] _queries = new uint[8];
    private readonly bool[] _pending = new bool[8];
    private int _next;
    private bool _loaded;
    private long _start;

    /// <summary>Drain the pipeline before and after the draw and time the whole of it.</summary>
    public bool Finish;

    public readonly List<double> CpuMs = new();
    public readonly List<double> GpuMs = new();
    public readonly List<double> FinishedMs = new();

    /// <summary>Segments drawn and vertex bytes uploaded in the last frame.</summary>
    public int Segments;

    public int UploadedBytes;

    /// <summary>How the last frame drew: straight into the scene, or through the kept layer.</summary>
    public string Mode = "";

    public LineDrawTiming()
    {
        _finish = (delegate* unmanaged<void>)GlEntryPoints.Get("glFinish");
        _genQueries = (delegate* unmanaged<int, uint*, void>)GlEntryPoints.Get("glGenQueries");
        _beginQuery = (delegate* unmanaged<uint, uint, void>)GlEntryPoints.Get("glBeginQuery");
        _endQuery = (delegate* unmanaged<uint, void>)GlEntryPoints.Get("glEndQuery");
        _queryInt = (delegate* unmanaged<uint, uint, int*, void>)GlEntryPoints.Get("glGetQueryObjectiv");
        _queryLong = (delegate* unmanaged<uint, uint, ulong*, void>)GlEntryPoints.Get("glGetQueryObjectui64v");
        _getString = (delegate* unmanaged<uint, byte*>)GlEntryPoints.Get("glGetString");
    }

    private bool Queries => _genQueries is not null && _beginQuery is not null && _endQuery is not null && _queryInt is not null && _queryLong is not null;

    /// <summary>The GL renderer's name, once a context is current.</summary>
    public string RendererName => _getString is null ? "?" : Marshal.PtrToStringAnsi((nint)_getString(Renderer)) ?? "?";

    public void Clear()
    {
        CpuMs.Clear();
        GpuMs.Clear();
        FinishedMs.Clear();
    }

    internal void Begin()
    {
        if (!_loaded && Queries)
        {
            fixed (uint* q = _queries) _genQueries(_queries.Length, q);
            _loaded = true;
        }
        if (Finish && _finish is not null) _finish();
        if (_loaded)
        {
            Collect(_next, wait: true);
            _beginQuery(TimeElapsed, _queries[_next]);
        }
        _start = Stopwatch.GetTimestamp();
    }

    internal void End()
    {
        if (_loaded)
        {
            _endQuery(TimeElapsed);
            _pending[_next] = true;
            _next = (_next + 1) % _queries.Length;
        }
        CpuMs.Add(Stopwatch.GetElapsedTime(_start).TotalMilliseconds);
        if (Finish && _finish is not null)
        {
            _finish();
            FinishedMs.Add(Stopwatch.GetElapsedTime(_start).TotalMilliseconds);
        }
        if (!_loaded) return;
        // Asking after the query just ended would make the driver flush at once.
        var current = (_next + _queries.Length - 1) % _queries.Length;
        for (var i = 0; i < _queries.Length; i++)
            if (i != current) Collect(i, wait: false);
    }

    private void Collect(int i, bool wait)
    {
        if (!_pending[i]) return;
        int available;
        _queryInt(_queries[i], QueryResultAvailable, &available);
        if (available == 0 && !wait) return;
        ulong ns;
        _queryLong(_queries[i], QueryResult, &ns);
        _pending[i] = false;
        GpuMs.Add(ns / 1e6);
    }
}
