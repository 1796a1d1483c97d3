namespace Scripting;

/// <summary>How scripts see a type they may not use: no members, no constructors.</summary>
internal sealed class OpaqueAdapter(Type type) : ITypeAdapter
{
    public Type Type => type;

    public ScriptMember? FindMember(string name, bool isStatic) => null;

    public ScriptMember? Constructors => null;
}
