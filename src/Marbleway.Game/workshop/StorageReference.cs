namespace Marbleway.Game.workshop;

/// <summary>A file, or a folder of files, in workshop storage. Every operation completes on a worker thread.</summary>
public sealed class StorageReference
{
    private readonly WorkshopBackend _backend;

    internal StorageReference(WorkshopBackend backend, string path)
    {
        _backend = backend;
        Path = path;
    }

    public string Path { get; }

    public string Name => Path.Length == 0 ? "" : Path[(Path.LastIndexOf('/') + 1)..];

    public StorageReference Child(string relativePath) =>
        new(_backend, Path.Length == 0 ? relativePath.Trim('/') : Path + "/" + relativePath.Trim('/'));

    public Task<WorkshopResult> PutBytesAsync(byte[] bytes) => _backend.UploadAsync(Path, bytes);

    /// <summary>Downloads the file; a file larger than <paramref name="maxBytes"/> fails.</summary>
    public Task<DownloadResult> GetBytesAsync(long maxBytes) => _backend.DownloadAsync(Path, maxBytes);

    /// <summary>Deletes the file at this path, or every file below it when it is a folder.</summary>
    public Task<WorkshopResult> DeleteAsync() => _backend.DeleteFilesAsync(Path);

    public override string ToString() => "/" + Path;
}
