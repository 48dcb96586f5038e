/*
 * Grows by adding fixed-size arrays, so bytes already stored are never moved. Write fills the last
 * array and adds another once it is full; CopyToAsync sends the arrays in order and changes
 * nothing, so a finished buffer can go to several responses. Nothing here is locked, so writing
 * must be over before a copy starts.
 */
namespace Marbleway.WorkshopServer;

/// <summary>
/// Bytes kept in pieces of 64 KiB: a long answer grows without copying itself and without one
/// large block, and is written out piece by piece.
/// </summary>
internal sealed class ChunkedBuffer : Stream
{
    private const int ChunkSize = 64 * 1024;
    private readonly List<byte[]> _chunks = [];
    /// <summary>
    /// Bytes filled in the last chunk. Starting at ChunkSize makes the first Write allocate a
    /// chunk, and an empty buffer holds none.
    /// </summary>
    private int _used = ChunkSize;
    private long _length;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _length;
    public override long Position { get => _length; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (buffer.Length > 0)
        {
            if (_used == ChunkSize)
            {
                _chunks.Add(new byte[ChunkSize]);
                _used = 0;
            }
            int n = Math.Min(buffer.Length, ChunkSize - _used);
            buffer[..n].CopyTo(_chunks[^1].AsSpan(_used));
            _used += n;
            _length += n;
            buffer = buffer[n..];
        }
    }

    public async Task CopyToAsync(HttpResponse response, CancellationToken ct)
    {
        // Only the last chunk can be partly filled: 70,000 bytes go out as 65,536 and then 4,464.
        for (int i = 0; i < _chunks.Count; i++)
            await response.Body.WriteAsync(_chunks[i].AsMemory(0, i == _chunks.Count - 1 ? _used : ChunkSize), ct);
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
