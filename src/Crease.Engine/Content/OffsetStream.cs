namespace Crease.Engine;

/// <summary>
/// A read-only view of a seekable stream from a byte offset to its end, so an archive stored
/// behind a header sees its own first byte at position 0.
/// </summary>
internal sealed class OffsetStream : Stream
{
    readonly Stream m_inner;
    readonly long m_offset;
    long m_position;

    public OffsetStream(Stream inner, long offset)
    {
        if (!inner.CanSeek || !inner.CanRead)
            throw new ArgumentException("the stream must be readable and seekable", nameof(inner));
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, inner.Length);
        m_inner = inner;
        m_offset = offset;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => m_inner.Length - m_offset;

    public override long Position
    {
        get => m_position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_position = value;
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // Positioned on every read: the archive reader seeks freely between entries.
        m_inner.Position = m_offset + m_position;
        var n = m_inner.Read(buffer);
        m_position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => m_position + offset,
            SeekOrigin.End => Length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        return m_position;
    }

    public override void Flush() { }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            m_inner.Dispose();
        base.Dispose(disposing);
    }
}
