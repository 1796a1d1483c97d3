using System.Buffers;
using System.Buffers.Binary;

namespace Tools;

/// <summary>Cuts the bytes a client sends into messages, whatever sizes they arrive in.</summary>
/// <remarks>
/// The buffer is rented for the bytes in flight only: a quiet client holds none, and one that sent a large
/// message gives the large buffer back once the message is taken.
/// </remarks>
internal sealed class FrameReader(Stream stream, MessageFraming framing) : IDisposable
{
    public const int MaxBody = ushort.MaxValue;

    private const int SmallBuffer = 4096;

    private byte[] buffer = [];
    private int start;
    private int end;

    /// <summary>The next message, or null when the client closed the connection between messages.</summary>
    /// <remarks>The memory is valid until the next call.</remarks>
    /// <exception cref="ProtocolException">A line is too long, or the connection ended inside a message.</exception>
    public ValueTask<ReadOnlyMemory<byte>?> ReadAsync(CancellationToken cancellation) =>
        framing == MessageFraming.Lines ? ReadLineAsync(cancellation) : ReadLengthHeaderAsync(cancellation);

    public void Dispose() => GiveBack();

    private async ValueTask<ReadOnlyMemory<byte>?> ReadLengthHeaderAsync(CancellationToken cancellation)
    {
        if (!await FillAsync(2, cancellation))
            return start == end ? null : throw EndedInside();
        int length = BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(start));
        if (!await FillAsync(2 + length, cancellation))
            throw EndedInside();
        var body = buffer.AsMemory(start + 2, length);
        start += 2 + length;
        return body;
    }

    private async ValueTask<ReadOnlyMemory<byte>?> ReadLineAsync(CancellationToken cancellation)
    {
        int scanned = 0;   // bytes after start that hold no LF
        while (true)
        {
            int lf = buffer.AsSpan(start + scanned, end - start - scanned).IndexOf((byte)'\n');
            if (lf >= 0)
            {
                int length = scanned + lf;
                if (length > MaxBody)
                    throw LineTooLong();
                var line = buffer.AsMemory(start, length);
                start += length + 1;
                scanned = 0;
                if (length > 0)
                    return line;
                continue;
            }
            scanned = end - start;
            if (scanned > MaxBody)
                throw LineTooLong();
            if (!await FillAsync(scanned + 1, cancellation))
                return scanned == 0 ? null : throw EndedInside();
        }
    }

    /// <summary>Reads until at least <paramref name="count"/> bytes from start are buffered; false at the end of the stream.</summary>
    private async ValueTask<bool> FillAsync(int count, CancellationToken cancellation)
    {
        while (end - start < count)
        {
            if (start == end)
            {
                // Nothing in flight: wait for the client's next bytes without holding a buffer.
                GiveBack();
                _ = await stream.ReadAsync(Memory<byte>.Empty, cancellation);
            }
            MakeRoom(count);
            int read = await stream.ReadAsync(buffer.AsMemory(end), cancellation);
            if (read == 0)
                return false;
            end += read;
        }
        return true;
    }

    /// <summary>Makes room after the buffered bytes for <paramref name="count"/> bytes from start in all.</summary>
    private void MakeRoom(int count)
    {
        if (buffer.Length - start >= count)
            return;
        byte[] target = buffer.Length >= count ? buffer : ArrayPool<byte>.Shared.Rent(Math.Max(count, SmallBuffer));
        buffer.AsSpan(start, end - start).CopyTo(target);
        end -= start;
        start = 0;
        if (target == buffer)
            return;
        if (buffer.Length > 0)
            ArrayPool<byte>.Shared.Return(buffer);
        buffer = target;
    }

    private void GiveBack()
    {
        start = end = 0;
        if (buffer.Length == 0)
            return;
        ArrayPool<byte>.Shared.Return(buffer);
        buffer = [];
    }

    private static ProtocolException EndedInside() => new("the connection ended inside a message");

    private static ProtocolException LineTooLong() => new($"line over {MaxBody} bytes");
}
