namespace Shell;

/// <summary>Why the network manager dropped its connection; kept inside the manager.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
