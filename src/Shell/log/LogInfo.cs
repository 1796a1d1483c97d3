using Engine;

namespace Shell;

/// <summary>A captured log line waiting for the writer: the complete text and the message kind.</summary>
public sealed record LogInfo(string message, LogType type);
