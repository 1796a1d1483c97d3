/*
 * Pins down the byte format of ByteBuffer and its rules for reading, writing and closing. The
 * Encodings table drives two theories, one writing a value and comparing the hex, the other
 * decoding that hex, so a new row tests both directions. The facts after them cover what a table
 * can't show: NaN bits, array sharing, length limits, truncated input and misuse. A buffer made
 * from an array reads and one made without data writes, so round trips build a second buffer from
 * ToBytes.
 */
namespace Shell.Tests;

public sealed class ByteBufferTests
{
    // The suffix names both the write and the read of the value: "Int" is WriteInt and ReadInt.
    public static TheoryData<string, object, string> Encodings => new()
    {
        { "Byte", (byte)0xAB, "AB" },
        { "Short", (short)-2, "FF FE" },
        { "Ushort", (ushort)0x1234, "12 34" },
        { "Int", 1, "00 00 00 01" },
        { "Int", -2, "FF FF FF FE" },
        { "Uint", 0x89ABCDEFu, "89 AB CD EF" },
        { "Long", 0x0102030405060708L, "01 02 03 04 05 06 07 08" },
        { "Long", -1L, "FF FF FF FF FF FF FF FF" },
        { "Ulong", 1UL, "00 00 00 00 00 00 00 01" },
        { "Float", 1.0f, "3F 80 00 00" },
        { "Float", -0.0f, "80 00 00 00" },
        { "Double", 1.0, "3F F0 00 00 00 00 00 00" },
        { "String", "abc", "00 03 61 62 63" },
        { "String", "", "00 00" },
        { "String", "二三", "00 06 E4 BA 8C E4 B8 89" },   // the byte count, not the character count
        { "Bytes", Array.Empty<byte>(), "00 00 00 00" },
        { "Bytes", new byte[] { 0, 0xFF }, "00 00 00 02 00 FF" },
    };

    /// <summary>
    /// The method is found by name through reflection, so a second overload of a Write method would
    /// make GetMethod throw for an ambiguous match. The boxed value must have the type the method
    /// takes, hence the casts in the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void Each_value_is_written_big_endian_in_its_encoding(string type, object value, string hex)
    {
        var buffer = new ByteBuffer();

        typeof(ByteBuffer).GetMethod("Write" + type)!.Invoke(buffer, [value]);

        Assert.Equal(hex, NetRig.ToHex(buffer.ToBytes()));
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Each_value_reads_back_from_its_encoding(string type, object value, string hex)
    {
        var buffer = new ByteBuffer(NetRig.Hex(hex));

        Assert.Equal(value, typeof(ByteBuffer).GetMethod("Read" + type)!.Invoke(buffer, null));
        // Proves that the read consumed the whole encoding: a leftover byte would be returned here
        // instead of throwing. The direct call also keeps the exception free of reflection's
        // wrapper.
        Assert.Throws<EndOfStreamException>(() => buffer.ReadByte());
    }

    /// <summary>
    /// Unlike the "abc" row of the table, which starts with 00 03, WriteText puts no length in
    /// front, so a reader has to know by other means where the text ends.
    /// </summary>
    [Fact]
    public void Text_is_the_UTF8_bytes_alone()
    {
        var buffer = new ByteBuffer();

        buffer.WriteText("abc");

        Assert.Equal("61 62 63", NetRig.ToHex(buffer.ToBytes()));
    }

    [Theory]
    [InlineData(0x7F800001, 0x7FF0000000000001L)]                                  // signalling NaNs: a float operation would quiet them
    [InlineData(unchecked((int)0xFFC12345), unchecked((long)0xFFF8123456789ABCUL))] // negative NaNs with a payload
    public void Float_bits_survive_unchanged(int floatBits, long doubleBits)
    {
        var writer = new ByteBuffer();

        writer.WriteFloat(BitConverter.Int32BitsToSingle(floatBits));
        writer.WriteDouble(BitConverter.Int64BitsToDouble(doubleBits));
        var reader = new ByteBuffer(writer.ToBytes());

        // Compares bits rather than floats, because Equals treats NaNs as equal whatever their
        // payload and would hide a changed one.
        Assert.Equal(floatBits, BitConverter.SingleToInt32Bits(reader.ReadFloat()));
        Assert.Equal(doubleBits, BitConverter.DoubleToInt64Bits(reader.ReadDouble()));
    }

    [Fact]
    public void ToBytes_returns_everything_written_so_far_and_writing_goes_on()
    {
        var buffer = new ByteBuffer();

        buffer.WriteByte(1);
        // Taken between two writes, then checked after the second: the later short must neither
        // change this array nor start the output afresh.
        byte[] first = buffer.ToBytes();
        buffer.WriteShort(2);

        Assert.Equal("01", NetRig.ToHex(first));
        Assert.Equal("01 00 02", NetRig.ToHex(buffer.ToBytes()));
    }

    [Fact]
    public void A_reading_buffer_reads_its_array_in_place()
    {
        byte[] data = NetRig.Hex("00 00 00 01");
        var buffer = new ByteBuffer(data);

        // Changes the array after the buffer was made. The bytes are now 00 00 00 07, so 7 shows
        // that the array is shared, while a copy would still give 1. Callers must therefore leave
        // the array alone until they have finished reading.
        data[3] = 7;

        Assert.Equal(7, buffer.ReadInt());
    }

    /// <summary>
    /// Null selects writing mode instead of being rejected, the same as calling the constructor
    /// without an argument.
    /// </summary>
    [Fact]
    public void A_buffer_made_from_no_data_is_a_writing_buffer()
    {
        var buffer = new ByteBuffer(null);

        buffer.WriteInt(1);

        Assert.Equal("00 00 00 01", NetRig.ToHex(buffer.ToBytes()));
    }

    [Fact]
    public void A_string_length_above_32767_is_read_unsigned()
    {
        string text = new('z', 40_000);
        var writing = new ByteBuffer();
        writing.WriteString(text);
        byte[] bytes = writing.ToBytes();

        // 40,000 is 0x9C40, which a signed short would hold as -25536. The read below succeeds
        // only if the prefix is taken as unsigned.
        Assert.Equal("9C 40", NetRig.ToHex(bytes[..2]));
        Assert.Equal(text, new ByteBuffer(bytes).ReadString());
    }

    [Fact]
    public void A_second_string_with_no_length_left_fails_at_the_end_of_the_data()
    {
        var buffer = new ByteBuffer(NetRig.Hex("00 03 61 62 63"));

        // Uses up all five bytes, two of length and three of text, so the next call already fails
        // on its length prefix.
        Assert.Equal("abc", buffer.ReadString());
        Assert.Throws<EndOfStreamException>(() => buffer.ReadString());
    }

    /// <summary>
    /// Covers both ways to run out: inside a fixed-size value or length prefix, and in a body
    /// shorter than its prefix claims. The lengths with the top bit set would be negative as a
    /// signed int, yet they must end in the same exception, not in an argument or allocation error.
    /// </summary>
    [Theory]
    [InlineData("Int", "00 00 01")]
    [InlineData("Long", "00 00 00 00 00 00 01")]
    [InlineData("Double", "3F F0 00")]
    [InlineData("String", "00")]
    [InlineData("String", "00 05 61 62")]                // the length runs past the end
    [InlineData("Bytes", "00 00 00 03 01 02")]
    [InlineData("Bytes", "80 00 00 00 01")]              // 2^31: longer than any array
    [InlineData("Bytes", "FF FF FF FF")]
    public void A_read_past_the_end_fails_with_end_of_data(string type, string hex)
    {
        var buffer = new ByteBuffer(NetRig.Hex(hex));

        // Reflection wraps whatever the called method throws, so the real exception is the inner
        // one.
        var error = Assert.Throws<System.Reflection.TargetInvocationException>(() => typeof(ByteBuffer).GetMethod("Read" + type)!.Invoke(buffer, null));

        Assert.IsType<EndOfStreamException>(error.InnerException);
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_read_as_the_replacement_character()
    {
        var buffer = new ByteBuffer(NetRig.Hex("00 03 61 C3 28"));

        // C3 opens a two-byte sequence, but 28 can't continue it. C3 alone becomes U+FFFD and 28
        // is still read as "(", so bad text neither throws nor swallows the byte after it.
        Assert.Equal("a\uFFFD(", buffer.ReadString());
    }

    [Fact]
    public void A_string_longer_than_its_length_prefix_can_count_fails_and_writes_nothing()
    {
        var buffer = new ByteBuffer();
        // 65,535 one-byte characters are the most a two-byte prefix can count, so this write must
        // still succeed.
        buffer.WriteString(new string('x', ushort.MaxValue));
        int written = buffer.ToBytes().Length;

        // 21846 three-byte characters: 65538 bytes.
        Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('二', 21846)));

        Assert.Equal(2 + ushort.MaxValue, written);
        // The unchanged length shows that the size is checked before the prefix goes out; a prefix
        // without its text would shift everything written later.
        Assert.Equal(written, buffer.ToBytes().Length);
    }

    [Fact]
    public void A_missing_string_or_array_is_the_callers_error()
    {
        var buffer = new ByteBuffer();

        Assert.Throws<ArgumentNullException>(() => buffer.WriteString(null!));
        Assert.Throws<ArgumentNullException>(() => buffer.WriteText(null!));
        Assert.Throws<ArgumentNullException>(() => buffer.WriteBytes(null!));
        // The null checks must come before any output, or a stray length prefix would be left
        // behind.
        Assert.Empty(buffer.ToBytes());
    }

    [Fact]
    public void A_buffer_does_only_its_own_kind_of_work()
    {
        var reading = new ByteBuffer([1, 2, 3, 4]);
        var writing = new ByteBuffer();

        Assert.Throws<InvalidOperationException>(() => reading.WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => reading.WriteString("a"));
        Assert.Throws<InvalidOperationException>(() => reading.Flush());
        Assert.Throws<InvalidOperationException>(() => reading.ToBytes());
        Assert.Throws<InvalidOperationException>(() => writing.ReadByte());
        Assert.Throws<InvalidOperationException>(() => writing.ReadString());
        // The refused calls must not move the read position: all four bytes are still there to be
        // read.
        Assert.Equal(0x01020304, reading.ReadInt());
    }

    /// <summary>
    /// Run for both modes, since the closed state must win over the wrong-mode error.
    /// ObjectDisposedException derives from InvalidOperationException, but Assert.Throws wants the
    /// exact type, so the wrong-mode exception would not pass. A second Close throws as well.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_works_after_Close(bool reading)
    {
        var buffer = reading ? new ByteBuffer([1, 2, 3, 4]) : new ByteBuffer();

        buffer.Close();

        Assert.Throws<ObjectDisposedException>(() => buffer.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => buffer.ReadInt());
        Assert.Throws<ObjectDisposedException>(() => buffer.ToBytes());
        Assert.Throws<ObjectDisposedException>(() => buffer.Flush());
        Assert.Throws<ObjectDisposedException>(() => buffer.Close());
    }
}
