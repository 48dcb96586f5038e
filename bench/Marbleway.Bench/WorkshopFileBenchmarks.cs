/*
 * Times moving the same 1 MiB of bytes over HTTP in both directions. Setup starts the server and
 * then uploads the file once, and both benchmarks go on using that one path, so uploads overwrite
 * and downloads find something to read. A failed transfer throws rather than yielding a time.
 */
using BenchmarkDotNet.Attributes;
using Marbleway.Game.workshop;

namespace Marbleway.Bench;

/// <summary>Upload and download of a 1 MiB file through the server on SQLite.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class WorkshopFileBenchmarks
{
    private const int Size = 1024 * 1024;
    private readonly byte[] _file = new byte[Size];
    private WorkshopBenchSetup _setup = null!;
    private WorkshopBackend _operator = null!;

    [GlobalSetup]
    public async Task Setup()
    {
        // The fixed seed gives the same bytes on every run, so results stay comparable.
        new Random(3).NextBytes(_file);
        _setup = await WorkshopBenchSetup.CreateAsync("sqlite");
        await _setup.StartServerAsync();
        // Overwriting the same file again and again needs the operator key.
        _operator = WorkshopBackend.Create(_setup.Dir, _setup.Server.BaseUrl, WorkshopBenchSetup.OperatorKey, null);
        // Download depends on this first upload, since it may run without Upload having run before
        // it.
        if (!(await _operator.Storage.Child("datas/b/b.sav").PutBytesAsync(_file)).Success)
            throw new InvalidOperationException("seeding the file failed");
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        _operator.Dispose();
        await _setup.DisposeAsync();
    }

    [Benchmark(Description = "upload 1 MiB")]
    public async Task Upload()
    {
        var result = await _operator.Storage.Child("datas/b/b.sav").PutBytesAsync(_file);
        if (!result.Success)
            throw new InvalidOperationException(result.Error);
    }

    [Benchmark(Description = "download 1 MiB")]
    public async Task<int> Download()
    {
        var result = await _operator.Storage.Child("datas/b/b.sav").GetBytesAsync(Size);
        return result.Bytes?.Length ?? throw new InvalidOperationException(result.Error);
    }
}
