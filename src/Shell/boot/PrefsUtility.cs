/*
 * Passes its arguments unchanged to the engine's Prefs and keeps no copy or state here, so scripts
 * and host code that use the same key work on one stored value.
 */
using Engine;
using Scripting;

namespace Shell;

/// <summary>Typed access for scripts to the engine's stored preferences; setters do not force a write.</summary>
[ScriptVisible]
public static class PrefsUtility
{
    public static int GetInt(string key, int defaultVal) => Prefs.GetInt(key, defaultVal);

    public static float GetFloat(string key, float defaultVal) => Prefs.GetFloat(key, defaultVal);

    public static string GetString(string key, string defaultVal) => Prefs.GetString(key, defaultVal);

    public static void SetInt(string key, int value) => Prefs.SetInt(key, value);

    public static void SetFloat(string key, float value) => Prefs.SetFloat(key, value);

    public static void SetString(string key, string value) => Prefs.SetString(key, value);

    /// <summary>
    /// Takes no key: scripts calling this clear the whole store, not just their own entries.
    /// </summary>
    public static void DeleteAll() => Prefs.DeleteAll();
}
