using System.Buffers;

namespace Crease.Game;

/// <summary>
/// A file stream over a stream-scrambled file: reads hand back plain bytes and writes store
/// scrambled ones, so a package is unscrambled while the engine reads it, without a plain copy.
/// </summary>
/// <remarks>
/// The array forms of Read and Write are the only places that transform; every other read and
/// write form is routed through them, so each byte is transformed exactly once whichever form a
/// caller uses (the file stream itself sends some forms straight to its buffer).
/// </remarks>
public class MyStream : FileStream
{
    readonly byte m_key;
    readonly byte[] m_oneByte = new byte[1];

    public MyStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
        : base(path, mode, access, share, bufferSize, useAsync)
    {
        m_key = ContentKeys.StreamKey;
    }

    /// <summary>Reads like the file stream, then unscrambles exactly the bytes delivered.</summary>
    public override int Read(byte[] array, int offset, int count)
    {
        var n = base.Read(array, offset, count);
        Scramble(array.AsSpan(offset, n), m_key);
        return n;
    }

    /// <summary>Writes the scrambled form of the bytes; the caller's array is left as it was.</summary>
    public override void Write(byte[] array, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, array.Length - offset);
        var copy = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            array.AsSpan(offset, count).CopyTo(copy);
            Scramble(copy.AsSpan(0, count), m_key);
            base.Write(copy, 0, count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    public override int Read(Span<byte> buffer)
    {
        var array = ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            var n = Read(array, 0, buffer.Length);
            array.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(array);
        }
    }

    public override int ReadByte() => Read(m_oneByte, 0, 1) == 1 ? m_oneByte[0] : -1;

    // Opened for synchronous use; an asynchronous read is served at once.
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
            return Task.FromCanceled<int>(cancellationToken);
        return Task.FromResult(Read(buffer, offset, count));
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested)
            return ValueTask.FromCanceled<int>(cancellationToken);
        return new ValueTask<int>(Read(buffer.Span));
    }

    public override void CopyTo(Stream destination, int bufferSize)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        var array = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int n;
            while ((n = Read(array, 0, bufferSize)) > 0)
                destination.Write(array, 0, n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(array);
        }
    }

    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        var array = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int n;
            while ((n = Read(array, 0, bufferSize)) > 0)
                await destination.WriteAsync(array.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(array);
        }
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var array = ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            buffer.CopyTo(array);
            Write(array, 0, buffer.Length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(array);
        }
    }

    public override void WriteByte(byte value)
    {
        m_oneByte[0] = value;
        Write(m_oneByte, 0, 1);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
            return Task.FromCanceled(cancellationToken);
        Write(buffer, offset, count);
        return Task.CompletedTask;
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested)
            return ValueTask.FromCanceled(cancellationToken);
        Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    internal static void Scramble(Span<byte> bytes, byte key)
    {
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] ^= key;
    }
}
