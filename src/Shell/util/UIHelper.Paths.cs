using Scripting;

namespace Shell;

/// <summary>Script helpers for the user interface.</summary>
[ScriptVisible]
public static partial class UIHelper
{
    /// <summary>A short UI file name made into its full asset path; a name that starts with "Assets/" is already one.</summary>
    public static string FillUIResPath(string fileName) =>
        fileName.StartsWith("Assets/", StringComparison.Ordinal) ? fileName : ResPath.UIResPath + "/" + fileName;
}
