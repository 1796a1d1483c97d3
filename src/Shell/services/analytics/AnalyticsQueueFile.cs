using System.Globalization;
using System.Text;
using Engine;

namespace Shell;

/// <summary>
/// The analytics queue on disk: events as JSON lines appended to "events.jsonl", and in "events.sent" the byte
/// offset up to which the endpoint has taken them. Once the endpoint has taken every line the file is emptied.
/// Only a regular file is read or written in place: anything else found at the queue's path is replaced by an
/// empty file without being opened (see <see cref="RegularFile"/>), and links are not written through.
/// </summary>
/// <remarks>Worker thread only.</remarks>
internal sealed class AnalyticsQueueFile
{
    // The decimal offset with room for white space a hand may have added.
    private const int MaxSentOffsetBytes = 32;

    private readonly string directory;
    private readonly string sentPath;
    private readonly long maxBytes;
    private long length = -1;   // -1 until opened
    private long sentOffset;

    public AnalyticsQueueFile(string directory, long maxBytes)
    {
        this.directory = directory;
        this.maxBytes = maxBytes;
        QueuePath = Path.Combine(directory, "events.jsonl");
        sentPath = Path.Combine(directory, "events.sent");
    }

    public string QueuePath { get; }

    public long UnsentBytes => length < 0 ? 0 : length - sentOffset;

    /// <summary>
    /// Finds where the last run stopped. A line cut off by a crash is removed; an offset that does not fall on the
    /// start of a line is taken as 0, so nothing is skipped, at the cost of posting some lines twice. Of a file
    /// longer than the bound, which the client never writes, only the whole lines within the bound are kept.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public void Open()
    {
        Directory.CreateDirectory(directory);
        length = 0;
        if (new FileInfo(QueuePath).LinkTarget is not null)
        {
            Debug.LogWarning("AnalyticsClient: the queue file " + QueuePath + " is a symbolic link, which the client does not write through; an empty file replaces it");
            RegularFile.Replace(QueuePath, []);
        }
        else if (RegularFile.Length(QueuePath) == 0)
        {
            // Nothing to read; a FIFO or a device reports no length either, and is replaced without being opened.
            RegularFile.Replace(QueuePath, []);
        }
        else
        {
            using var stream = new FileStream(QueuePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            long onDisk = stream.Length;
            long complete = CompleteLinesLength(stream, Math.Min(onDisk, maxBytes));
            if (onDisk > maxBytes)
                Debug.LogWarning("AnalyticsClient: the queue file " + QueuePath + " holds " + onDisk + " bytes, more than the "
                    + maxBytes + " the client writes; the " + (onDisk - complete) + " bytes after its whole lines within them are removed");
            else if (complete < onDisk)
                Debug.LogWarning("AnalyticsClient: the queue file " + QueuePath + " ended in a cut-off line of "
                    + (onDisk - complete) + " bytes; it is removed");
            stream.SetLength(complete);
            length = complete;
        }
        sentOffset = ReadSentOffset();
        if (sentOffset < 0 || sentOffset > length || !StartsLine(sentOffset))
            sentOffset = 0;
    }

    /// <summary>
    /// Appends the lines that fit under the size bound, in order, and returns how many did not. The file is
    /// read again first when it changed under the client (removed or cut by hand).
    /// </summary>
    /// <exception cref="IOException">The file cannot be written; nothing counts as appended.</exception>
    public int Append(IReadOnlyList<byte[]> lines)
    {
        OpenIfChanged();
        int fitting = 0;
        long size = length;
        while (fitting < lines.Count && size + lines[fitting].Length <= maxBytes)
            size += lines[fitting++].Length;
        if (fitting == 0)
            return lines.Count;
        // An empty queue is written anew rather than opened: a FIFO put there since would hold the append.
        if (length == 0)
        {
            RegularFile.Replace(QueuePath, lines.Take(fitting).SelectMany(line => line).ToArray());
        }
        else
        {
            using var stream = new FileStream(QueuePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            for (int i = 0; i < fitting; i++)
                stream.Write(lines[i]);
        }
        length = size;
        return lines.Count - fitting;
    }

    /// <summary>The oldest unsent lines, at most <paramref name="maxLines"/> of them in at most <paramref name="maxBytes"/>.</summary>
    /// <returns>The lines with their line ends; empty when a single line is longer than <paramref name="maxBytes"/>.</returns>
    public byte[] ReadBatch(int maxLines, int maxBytes, out int lineCount)
    {
        OpenIfChanged();
        var buffer = new byte[(int)Math.Min(maxBytes, UnsentBytes)];
        using (var stream = new FileStream(QueuePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            stream.Position = sentOffset;
            stream.ReadExactly(buffer);
        }
        lineCount = 0;
        int end = 0;
        for (int i = 0; i < buffer.Length && lineCount < maxLines; i++)
        {
            if (buffer[i] != '\n')
                continue;
            lineCount++;
            end = i + 1;
        }
        return buffer[..end];
    }

    /// <summary>Skips the oldest unsent line, which is too long to post; returns its length.</summary>
    public long SkipLine()
    {
        using var stream = new FileStream(QueuePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = sentOffset;
        long skipped = 0;
        int next;
        while ((next = stream.ReadByte()) >= 0)
        {
            skipped++;
            if (next == '\n')
                break;
        }
        MarkSent(skipped);
        return skipped;
    }

    /// <summary>Records that the next <paramref name="bytes"/> of unsent lines are taken; empties the file once all are.</summary>
    public void MarkSent(long bytes)
    {
        sentOffset += bytes;
        if (sentOffset < length)
        {
            WriteSentOffset(sentOffset);
            return;
        }
        // Emptied before the offset is reset: a crash in between leaves an offset beyond the end, which reads as 0.
        RegularFile.Replace(QueuePath, []);
        length = 0;
        sentOffset = 0;
        File.Delete(sentPath);
    }

    private void OpenIfChanged()
    {
        var onDisk = new FileInfo(QueuePath);
        if (length >= 0 && onDisk.Exists && onDisk.LinkTarget is null && onDisk.Length == length)
            return;
        if (length >= 0)
            Debug.LogWarning("AnalyticsClient: the queue file " + QueuePath + " changed under the client; it is read again");
        Open();
    }

    /// <summary>The stored offset; 0, which posts lines again rather than skip any, when it cannot be read.</summary>
    private long ReadSentOffset()
    {
        string text;
        try
        {
            text = Encoding.UTF8.GetString(RegularFile.ReadAllBytes(sentPath, MaxSentOffsetBytes)).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("AnalyticsClient: cannot read the sent offset " + sentPath + " (" + e.Message + "); the queue is posted from its start");
            return 0;
        }
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long offset) ? offset : 0;
    }

    // Replaced whole, so a crash never leaves half an offset.
    private void WriteSentOffset(long offset) =>
        RegularFile.Replace(sentPath, Encoding.UTF8.GetBytes(offset.ToString(CultureInfo.InvariantCulture)));

    private bool StartsLine(long offset)
    {
        if (offset == 0)
            return true;
        using var stream = new FileStream(QueuePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = offset - 1;
        return stream.ReadByte() == '\n';
    }

    /// <summary>The length up to and including the last line end before <paramref name="limit"/>.</summary>
    private static long CompleteLinesLength(FileStream stream, long limit)
    {
        var chunk = new byte[64 * 1024];
        for (long end = limit; end > 0;)
        {
            int count = (int)Math.Min(chunk.Length, end);
            stream.Position = end - count;
            stream.ReadExactly(chunk, 0, count);
            int last = Array.LastIndexOf(chunk, (byte)'\n', count - 1, count);
            if (last >= 0)
                return end - count + last + 1;
            end -= count;
        }
        return 0;
    }
}
