using Shell;

namespace Tools;

/// <summary>
/// What a resource build did, by tree name ("files.txt", "lua/StartUp.lua") in ordinal order, and where its outputs are:
/// the tree root <c>&lt;game-dir&gt;/Assets/StreamingAssets</c>, the simulated iOS package's copy of it
/// <c>&lt;game-dir&gt;/Assets/Raw</c> and the simulated Android package when one was asked for.
/// <see cref="Skipped"/> names the source files no bundle takes, relative to Assets/AssetBundleRes.
/// </summary>
public sealed record BuildReport(
    string TreeDirectory,
    IReadOnlyList<string> Written,
    IReadOnlyList<string> Unchanged,
    IReadOnlyList<string> Removed,
    IReadOnlyList<string> Skipped,
    string IosContentDirectory,
    string? PackagePath)
{
    public string FileListPath => Path.Combine(TreeDirectory, ResourceBuilder.FileListName);

    public string SignaturePath => Path.Combine(TreeDirectory, ResourceSignature.SignatureFileName);
}
