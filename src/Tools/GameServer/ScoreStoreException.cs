namespace Tools;

/// <summary>A score database cannot be used: a bad address, or one this server cannot open or read; the message says which.</summary>
internal sealed class ScoreStoreException(string message, Exception? inner = null) : Exception(message, inner);
