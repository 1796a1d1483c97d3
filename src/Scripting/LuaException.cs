namespace Scripting;

/// <summary>A Lua error that reached the host: the message starts with the chunk name and line and ends with the Lua traceback.</summary>
public sealed class LuaException(string message) : Exception(message);
