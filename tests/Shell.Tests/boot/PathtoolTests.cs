/*
 * Checks how Pathtool joins paths, creates folders, deletes files and reads whole files. The
 * joining cases work on strings alone; the others act on real files below a temporary folder that
 * each test instance creates and Dispose removes. xUnit builds a new instance for each test case,
 * so cases share no files.
 */
namespace Shell.Tests;

public sealed class PathtoolTests : IDisposable
{
    /// <summary>
    /// Backslashes become "/" so that the paths the tests build by appending "/..." use one
    /// separator on Windows too.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("lantern_hop_pathtool_").FullName.Replace('\\', '/');

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("a/b", "../c", "a/c")]
    [InlineData("a/b/", "../c", "a/b/c")]       // ".." takes the empty piece after the trailing "/"
    [InlineData("a/b", "../../..", "")]
    [InlineData("a/b", "./c/./d", "a/b/c/d")]
    [InlineData("/root", "x", "/root/x")]
    [InlineData("a/b/", "c", "a/b/c")]          // a "/" already there is not doubled
    [InlineData("a", "/c", "a/c")]
    [InlineData("a//b", "c", "a/b/c")]
    [InlineData("a/b", "c/", "a/b/c/")]
    [InlineData("/", "x", "/x")]
    public void CombinePath_resolves_piece_by_piece(string path1, string path2, string expected) =>
        Assert.Equal(expected, Pathtool.CombinePath(path1, path2));

    [Fact]
    public void CreatePath_makes_the_folders_but_not_the_file()
    {
        // Both separators are mixed here: the folders checked below appear only if the backslash
        // also counts as a separator.
        Pathtool.CreatePath(root + "\\one/two/file.txt");

        Assert.True(Directory.Exists(root + "/one/two"));
        Assert.False(Directory.Exists(root + "/one/two/file.txt"));
        Assert.False(File.Exists(root + "/one/two/file.txt"));
    }

    [Fact]
    public void DeleteToFile_removes_the_file_and_keeps_its_folder()
    {
        string file = root + "/dir/old.bin";
        Directory.CreateDirectory(root + "/dir");
        File.WriteAllBytes(file, [1]);

        Pathtool.DeleteToFile(file);

        Assert.False(File.Exists(file));
        Assert.True(Directory.Exists(root + "/dir"));
    }

    [Fact]
    public void GetDataToFile_reads_the_whole_file_or_reports_it_missing()
    {
        File.WriteAllBytes(root + "/data.bin", [1, 2, 3]);

        Assert.True(Pathtool.GetDataToFile(root + "/data.bin", out var bytes));
        Assert.Equal([1, 2, 3], bytes);
        // A missing file gives false and an empty array, so the out value is never null here.
        Assert.False(Pathtool.GetDataToFile(root + "/missing.bin", out var none));
        Assert.Empty(none);
    }
}
