namespace Engine;

/// <summary>
/// Reads and replaces the small files a game keeps for itself without ever opening anything but a regular file
/// with content. Opening a FIFO waits for a writer and a device can be read without end; both report no length,
/// like sockets, so a file (or the final target of its links) that reports none reads as empty unopened, and a
/// write puts a new regular file in its place.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>, through its links; 0 for anything else: nothing,
    /// a directory, a broken link, a FIFO, a device or a socket.
    /// </summary>
    /// <exception cref="IOException">The links cannot be followed, a loop for one.</exception>
    public static long Length(string path)
    {
        var file = new FileInfo(path);
        var target = file.LinkTarget is null ? file : file.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
        return target is { Exists: true } ? target.Length : 0;
    }

    /// <summary>The content of the regular file at <paramref name="path"/>; empty for anything that <see cref="Length"/> gives 0.</summary>
    /// <exception cref="IOException">The file holds more than <paramref name="maxBytes"/>, or it cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        long length = Length(path);
        if (length == 0)
            return [];
        if (length > maxBytes)
            throw new IOException($"{path} holds {length} bytes, more than the {maxBytes} it may");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        var bytes = new byte[length];
        // A file cut while it is read gives what it still had.
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>
    /// Puts a regular file holding <paramref name="bytes"/> at <paramref name="path"/> in one step, in place of
    /// whatever was there (a link itself, not its target): it is written beside it first, then moved over it, so a
    /// failure leaves the old one as it was.
    /// </summary>
    /// <exception cref="IOException">The file cannot be written or moved, a directory at <paramref name="path"/> for one.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        string temporary = path + ".tmp";
        // Removed, not opened, so a FIFO left there cannot hold the write; CreateNew then refuses anything new.
        File.Delete(temporary);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.Write(bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}
