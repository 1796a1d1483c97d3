namespace Scripting;

/// <summary>How much of the host the scripts of a <see cref="LuaEnv"/> reach.</summary>
public enum ScriptSandboxMode
{
    /// <summary>
    /// The game's own scripts: every public host type but those no script may use (the Lua binding, native pointers
    /// and handles, interop, reflection, code loading), and the Lua libraries with what could crash the host taken out.
    /// </summary>
    Standard,

    /// <summary>
    /// Scripts the game did not write, such as mods: only the script-visible types, the engine's types and a short
    /// list of harmless .NET types, and the Lua libraries without files, processes or the debug library's reach.
    /// </summary>
    Strict,
}
