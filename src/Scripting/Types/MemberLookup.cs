using System.Text;
using KeraLua;

namespace Scripting;

/// <summary>
/// The members of one type, instance or static, by the name scripts index with: found from the Lua string's bytes
/// without making a host string, so reading a field or property allocates nothing once its name has been seen.
/// </summary>
/// <remarks>One per type and kind in each environment, on its thread.</remarks>
internal sealed class MemberLookup
{
    // Longer names are rare enough to decode into a string each time.
    private const int MaxStackName = 128;

    private readonly ITypeAdapter adapter;
    private readonly Type type;
    private readonly bool isStatic;
    private readonly Dictionary<string, ScriptMember> found = [];
    private readonly Dictionary<string, ScriptMember>.AlternateLookup<ReadOnlySpan<char>> byChars;

    public MemberLookup(Type type, bool isStatic, LuaEnv env)
    {
        adapter = env.Access.Allows(type) ? env.AdapterFor(type) : new OpaqueAdapter(type);
        this.type = type;
        this.isStatic = isStatic;
        byChars = found.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Whether scripts may not use objects of the type: they have no members, elements or constructors.</summary>
    public bool IsOpaque => adapter is OpaqueAdapter;

    /// <summary>What calling the type runs, or null when scripts cannot construct it.</summary>
    public ScriptMember? Constructors => adapter.Constructors;

    /// <summary>The member named by the string at <paramref name="index"/>, or null when the type has none.</summary>
    public ScriptMember? Find(Lua lua, int index)
    {
        var utf8 = LuaNative.StringBytes(lua, index);
        if (utf8.Length > MaxStackName)
            return FindByName(Encoding.UTF8.GetString(utf8));
        // UTF-8 never takes fewer bytes than UTF-16 takes chars.
        Span<char> chars = stackalloc char[utf8.Length];
        int count = Encoding.UTF8.GetChars(utf8, chars);
        if (byChars.TryGetValue(chars[..count], out var member))
            return member;
        string name = new(chars[..count]);
        member = FindByName(name);
        // Misses are not kept: scripts may probe any number of names.
        if (member != null)
            found[name] = member;
        return member;
    }

    /// <summary>The type's own member, else for an object an extension method that takes it first.</summary>
    private ScriptMember? FindByName(string name) =>
        adapter.FindMember(name, isStatic) ?? (isStatic || adapter is OpaqueAdapter ? null : ExtensionMembers.Find(type, name));
}
