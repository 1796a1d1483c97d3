/*
 * Passes reads on to the wrapped stream and adds what each returned to a running total, so the cap
 * is judged on bytes that arrived, not on a declared length. The read overloads all end in
 * Counted, which throws past the cap.
 */
namespace Engine;

/// <summary>A read-only stream that fails once more than its cap has been read through it.</summary>
internal sealed class CappedStream(Stream inner, long maxBytes, string what) : Stream
{
    /// <summary>
    /// Touched only through Interlocked, so another thread can read Count, untorn, during a read.
    /// </summary>
    private long count;

    /// <summary>Bytes read through it so far.</summary>
    public long Count => Interlocked.Read(ref count);

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => Count; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int length) => Read(buffer.AsSpan(offset, length));

    public override int Read(Span<byte> buffer) => Counted(inner.Read(buffer));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default) =>
        Counted(await inner.ReadAsync(buffer, cancel));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int length, CancellationToken cancel) =>
        ReadAsync(buffer.AsMemory(offset, length), cancel).AsTask();

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int length) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // The wrapper owns inner, so disposing the wrapper is enough to close both.
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }

    private int Counted(int read)
    {
        // Exactly maxBytes passes: with a cap of 10, reads of 6 and 4 succeed, and one more byte
        // makes 11 and throws. That byte is already in the caller's buffer by then.
        if (Interlocked.Add(ref count, read) > maxBytes)
            throw new InvalidDataException($"{what} is larger than the limit of {maxBytes} bytes");
        return read;
    }
}
