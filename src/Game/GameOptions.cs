/*
 * Turns the argument list into an immutable set of options that Program checks and GameHost reads.
 * Parse walks the arguments from left to right, and each recognised one replaces the record with a
 * changed copy, so a repeated option keeps its last value. Options with a value fetch it through
 * the local function Value, which moves the loop index on. The first bad argument ends parsing
 * through Fail; a rule that spans two options is checked after the loop.
 */
using System.Globalization;
using Engine;

namespace Game;

/// <summary>The command line of the game executable.</summary>
internal sealed record GameOptions
{
    /// <summary>
    /// Nothing ties this text to the code: a new option needs a case in Parse and a line here. Exit
    /// code 2 comes from Program, the others from GameHost, except that Program also returns 0
    /// after --help.
    /// </summary>
    public const string Usage = """
        usage: lantern_hop [options]
          --headless             no window; the loop runs at the target frame rate
          --frames N             quit after N frames
          --seconds S            quit after S seconds of the game's clock (a pause does not stop it)
          --screenshot FILE      save the last frame as PNG before quitting (window mode)
          --game-dir DIR         the game folder to run (default: game/ of the source tree)
          --persistent-dir DIR   stored preferences and the mobile data directory
          --platform NAME        simulate android, ios, webgl, windows, linux, osx
                                 (desktop names run as the editor; add -player for a player)
          --device               scripts and assets from bundles, as on a phone
          --update               refresh resources from the web server at start
          --exec FILE            run a Lua file once the boot reaches Playing
          --audio-out FILE       also write the mixed sound to a WAV file (.wav)
          --scene FILE           show another scene file instead of booting the game (a path
                                 below <game-dir>/Assets, e.g. Scenes/sample3d.scene.json)
          --help                 show this text
        exit codes: 0 clean quit (Ctrl+C and SIGTERM included), 1 failed start or --exec file,
          2 bad options, 3 the boot did not reach Playing within --frames or --seconds
        """;

    /// <summary>
    /// Keys must be lower case, because Parse lowers the typed name before the lookup. They are
    /// also listed in the error message for an unknown name.
    /// </summary>
    private static readonly Dictionary<string, RuntimePlatform> platforms = new()
    {
        ["android"] = RuntimePlatform.Android,
        ["ios"] = RuntimePlatform.IPhonePlayer,
        ["webgl"] = RuntimePlatform.WebGLPlayer,
        ["windows"] = RuntimePlatform.WindowsEditor,
        ["windows-player"] = RuntimePlatform.WindowsPlayer,
        ["linux"] = RuntimePlatform.LinuxEditor,
        ["linux-player"] = RuntimePlatform.LinuxPlayer,
        ["osx"] = RuntimePlatform.OSXEditor,
        ["osx-player"] = RuntimePlatform.OSXPlayer,
    };

    public bool Headless { get; init; }

    /// <summary>
    /// Null means no limit; Parse stores only values of 1 or more. With Seconds set too, the limit
    /// reached first ends the run.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Positive and finite when set. GameHost compares it with unscaled time.
    /// </summary>
    public float? Seconds { get; init; }

    /// <summary>
    /// Kept as typed, so a relative name is not made absolute here. GameHost casts its backend to
    /// RaylibBackend when this is set, which relies on Parse refusing it together with Headless.
    /// </summary>
    public string? Screenshot { get; init; }

    /// <summary>
    /// Absolute when set; null makes GameHost look for the folder itself.
    /// </summary>
    public string? GameDir { get; init; }

    public string? PersistentDir { get; init; }

    /// <summary>
    /// Null leaves Application.platform as it is.
    /// </summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>
    /// GameHost sets AppConfig.DebugMode to the opposite of this.
    /// </summary>
    public bool Device { get; init; }

    public bool Update { get; init; }

    public string? Exec { get; init; }

    /// <summary>A WAV file that receives the mix as well.</summary>
    public string? AudioOut { get; init; }

    /// <summary>A scene to show in place of the start scene, relative to the game's Assets folder or absolute.</summary>
    public string? Scene { get; init; }

    /// <summary>
    /// Parsing goes on after --help, so a bad option elsewhere on the line still fails with exit
    /// code 2.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Parses the arguments; on failure returns null and a message for the user.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        var options = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Returns the argument after the current option and steps i past it, so the loop does
            // not read it as an option. When nothing follows, or the next argument starts with
            // "--", it returns null and leaves i alone. A single dash passes: "-5" is handed over
            // and left to the caller's check.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--device":
                    options = options with { Device = true };
                    break;
                case "--update":
                    options = options with { Update = true };
                    break;
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--frames":
                    // NumberStyles.None accepts digits only, so signs, spaces and decimals fail,
                    // as does a missing value; "0" parses and is turned down by the range test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail(out error, "--frames needs a whole number of at least 1");
                    options = options with { Frames = frames };
                    break;
                case "--seconds":
                    // Written as !(seconds > 0) because NaN parses as a float and would slip past
                    // seconds <= 0. Infinity parses too and needs its own test.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !(seconds > 0) || float.IsInfinity(seconds))
                        return Fail(out error, "--seconds needs a positive number");
                    options = options with { Seconds = seconds };
                    break;
                case "--screenshot":
                    if (Value() is not { } shot || !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, "--screenshot needs a file name ending in .png");
                    options = options with { Screenshot = shot };
                    break;
                case "--game-dir":
                    // GameHost builds its scene path and data path from the Assets folder, so it
                    // is checked before anything starts.
                    if (Value() is not { } gameDir || !Directory.Exists(Path.Combine(gameDir, "Assets")))
                        return Fail(out error, "--game-dir needs a game folder that holds an Assets folder");
                    options = options with { GameDir = Path.GetFullPath(gameDir) };
                    break;
                case "--persistent-dir":
                    // The folder need not exist yet; only a missing value is refused.
                    if (Value() is not { } persistent)
                        return Fail(out error, "--persistent-dir needs a folder");
                    options = options with { PersistentDir = Path.GetFullPath(persistent) };
                    break;
                case "--platform":
                    if (Value() is not { } name || !platforms.TryGetValue(name.ToLowerInvariant(), out var platform))
                        return Fail(out error, "--platform needs one of " + string.Join(", ", platforms.Keys));
                    options = options with { Platform = platform };
                    break;
                case "--exec":
                    if (Value() is not { } exec || !File.Exists(exec))
                        return Fail(out error, "--exec needs an existing Lua file");
                    options = options with { Exec = Path.GetFullPath(exec) };
                    break;
                case "--audio-out":
                    if (Value() is not { } audioOut || !audioOut.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, "--audio-out needs a file name ending in .wav");
                    options = options with { AudioOut = Path.GetFullPath(audioOut) };
                    break;
                case "--scene":
                    // The length test turns down an empty argument, which Value passes on. The
                    // path stays as typed because GameHost joins it to the Assets folder; an
                    // absolute path survives that Path.Combine unchanged.
                    if (Value() is not { Length: > 0 } scene)
                        return Fail(out error, "--scene needs a scene file");
                    options = options with { Scene = scene };
                    break;
                // Stray values land here too: in "--frames 5 6" the 6 is reported as an unknown
                // option.
                default:
                    return Fail(out error, $"unknown option {arg}");
            }
        }
        // Checked after the loop so the order of the two options does not matter.
        if (options.Screenshot is not null && options.Headless)
            return Fail(out error, "--screenshot needs a window: leave out --headless");
        return options;
    }

    /// <summary>
    /// Sets the message and returns null in one expression, so each failing case in Parse is a
    /// single return.
    /// </summary>
    private static GameOptions? Fail(out string error, string message)
    {
        error = message;
        return null;
    }
}
