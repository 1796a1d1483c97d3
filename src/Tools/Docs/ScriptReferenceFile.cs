using Scripting;
using Shell;

namespace Tools;

/// <summary>docs/script-api.md: the script API reference of every type the shell makes script-visible.</summary>
internal static class ScriptReferenceFile
{
    public const string RelativePath = "docs/script-api.md";

    /// <summary>The reference as the shell's types make it now.</summary>
    public static string Text() => ScriptReference.Write([typeof(CorvidManager).Assembly]);

    /// <summary>The file in the source tree above the executable, or null outside one.</summary>
    public static string? DefaultPath() =>
        SourceTree.FindGameDir() is { } gameDir ? Path.Combine(Path.GetDirectoryName(gameDir)!, RelativePath) : null;
}
