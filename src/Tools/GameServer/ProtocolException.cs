namespace Tools;

/// <summary>A client broke the framing or the game protocol; the message says how, for the log.</summary>
internal sealed class ProtocolException(string message) : Exception(message);
