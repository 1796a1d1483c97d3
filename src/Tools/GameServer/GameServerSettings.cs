using System.Net;

namespace Tools;

/// <summary>Where a <see cref="GameServer"/> listens and what it speaks.</summary>
public sealed record GameServerSettings
{
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port, which <see cref="GameServer.EndPoint"/> tells.</summary>
    public int Port { get; init; }

    /// <summary>Send every message back unchanged instead of speaking the game protocol.</summary>
    public bool Echo { get; init; }

    /// <summary>Line framing needs <see cref="Echo"/>: game messages are binary and may hold LF bytes.</summary>
    public MessageFraming Framing { get; init; }

    /// <summary>Clients served at once, fewer when the open-files limit leaves no room; one more is closed as soon as it is accepted.</summary>
    public int MaxClients { get; init; } = 1000;

    /// <summary>A client that completes no message for this long is closed.</summary>
    internal TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A client that takes none of a reply for this long has stopped reading and is closed.</summary>
    internal TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>At most one line about refused clients per this long, so a crowd at the door cannot flood the log.</summary>
    internal TimeSpan RefusalLogInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>At most one line about failing score database calls per this long; every request may fail while the database is down.</summary>
    internal TimeSpan StoreFailureLogInterval { get; init; } = TimeSpan.FromSeconds(10);
}
