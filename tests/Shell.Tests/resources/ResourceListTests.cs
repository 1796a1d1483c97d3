/*
 * Checks how the text of files.txt is parsed into entries of name and digest, and that one bad
 * line rejects the whole list with a message that names it.
 */
namespace Shell.Tests;

public sealed class ResourceListTests
{
    private const string Digest = "d41d8cd98f00b204e9800998ecf8427e";

    [Theory]
    [InlineData("lua/A.lua|" + Digest + "\nlua/B.lua|" + Digest + "\n")]
    [InlineData("lua/A.lua|" + Digest + "\r\nlua/B.lua|" + Digest + "\r\n")]
    [InlineData("lua/A.lua|" + Digest + "\nlua/B.lua|" + Digest)]                 // no final line end
    [InlineData("lua/A.lua|" + Digest + "|1024\nlua/B.lua|" + Digest + "|x\n")]    // further fields
    public void Lines_of_name_and_digest_parse_whatever_the_line_ends(string text) =>
        Assert.Equal([new ResourceEntry("lua/A.lua", Digest), new ResourceEntry("lua/B.lua", Digest)], ResourceList.Parse(text));

    /// <summary>
    /// Lines count from 1. A blank line is an error rather than skipped, its \r is not quoted, and
    /// a space before the digest is not trimmed. Empty text has no line to name, so it gets a
    /// message of its own.
    /// </summary>
    [Theory]
    [InlineData("<html>\n", "line 1 is not name|digest: <html>")]
    [InlineData("lua/A.lua|" + Digest + "\n\r\n", "line 2 is not name|digest: ")]
    [InlineData("lua/A.lua| " + Digest + "\n", "line 1 is not name|digest: lua/A.lua| " + Digest)]
    [InlineData("\n", "line 1 is not name|digest: ")]
    [InlineData("", "the list has no entry")]
    public void A_bad_line_is_named_by_its_number(string text, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => ResourceList.Parse(text)).Message);
}
