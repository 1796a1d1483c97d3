namespace Engine.Tests.Assets;

/// <summary>Entropy-coded JPEG bits: most significant first, a 0xFF byte followed by 0x00, the last byte filled with ones.</summary>
internal sealed class JpegBitWriter(Stream output)
{
    private int buffer;
    private int count;

    public void Write(int value, int length)
    {
        for (int i = length - 1; i >= 0; i--)
        {
            buffer = buffer << 1 | ((value >> i) & 1);
            if (++count == 8)
                Emit();
        }
    }

    public void Flush()
    {
        while (count != 0)
            Write(1, 1);
    }

    private void Emit()
    {
        output.WriteByte((byte)buffer);
        if (buffer == 0xFF)
            output.WriteByte(0);
        buffer = 0;
        count = 0;
    }
}
