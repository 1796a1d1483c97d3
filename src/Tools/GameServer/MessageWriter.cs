using Shell;

namespace Tools;

/// <summary>
/// Encodes one game message body with the game's own message buffer, so server and scripts share one encoding:
/// the id byte, then big-endian fields in the order written.
/// </summary>
internal sealed class MessageWriter
{
    private readonly ByteBuffer buffer = new();

    public MessageWriter(MessageId id) => buffer.WriteByte((byte)id);

    public MessageWriter WriteInt32(int value)
    {
        buffer.WriteInt(value);
        return this;
    }

    public MessageWriter WriteInt64(long value)
    {
        buffer.WriteLong(value);
        return this;
    }

    /// <summary>A uint16 byte count, then the UTF-8 bytes.</summary>
    /// <exception cref="ArgumentException">The text takes more than 65535 bytes.</exception>
    public MessageWriter WriteString(string value)
    {
        buffer.WriteString(value);
        return this;
    }

    public byte[] ToArray() => buffer.ToBytes();
}
