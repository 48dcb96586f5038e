/*
 * Adapts a text writer to callers that only know how to write bytes: each write is decoded and
 * passed on at once, while reading, seeking and length throw.
 */
using System.Text;

namespace Marbleway.Game.files;

/// <summary>A write-only stream of UTF-8 bytes handed on to a text writer as text, split characters kept whole.</summary>
internal sealed class TextWriterStream(TextWriter writer) : Stream
{
    /// <summary>
    /// Holds the first bytes of a character cut by the end of a write: E2 82 yields nothing until
    /// AC arrives and completes '€'. Invalid bytes become U+FFFD instead of throwing.
    /// </summary>
    readonly Decoder _decoder = new UTF8Encoding(false, false).GetDecoder();
    char[] _chars = new char[4096];

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Counts characters completed by bytes held from earlier writes too, so the array fits
        // what GetChars yields.
        int needed = _decoder.GetCharCount(buffer, flush: false);
        if (needed > _chars.Length)
            _chars = new char[needed];
        int n = _decoder.GetChars(buffer, _chars, flush: false);
        writer.Write(_chars, 0, n);
    }

    public override void Flush() => writer.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
