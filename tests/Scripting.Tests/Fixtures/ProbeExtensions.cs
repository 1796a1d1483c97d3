/*
 * Extends Probe with two Shout overloads and other types with generic methods, one limited to
 * reference types.
 */
namespace Scripting.Tests;

[ScriptVisible]
public static class ProbeExtensions
{
    public static string Shout(this Probe probe, string word) => probe.name + " says " + word.ToUpperInvariant();

    public static T Same<T>(this T item) where T : class => item;

    /// <summary>
    /// typeof(T) is the type argument of the call, not the runtime type of item.
    /// </summary>
    public static string TypeName<T>(this T item) => typeof(T).Name;

    public static string Shout(this Probe probe) => probe.name + "!";
}
