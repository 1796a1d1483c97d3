using System.ComponentModel;
using KeraLua;

namespace Scripting;

/// <summary>
/// A named member as scripts use it: a method group is called, a field or property is read and written.
/// Members push their results on the calling thread's stack and throw to report a script's misuse.
/// </summary>
/// <remarks>Public only for the code that <c>Scripting.Generator</c> writes into other assemblies.</remarks>
[EditorBrowsable(EditorBrowsableState.Never)]
public abstract class ScriptMember(string name)
{
    public string Name { get; } = name;

    /// <summary>Methods are handed to scripts as functions; other members as their values.</summary>
    public virtual bool IsMethod => false;

    /// <summary>A method whose ref and out parameters push their values after the result, so it may return several.</summary>
    public virtual bool HasOutputs => false;

    /// <summary>Pushes the value of the member on <paramref name="target"/> (null for statics).</summary>
    public virtual void Get(Lua lua, Marshaller marshaller, object? target) =>
        throw new InvalidOperationException($"'{Name}' cannot be read");

    /// <summary>Whether <see cref="GetFromValue"/> reads the member of a by-value struct without a box.</summary>
    public virtual bool ReadsValues => false;

    /// <summary>Pushes the member of the by-value struct whose bytes are at <paramref name="data"/>.</summary>
    public virtual void GetFromValue(Lua lua, Marshaller marshaller, IntPtr data) =>
        throw new InvalidOperationException($"'{Name}' cannot be read from a value");

    public virtual void Set(Lua lua, Marshaller marshaller, object? target, int valueIndex) =>
        throw new InvalidOperationException($"'{Name}' cannot be written");

    /// <summary>Calls with the arguments from <paramref name="firstArg"/> to the top; returns the count of results pushed.</summary>
    public virtual int Call(Lua lua, Marshaller marshaller, object? target, int firstArg) =>
        throw new InvalidOperationException($"'{Name}' is not a method");

    /// <summary>The value converted for this member, or an error naming it.</summary>
    protected object? ConvertValue(Lua lua, Marshaller marshaller, int valueIndex, Type type) =>
        marshaller.TryConvert(lua, valueIndex, type, out var value, out var mismatch)
            ? value
            : throw new InvalidOperationException($"cannot set '{Name}': {mismatch}");
}
