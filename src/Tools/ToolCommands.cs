namespace Tools;

/// <summary>The commands of lantern_hop_tools.</summary>
internal static class ToolCommands
{
    public const string Usage = """
        usage: lantern_hop_tools COMMAND [options]
          build-resources  [--game-dir DIR] [--android] [--sign KEYFILE]
          serve-resources  [--game-dir DIR] [--port 8080] [--host 127.0.0.1]
        """;

    public static Task<int> RunAsync(string[] args)
    {
        Console.Error.WriteLine(Usage);
        return Task.FromResult(2);
    }
}
