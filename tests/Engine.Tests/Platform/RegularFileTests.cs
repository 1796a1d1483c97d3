/*
 * Tests that RegularFile reads only regular files up to a size limit, and that Replace swaps in a
 * new file whatever stood at the path. Make puts one kind of entry at a fixed path in a temporary
 * folder, and the tests then read or replace it. Calls that could block on a FIFO or an endless
 * device run through SpecialFiles.WithinSeconds, so a hang becomes a failure.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Platform;

public sealed class RegularFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("regular-file-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    public enum Entry { Nothing, Empty, Text, LinkToText, Fifo, LinkToFifo, LinkToZeros, BrokenLink, Folder }

    [Theory]
    [InlineData(Entry.Nothing, "")]
    [InlineData(Entry.Empty, "")]
    [InlineData(Entry.Text, "hop")]
    [InlineData(Entry.LinkToText, "hop")]
    [InlineData(Entry.Fifo, "")]          // never opened: that would wait for a writer
    [InlineData(Entry.LinkToFifo, "")]
    [InlineData(Entry.LinkToZeros, "")]   // never opened: it would give zeros without end
    [InlineData(Entry.BrokenLink, "")]
    [InlineData(Entry.Folder, "")]
    public void Only_a_regular_file_with_content_is_read(Entry entry, string content)
    {
        string path = Make(entry);

        // Declared outside the lambda because the bounded action returns nothing; the helper joins
        // its thread before the value is looked at.
        byte[] read = [];
        SpecialFiles.WithinSeconds(() => read = RegularFile.ReadAllBytes(path, 16));

        Assert.Equal(content, Encoding.UTF8.GetString(read));
        // Characters can stand for bytes here because the contents are ASCII: "hop" is 3 of each.
        Assert.Equal(content.Length, RegularFile.Length(path));
    }

    [Fact]
    public void A_file_longer_than_allowed_is_not_read()
    {
        string path = Path.Combine(folder, "long");
        // One byte over the limit of 16, the smallest size that must be refused; the message has
        // to name the real size.
        File.WriteAllBytes(path, new byte[17]);

        var refused = Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(path, 16));
        Assert.Contains("17 bytes", refused.Message);
    }

    [Theory]
    [InlineData(Entry.Nothing)]
    [InlineData(Entry.Text)]
    [InlineData(Entry.Fifo)]
    [InlineData(Entry.LinkToText)]        // the link is replaced, its target left alone
    [InlineData(Entry.LinkToZeros)]
    public void Replace_puts_a_regular_file_in_place_of_whatever_was_there(Entry entry)
    {
        string path = Make(entry);

        SpecialFiles.WithinSeconds(() => RegularFile.Replace(path, "new"u8));

        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
        // Writing through the link would have changed the target, so its old text shows that only
        // the link was replaced.
        if (entry == Entry.LinkToText)
            Assert.Equal("hop", File.ReadAllText(Target));
    }

    [Fact]
    public void A_fifo_where_the_temporary_file_goes_does_not_hold_up_the_replacement()
    {
        string path = Make(Entry.Text);
        // Opening this FIFO to write would wait for a reader, so Replace has to get rid of it
        // first.
        SpecialFiles.MakeFifo(path + ".tmp");

        SpecialFiles.WithinSeconds(() => RegularFile.Replace(path, "new"u8));

        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_replacement_that_fails_leaves_the_old_file_and_no_temporary_one()
    {
        string path = Make(Entry.Folder);
        // A folder with something in it cannot be replaced by a file, which makes the last step of
        // the replacement fail.
        File.WriteAllText(Path.Combine(path, "inside"), "kept");

        Assert.ThrowsAny<IOException>(() => RegularFile.Replace(path, "new"u8));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// What the links made by Make point to; it lies in the same folder, so Dispose removes it too.
    /// </summary>
    private string Target => Path.Combine(folder, "target");

    private string Make(Entry entry)
    {
        string path = Path.Combine(folder, "file");
        // Entry.Nothing has no case: the path is returned with nothing there.
        switch (entry)
        {
            case Entry.Empty:
                File.WriteAllText(path, "");
                break;
            case Entry.Text:
                File.WriteAllText(path, "hop");
                break;
            case Entry.LinkToText:
                File.WriteAllText(Target, "hop");
                File.CreateSymbolicLink(path, Target);
                break;
            case Entry.Fifo:
                SpecialFiles.MakeFifo(path);
                break;
            case Entry.LinkToFifo:
                SpecialFiles.MakeFifo(Target);
                File.CreateSymbolicLink(path, Target);
                break;
            case Entry.LinkToZeros:
                SpecialFiles.LinkToZeros(path);
                break;
            case Entry.BrokenLink:
                // The target is not created in this case, so the link leads nowhere.
                File.CreateSymbolicLink(path, Target);
                break;
            case Entry.Folder:
                Directory.CreateDirectory(path);
                break;
        }
        return path;
    }
}
