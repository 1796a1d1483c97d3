using System.Text;
using Engine;
using Scripting;

namespace Shell;

/// <summary>Static helpers of the shell that scripts can call too: here the file and path ones.</summary>
[ScriptVisible]
public static partial class Util
{
    /// <summary>Where the resources packed into the application are read.</summary>
    public static string AppContentPath() => Application.platform switch
    {
        // No trailing "/" here, unlike the other rows.
        RuntimePlatform.Android => "jar:file://" + Application.dataPath + "!/assets",
        RuntimePlatform.IPhonePlayer => Application.dataPath + "/Raw/",
        _ => AppConfig.AppDataPath + "/Assets/" + AppConfig.AssetDir + "/",
    };

    /// <summary>The whole file as text: UTF-8 unless a byte-order mark names another encoding.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>
    /// Names of the Lua files below a folder, without folder and extension, each followed by
    /// <paramref name="separate"/>; the result's last character is dropped.
    /// </summary>
    public static string GetFileNamesInFolder(string path, string separate)
    {
        var names = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(path, "*.lua", SearchOption.AllDirectories))
            names.Append(Path.GetFileNameWithoutExtension(file)).Append(separate);
        // Only one character goes, so a longer separator leaves its head at the end.
        if (names.Length > 0)
            names.Length--;
        return names.ToString();
    }

    /// <summary>
    /// In the editor: -1 when the built resources (with "files.txt") are missing, -2 when the
    /// generated binding sources are missing, else 0. Always 0 outside the editor.
    /// </summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.isEditor)
            return 0;
        string resources = Application.dataPath.Replace("/Assets", "") + "/" + AppConfig.AssetDir + "/";
        if (!HasFiles(resources) || !File.Exists(resources + "files.txt"))
            return -1;
        if (!HasFiles(AppConfig.FrameworkRoot + "/Generate"))
            return -2;
        return 0;
    }

    public static bool CheckEnvironment() => true;

    private static bool HasFiles(string folder) =>
        Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any();
}
