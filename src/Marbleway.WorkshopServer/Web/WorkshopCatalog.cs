using Marbleway.Game.files;
using Marbleway.Game.workshop;
using Marbleway.Workshop.Store;

namespace Marbleway.WorkshopServer.Web;

/// <summary>
/// What the pages read from the store: the creation records, their pictures and track streams.
/// Records are read with the game's own record reader and streams with its stream reader, so a
/// page shows what a player's game would, and bytes that do not read are never served as a track.
/// </summary>
internal sealed class WorkshopCatalog(WorkshopStore store)
{
    public const int MaxFileBytes = 1 << 20;

    public WorkshopStore Store => store;

    public static WorkshopPath CreationsPath { get; } = Parse(database.CreationsPath);

    /// <summary>Every readable creation record, in the store's order (ascending rating).</summary>
    public async Task<List<CreationInfo>> ListAsync(CancellationToken ct)
    {
        var children = await store.ReadOrderedAsync(CreationsPath, "rating", ct);
        var list = new List<CreationInfo>(children.Count);
        foreach (var child in children)
        {
            if (CreationJson.Read(child.Key, child.Json) is { } info)
                list.Add(info);
        }
        return list;
    }

    /// <summary>One creation, or null when the id is no key or nothing readable is stored under it.</summary>
    public async Task<CreationInfo?> FindAsync(string id, CancellationToken ct)
    {
        if (!IsCreationId(id))
            return null;
        string json = await store.ReadJsonAsync(Parse(database.CreationsPath + "/" + id), ct);
        return json == "null" ? null : CreationJson.Read(id, json);
    }

    /// <summary>The track's stream bytes and the track they hold; null when missing, too large or not a track.</summary>
    public async Task<(byte[] Bytes, construction Track)?> ReadTrackAsync(string id, CancellationToken ct)
    {
        var file = await store.ReadFileAsync(FilePath(id, SaveFolders.SaveExtension), MaxFileBytes, ct);
        if (file.Status != FileReadStatus.Found || !SaveStream.TryReadConstruction(file.Data!, out var track, out _))
            return null;
        return (file.Data!, track);
    }

    /// <summary>The picture's bytes, only when they are a JPEG file that decodes.</summary>
    public async Task<byte[]?> ReadIconAsync(string id, CancellationToken ct)
    {
        var file = await store.ReadFileAsync(FilePath(id, SaveFolders.IconExtension), MaxFileBytes, ct);
        return file.Status == FileReadStatus.Found && JpegCheck.IsJpeg(file.Data!) ? file.Data : null;
    }

    /// <summary>Removes the record, its files and its reports.</summary>
    public async Task RemoveAsync(string id, CancellationToken ct)
    {
        if (!IsCreationId(id))
            return;
        await store.WriteAsync([
            new TreeWrite(Parse(database.CreationsPath + "/" + id), "null"),
            new TreeWrite(Parse(ReportStore.Root + "/" + id), "null"),
        ], null, null, ct);
        await store.DeleteFilesAsync(Parse(database.FilesFolder + "/" + id), null, ct);
    }

    public static bool IsCreationId(string id) => WorkshopPath.TryValidateKey(id, out _);

    private static WorkshopPath FilePath(string id, string extension)
    {
        if (!WorkshopPath.TryFromSegments([database.FilesFolder, id, id + extension], storage: true, out var path, out string error))
            throw new WorkshopInputException(error);
        return path;
    }

    internal static WorkshopPath Parse(string text) =>
        WorkshopPath.TryParseDatabase(text, out var path, out string error) ? path : throw new WorkshopInputException(error);
}
