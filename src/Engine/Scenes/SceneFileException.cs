namespace Engine;

/// <summary>A scene or template file that cannot be read or built; the message names the file and where in it.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string sourceName, string jsonPath, int? line, string problem, Exception? inner = null)
        : base(Describe(sourceName, jsonPath, line, problem), inner)
    {
        SourceName = sourceName;
        JsonPath = jsonPath;
        Line = line;
    }

    public string SourceName { get; }

    /// <summary>Where the bad value sits, such as <c>objects[0].components[1].fields.color</c>; "" when not about one value.</summary>
    public string JsonPath { get; }

    /// <summary>The 1-based line of the bad value, when known.</summary>
    public int? Line { get; }

    private static string Describe(string sourceName, string jsonPath, int? line, string problem)
    {
        var where = sourceName;
        if (line is { } number)
            where += $", line {number}";
        if (jsonPath.Length > 0)
            where += $", {jsonPath}";
        return $"{where}: {problem}";
    }
}
