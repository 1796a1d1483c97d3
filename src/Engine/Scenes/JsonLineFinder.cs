/*
 * Reads the JSON again token by token, keeping a stack of the open objects and arrays, each with
 * its current property or index. PathOf spells that stack as a path such as items[2].name, and the
 * first token whose path equals the wanted one passes its byte offset to LineAt.
 */
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Finds the line of a value from its path by scanning the text again; only errors pay for it.</summary>
internal static class JsonLineFinder
{
    private sealed class Level(bool isArray)
    {
        public readonly bool IsArray = isArray;
        /// <summary>
        /// Raised before each comparison, so the first element gets index 0.
        /// </summary>
        public int Index = -1;
        public string Property = "";
    }

    /// <summary>The 1-based line where the value (or property name) at <paramref name="path"/> starts, or null.</summary>
    public static int? LineOf(byte[] utf8, string path, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(utf8, options);
        var levels = new List<Level>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        levels.RemoveAt(levels.Count - 1);
                        continue;
                    case JsonTokenType.PropertyName:
                        levels[^1].Property = reader.GetString()!;
                        // A property matches at its name, so its value needs no comparison of its
                        // own.
                        if (PathOf(levels) == path)
                            return LineAt(utf8, reader.TokenStartIndex);
                        continue;
                }
                // Counts the element before its own level is pushed, so the path ends at the
                // element itself.
                if (levels.Count > 0 && levels[^1].IsArray)
                {
                    levels[^1].Index++;
                    if (PathOf(levels) == path)
                        return LineAt(utf8, reader.TokenStartIndex);
                }
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    levels.Add(new Level(reader.TokenType == JsonTokenType.StartArray));
            }
        }
        catch (JsonException)
        {
            // Text that breaks off before the path is reached yields no line instead of a second
            // error.
            return null;
        }
        return null;
    }

    private static string PathOf(List<Level> levels)
    {
        var path = new StringBuilder();
        foreach (var level in levels)
        {
            if (level.IsArray)
            {
                path.Append('[').Append(level.Index).Append(']');
                continue;
            }
            if (path.Length > 0)
                path.Append('.');
            path.Append(level.Property);
        }
        return path.ToString();
    }

    private static int LineAt(byte[] utf8, long offset) => utf8.AsSpan(0, (int)offset).Count((byte)'\n') + 1;
}
