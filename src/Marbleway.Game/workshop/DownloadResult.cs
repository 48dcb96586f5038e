namespace Marbleway.Game.workshop;

/// <summary>The answer of a storage download: the bytes on success.</summary>
public sealed class DownloadResult : WorkshopResult
{
    private DownloadResult(bool success, string? error, byte[]? bytes) : base(success, error) => Bytes = bytes;

    public byte[]? Bytes { get; }

    public static DownloadResult Of(byte[] bytes) => new(true, null, bytes);

    public static new DownloadResult Fail(string reason) => new(false, reason, null);
}
