namespace Tools;

/// <summary>A resource build that cannot go on: missing sources, a bad signing key, clashing names.</summary>
public sealed class ResourceBuildException(string message) : Exception(message);
