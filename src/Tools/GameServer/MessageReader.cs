using System.Buffers.Binary;
using System.Text;

namespace Tools;

/// <summary>Decodes one game message body: the id byte, then big-endian fields read in order.</summary>
internal ref struct MessageReader
{
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> body;
    private int position;

    /// <exception cref="ProtocolException">The body is empty.</exception>
    public MessageReader(ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty)
            throw new ProtocolException("empty message");
        this.body = body;
        Id = body[0];
        position = 1;
    }

    public byte Id { get; }

    public int ReadInt32() => BinaryPrimitives.ReadInt32BigEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64BigEndian(Take(8));

    /// <summary>A uint16 byte count, then that many bytes of UTF-8.</summary>
    public string ReadString()
    {
        var bytes = Take(BinaryPrimitives.ReadUInt16BigEndian(Take(2)));
        try
        {
            return strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException($"message {Id} has a string that is not UTF-8");
        }
    }

    /// <exception cref="ProtocolException">Bytes are left after the last field.</exception>
    public readonly void End()
    {
        if (position < body.Length)
            throw new ProtocolException($"{body.Length - position} bytes of trailing garbage after message {Id}");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (body.Length - position < count)
            throw new ProtocolException($"message {Id} is truncated");
        var field = body.Slice(position, count);
        position += count;
        return field;
    }
}
