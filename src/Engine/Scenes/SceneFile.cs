using System.Text;

namespace Engine;

/// <summary>Reads scene and template files: a JSON hierarchy of objects, transforms, components with their public fields, and references inside the file.</summary>
public static class SceneFile
{
    /// <summary>Reads and checks a file; a <see cref="SceneFileException"/> names the file and the bad value.</summary>
    public static SceneDocument Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SceneFileException(path, "", null, "the scene file does not exist", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(path, "", null, $"the scene file cannot be read: {e.Message}", e);
        }
        return SceneReader.Read(bytes, path);
    }

    /// <summary>Reads and checks file content; <paramref name="sourceName"/> stands for the file in errors.</summary>
    public static SceneDocument Parse(string json, string sourceName) => SceneReader.Read(Encoding.UTF8.GetBytes(json), sourceName);
}
