using System.Text;
using Scripting;

namespace Shell;

/// <summary>
/// The scripts' message builder and reader: a writing buffer appends big-endian values, a reading buffer
/// takes them from a byte array in place. One or the other for its whole life.
/// </summary>
/// <remarks>Main thread; owned by the script that made it.</remarks>
[ScriptVisible]
public sealed class ByteBuffer
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    /// <summary>An empty writing buffer.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A reading buffer over <paramref name="data"/> without a copy; a writing buffer when it is null.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
            return;
        }
        stream = new MemoryStream(data, writable: false);
        reader = new BinaryReader(stream);
    }

    /// <summary>Closes writer, reader and stream; every later call fails.</summary>
    public void Close()
    {
        var open = Stream;
        writer?.Close();
        reader?.Close();
        open.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(short v) => Writer.Write(Util.SwapInt16(v));

    public void WriteUshort(ushort v) => Writer.Write(Util.SwapUInt16(v));

    public void WriteInt(int v) => Writer.Write(Util.SwapInt32(v));

    public void WriteUint(uint v) => Writer.Write(Util.SwapUInt32(v));

    public void WriteLong(long v) => Writer.Write(Util.SwapInt64(v));

    public void WriteUlong(ulong v) => Writer.Write(Util.SwapUInt64(v));

    // Raw bits, never a float operation, so every NaN payload survives.
    public void WriteFloat(float v) => Writer.Write(Util.SwapInt32(BitConverter.SingleToInt32Bits(v)));

    public void WriteDouble(double v) => Writer.Write(Util.SwapInt64(BitConverter.DoubleToInt64Bits(v)));

    /// <summary>A uint16 big-endian count of UTF-8 bytes, then the bytes.</summary>
    /// <exception cref="ArgumentException">The UTF-8 form is longer than 65535 bytes.</exception>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var output = Writer;
        byte[] bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException($"the text's UTF-8 form has {bytes.Length} bytes; a string holds at most 65535", nameof(v));
        output.Write(Util.SwapUInt16((ushort)bytes.Length));
        output.Write(bytes);
    }

    /// <summary>The UTF-8 bytes alone, without a length.</summary>
    public void WriteText(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writer.Write(Encoding.UTF8.GetBytes(v));
    }

    /// <summary>An int32 big-endian length, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var output = Writer;
        output.Write(Util.SwapInt32(v.Length));
        output.Write(v);
    }

    public byte ReadByte() => Reader.ReadByte();

    public short ReadShort() => Util.SwapInt16(Reader.ReadInt16());

    public ushort ReadUshort() => Util.SwapUInt16(Reader.ReadUInt16());

    public int ReadInt() => Util.SwapInt32(Reader.ReadInt32());

    public uint ReadUint() => Util.SwapUInt32(Reader.ReadUInt32());

    public long ReadLong() => Util.SwapInt64(Reader.ReadInt64());

    public ulong ReadUlong() => Util.SwapUInt64(Reader.ReadUInt64());

    public float ReadFloat() => BitConverter.Int32BitsToSingle(Util.SwapInt32(Reader.ReadInt32()));

    public double ReadDouble() => BitConverter.Int64BitsToDouble(Util.SwapInt64(Reader.ReadInt64()));

    /// <summary>A uint16 big-endian length, then that many bytes decoded as UTF-8.</summary>
    /// <exception cref="EndOfStreamException">The length runs past the end of the data.</exception>
    public string ReadString()
    {
        var input = Reader;
        int length = Util.SwapUInt16(input.ReadUInt16());
        return Encoding.UTF8.GetString(Take(input, length));
    }

    /// <summary>A uint32 big-endian length, then that many bytes.</summary>
    /// <exception cref="EndOfStreamException">The length runs past the end of the data.</exception>
    public byte[] ReadBytes()
    {
        var input = Reader;
        uint length = Util.SwapUInt32(input.ReadUInt32());
        // A length of 2^31 or more always runs past the end: no array is that long.
        return Take(input, (int)Math.Min(length, int.MaxValue));
    }

    public void Flush() => Writer.Flush();

    /// <summary>Every byte written so far, in a new array; writing may go on.</summary>
    public byte[] ToBytes()
    {
        Writer.Flush();
        return Stream.ToArray();
    }

    private MemoryStream Stream => stream ?? throw new ObjectDisposedException(nameof(ByteBuffer));

    private BinaryWriter Writer =>
        writer ?? throw (stream is null ? new ObjectDisposedException(nameof(ByteBuffer)) : new InvalidOperationException("a reading ByteBuffer cannot be written"));

    private BinaryReader Reader =>
        reader ?? throw (stream is null ? new ObjectDisposedException(nameof(ByteBuffer)) : new InvalidOperationException("a writing ByteBuffer cannot be read"));

    private static byte[] Take(BinaryReader input, int length)
    {
        var stream = input.BaseStream;
        if (length > stream.Length - stream.Position)
            throw new EndOfStreamException($"a length of {length} runs past the end of the data");
        return input.ReadBytes(length);
    }
}
