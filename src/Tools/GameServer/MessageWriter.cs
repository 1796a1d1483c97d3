using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Tools;

/// <summary>Encodes one game message body: the id byte, then big-endian fields in the order written.</summary>
internal sealed class MessageWriter
{
    private readonly ArrayBufferWriter<byte> buffer = new();

    public MessageWriter(MessageId id) => WriteByte((byte)id);

    public MessageWriter WriteByte(byte value)
    {
        buffer.GetSpan(1)[0] = value;
        buffer.Advance(1);
        return this;
    }

    public MessageWriter WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(buffer.GetSpan(4), value);
        buffer.Advance(4);
        return this;
    }

    public MessageWriter WriteInt64(long value)
    {
        BinaryPrimitives.WriteInt64BigEndian(buffer.GetSpan(8), value);
        buffer.Advance(8);
        return this;
    }

    /// <summary>A uint16 byte count, then the UTF-8 bytes.</summary>
    public MessageWriter WriteString(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
            throw new ArgumentException($"a string field holds at most {ushort.MaxValue} bytes, not {count}", nameof(value));
        var span = buffer.GetSpan(2 + count);
        BinaryPrimitives.WriteUInt16BigEndian(span, (ushort)count);
        Encoding.UTF8.GetBytes(value, span[2..]);
        buffer.Advance(2 + count);
        return this;
    }

    public byte[] ToArray() => buffer.WrittenSpan.ToArray();
}
