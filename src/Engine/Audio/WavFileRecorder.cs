using System.Buffers.Binary;

namespace Engine;

/// <summary>Writes the mix to a WAVE file of 32-bit float stereo at the mixer's rate; the sizes in the header are filled in on <see cref="Dispose"/>.</summary>
/// <remarks>Main thread. The file is buffered so a frame's block seldom waits on the disk.</remarks>
public sealed class WavFileRecorder : IDisposable
{
    private const int HeaderBytes = 46;
    /// <summary>The RIFF sizes are 32-bit.</summary>
    private const long MaxDataBytes = uint.MaxValue - HeaderBytes;

    private readonly FileStream file;
    private readonly string path;
    private readonly byte[] bytes = new byte[4096 * 4];
    private long dataBytes;
    private bool full;
    private bool disposed;

    /// <exception cref="IOException">The file cannot be created.</exception>
    public WavFileRecorder(string path)
    {
        this.path = path;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 20);
        file.Write(Header(0));
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        while (!samples.IsEmpty && !full && !disposed)
        {
            int count = Math.Min(samples.Length, bytes.Length / 4);
            if (dataBytes + count * 4L > MaxDataBytes)
            {
                full = true;
                Debug.LogWarning($"{path} reached the 4 GB limit of a WAVE file; the rest of the sound is not recorded");
                return;
            }
            for (int i = 0; i < count; i++)
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), samples[i]);
            file.Write(bytes, 0, count * 4);
            dataBytes += count * 4L;
            samples = samples[count..];
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        file.Position = 0;
        file.Write(Header(dataBytes));
        file.Dispose();
    }

    private static byte[] Header(long dataBytes)
    {
        const int channels = 2, bits = 32;
        var header = new byte[HeaderBytes];
        var span = header.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(HeaderBytes - 8 + dataBytes));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 18);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 3);   // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], AudioMixer.OutputRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], AudioMixer.OutputRate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], bits);
        // span[36..38]: no extension bytes.
        "data"u8.CopyTo(span[38..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[42..], (uint)dataBytes);
        return header;
    }
}
