using System.Globalization;
using Engine;

namespace Shell;

/// <summary>
/// The analytics queue on disk: events as JSON lines appended to "events.jsonl", and in "events.sent" the byte
/// offset up to which the endpoint has taken them. Once the endpoint has taken every line the file is emptied.
/// </summary>
/// <remarks>Worker thread only.</remarks>
internal sealed class AnalyticsQueueFile
{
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
    /// start of a line is taken as 0, so nothing is skipped, at the cost of posting some lines twice.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public void Open()
    {
        Directory.CreateDirectory(directory);
        using (var stream = new FileStream(QueuePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read))
        {
            long complete = CompleteLinesLength(stream);
            if (complete < stream.Length)
            {
                Debug.LogWarning("AnalyticsClient: the queue file " + QueuePath + " ended in a cut-off line of "
                    + (stream.Length - complete) + " bytes; it is removed");
                stream.SetLength(complete);
            }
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
        using (var stream = new FileStream(QueuePath, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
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
        File.WriteAllBytes(QueuePath, []);
        length = 0;
        sentOffset = 0;
        File.Delete(sentPath);
    }

    private void OpenIfChanged()
    {
        if (length >= 0 && File.Exists(QueuePath) && new FileInfo(QueuePath).Length == length)
            return;
        if (length >= 0)
            Debug.LogWarning("AnalyticsClient: the queue file " + QueuePath + " changed under the client; it is read again");
        Open();
    }

    private long ReadSentOffset()
    {
        if (!File.Exists(sentPath))
            return 0;
        string text = File.ReadAllText(sentPath).Trim();
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long offset) ? offset : 0;
    }

    private void WriteSentOffset(long offset)
    {
        // Replaced whole, so a crash never leaves half an offset.
        string temporary = sentPath + ".tmp";
        File.WriteAllText(temporary, offset.ToString(CultureInfo.InvariantCulture));
        File.Move(temporary, sentPath, overwrite: true);
    }

    private bool StartsLine(long offset)
    {
        if (offset == 0)
            return true;
        using var stream = new FileStream(QueuePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Position = offset - 1;
        return stream.ReadByte() == '\n';
    }

    /// <summary>The length up to and including the last line end.</summary>
    private static long CompleteLinesLength(FileStream stream)
    {
        var chunk = new byte[64 * 1024];
        for (long end = stream.Length; end > 0;)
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
