using System.Globalization;
using System.Net;

namespace Tools;

/// <summary>The options of one tool command.</summary>
internal sealed record ToolOptions
{
    public string? GameDir { get; init; }

    public string? Sign { get; init; }

    /// <summary>Null for the command's own default.</summary>
    public int? Port { get; init; }

    public string Host { get; init; } = "127.0.0.1";

    public string? Out { get; init; }

    public string? Settings { get; init; }

    public bool Echo { get; init; }

    public bool Lines { get; init; }

    public int? MaxClients { get; init; }

    /// <summary>A SQLite file or a postgres:// address; null for the command's own default.</summary>
    public string? Db { get; init; }

    /// <summary>Parses the options after the command name; <paramref name="allowed"/> names the ones this command takes.</summary>
    /// <returns>The options, or null with a message for the user.</returns>
    public static ToolOptions? Parse(IReadOnlyList<string> args, IReadOnlySet<string> allowed, out string error)
    {
        error = "";
        var options = new ToolOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }
            if (!allowed.Contains(arg))
                return Fail(out error, $"unknown option {arg}");
            switch (arg)
            {
                case "--echo":
                    options = options with { Echo = true };
                    break;
                case "--lines":
                    options = options with { Lines = true };
                    break;
                case "--game-dir":
                    if (Value() is not { } gameDir || !Directory.Exists(Path.Combine(gameDir, "Assets")))
                        return Fail(out error, "--game-dir needs a game folder that holds an Assets folder");
                    options = options with { GameDir = Path.GetFullPath(gameDir) };
                    break;
                case "--sign":
                    if (Value() is not { } keyFile)
                        return Fail(out error, "--sign needs a private key file");
                    options = options with { Sign = keyFile };
                    break;
                case "--port":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > IPEndPoint.MaxPort)
                        return Fail(out error, "--port needs a port number from 0 to 65535");
                    options = options with { Port = port };
                    break;
                case "--host":
                    if (Value() is not { } host || (host != "localhost" && !IPAddress.TryParse(host, out _)))
                        return Fail(out error, "--host needs an IP address or localhost");
                    options = options with { Host = host };
                    break;
                case "--max-clients":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int maxClients) || maxClients < 1)
                        return Fail(out error, "--max-clients needs a number from 1");
                    options = options with { MaxClients = maxClients };
                    break;
                case "--db":
                    if (Value() is not { } db)
                        return Fail(out error, "--db needs a SQLite file or postgres://user:password@host:port/database");
                    options = options with { Db = db };
                    break;
                case "--out":
                    if (Value() is not { } file)
                        return Fail(out error, "--out needs a file name");
                    options = options with { Out = file };
                    break;
                case "--settings":
                    if (Value() is not { } settingsFile)
                        return Fail(out error, "--settings needs a file name");
                    options = options with { Settings = settingsFile };
                    break;
            }
        }
        return options;
    }

    private static ToolOptions? Fail(out string error, string message)
    {
        error = message;
        return null;
    }
}
