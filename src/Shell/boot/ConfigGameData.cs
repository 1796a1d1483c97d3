namespace Shell;

/// <summary>The game configuration file's record, serialised by field name.</summary>
public sealed class ConfigGameData
{
    /// <summary>Base URL of the resource web server, without a trailing "/".</summary>
    public string FileServerURL = "";
}
