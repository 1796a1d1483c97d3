using System.Buffers.Binary;

namespace Tools.Tests;

/// <summary>A stream of length-header frames cut at random: tiny pieces split headers and bodies, big ones merge several frames.</summary>
internal static class ChunkedFrames
{
    /// <summary>The frames of <paramref name="messages"/> in pieces; each piece is valid only until the next one is taken.</summary>
    public static IEnumerable<ReadOnlyMemory<byte>> Cut(IEnumerable<byte[]> messages, Random chunks)
    {
        int NextChunk() => chunks.Next(2) == 0 ? chunks.Next(1, 8) : chunks.Next(1, 200_000);
        byte[] staged = new byte[1 << 20];
        int stagedLength = 0;
        int chunk = NextChunk();
        foreach (byte[] message in messages)
        {
            BinaryPrimitives.WriteUInt16BigEndian(staged.AsSpan(stagedLength), (ushort)message.Length);
            message.CopyTo(staged, stagedLength + 2);
            stagedLength += 2 + message.Length;
            while (stagedLength >= chunk)
            {
                yield return staged.AsMemory(0, chunk);
                staged.AsSpan(chunk, stagedLength - chunk).CopyTo(staged);
                stagedLength -= chunk;
                chunk = NextChunk();
            }
        }
        yield return staged.AsMemory(0, stagedLength);
    }
}
