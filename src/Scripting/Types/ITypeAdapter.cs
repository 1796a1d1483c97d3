using System.ComponentModel;

namespace Scripting;

/// <summary>
/// How scripts see one host type: its members by name and its constructors. The reflection path implements it
/// for every type; a generated adapter registered in <see cref="TypeAdapters"/> replaces it for its type.
/// </summary>
/// <remarks>Public only for the code that <c>Scripting.Generator</c> writes into other assemblies.</remarks>
[EditorBrowsable(EditorBrowsableState.Never)]
public interface ITypeAdapter
{
    Type Type { get; }

    /// <summary>The member scripts reach by <paramref name="name"/>, or null when the type has none.</summary>
    ScriptMember? FindMember(string name, bool isStatic);

    /// <summary>What calling the type runs, or null when scripts cannot construct it.</summary>
    ScriptMember? Constructors { get; }
}
