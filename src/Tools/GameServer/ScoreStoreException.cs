namespace Tools;

/// <summary>
/// A score database cannot be used: a bad address, one this server cannot open or read, or one that became unusable
/// while serving (locked too long, removed, damaged); the message says which.
/// </summary>
internal sealed class ScoreStoreException(string message, Exception? inner = null) : Exception(message, inner);
