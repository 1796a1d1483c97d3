using System.Collections.Concurrent;

namespace Scripting;

/// <summary>
/// The host types scripts reach in <see cref="ScriptSandboxMode.Strict"/>: the script-visible and script-reachable
/// types, every public type of the engine, enums, and .NET types that only compute (numbers, text, dates, collections).
/// </summary>
internal static class StrictAllowList
{
    private static readonly HashSet<Type> harmless =
    [
        typeof(object), typeof(string), typeof(bool), typeof(char),
        typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong),
        typeof(float), typeof(double), typeof(decimal), typeof(Math), typeof(MathF), typeof(Random), typeof(BitConverter),
        typeof(DateTime), typeof(DateTimeKind), typeof(DayOfWeek), typeof(TimeSpan), typeof(DateTimeOffset), typeof(Guid),
        typeof(StringComparison), typeof(StringSplitOptions), typeof(Nullable<>), typeof(Array),
        typeof(System.Text.StringBuilder), typeof(System.Text.Encoding),
        typeof(System.Collections.IEnumerable), typeof(System.Collections.IEnumerator),
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(KeyValuePair<,>),
        typeof(SortedDictionary<,>), typeof(SortedList<,>), typeof(LinkedList<>), typeof(LinkedListNode<>),
        typeof(IEnumerable<>), typeof(IEnumerator<>), typeof(IList<>), typeof(ICollection<>), typeof(IDictionary<,>),
        typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyDictionary<,>),
    ];

    private static readonly ConcurrentDictionary<Type, bool> verdicts = new();

    public static bool Allows(Type type) => verdicts.GetOrAdd(type, Decide);

    private static bool Decide(Type type)
    {
        if (type.HasElementType)
            return type.GetElementType() is { } element && Allows(element);
        if (type.IsConstructedGenericType)
            return Allows(type.GetGenericTypeDefinition()) && Array.TrueForAll(type.GetGenericArguments(), Allows);
        // An enum is a set of named numbers: it can do nothing.
        if (type.IsEnum || harmless.Contains(type) || type.Assembly == typeof(Engine.EngineObject).Assembly || IsScriptVisible(type))
            return true;
        // Enumerators and enums nested in an allowed type (List<T>.Enumerator, an engine component's modes) go with it.
        return type.DeclaringType is { } outer && Allows(outer);
    }

    private static bool IsScriptVisible(Type type) =>
        type.IsDefined(typeof(ScriptVisibleAttribute), inherit: false) || type.IsDefined(typeof(ScriptReachableAttribute), inherit: false)
        || TypeAdapters.IsRegistered(type);
}
