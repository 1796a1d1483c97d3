namespace Scripting;

/// <summary>
/// Marks a host type that belongs to the script API without a generated adapter: scripts reach it through the
/// reflection path, in the strict sandbox too, where other types outside <see cref="ScriptVisibleAttribute"/> are closed.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class ScriptReachableAttribute : Attribute;
