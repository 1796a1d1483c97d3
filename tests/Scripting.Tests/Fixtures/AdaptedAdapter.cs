using KeraLua;

namespace Scripting.Tests;

/// <summary>A hand-written adapter standing where a generated one will: it answers 42 for <c>answer</c>.</summary>
internal sealed class AdaptedAdapter : ITypeAdapter
{
    public Type Type => typeof(Adapted);

    public ScriptMember? Constructors => null;

    public ScriptMember? FindMember(string name, bool isStatic) => !isStatic && name == "answer" ? new Answer() : null;

    private sealed class Answer() : ScriptMember("answer")
    {
        public override void Get(Lua lua, Marshaller marshaller, object? target) => lua.PushInteger(42);
    }
}
