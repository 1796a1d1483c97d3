using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>
/// A struct without references (<c>Vector3</c>, <c>Color</c>, <c>Rect</c>...) crosses into Lua by value: its bytes
/// live in the userdata's own block, so pushing one takes no box, no GC handle and no finalizer, and reading one
/// back is a copy. Each such type has one descriptor, numbered in the order the process first meets them.
/// </summary>
internal abstract class ByValue
{
    private static readonly ConcurrentDictionary<Type, ByValue?> kinds = new();
    private static readonly Lock registering = new();
    private static ByValue[] numbered = [];

    protected ByValue(Type type, int size)
    {
        Type = type;
        Size = size;
        lock (registering)
        {
            Index = numbered.Length;
            // Readers index the array without a lock, so it is replaced, never grown in place.
            numbered = [.. numbered, this];
        }
    }

    public Type Type { get; }

    /// <summary>The bytes of one value.</summary>
    public int Size { get; }

    /// <summary>The number written into each of the type's userdata.</summary>
    public int Index { get; }

    /// <summary>The descriptor numbered <paramref name="index"/>, or null for a number no type has.</summary>
    public static ByValue? Numbered(long index)
    {
        var all = numbered;
        return index >= 0 && index < all.Length ? all[index] : null;
    }

    /// <summary>The descriptor of <paramref name="type"/>, or null when its values cross as host objects.</summary>
    public static ByValue? For(Type type) => kinds.GetOrAdd(type, Create);

    public abstract unsafe object Box(IntPtr data);

    /// <summary>Copies the value in <paramref name="box"/> (a box of <see cref="Type"/>) to <paramref name="data"/>.</summary>
    public abstract unsafe void Store(object box, IntPtr data);

    /// <summary>Copies the value at <paramref name="data"/> into an existing box of <see cref="Type"/>.</summary>
    public abstract unsafe void Load(IntPtr data, object box);

    private static ByValue? Create(Type type)
    {
        // Enums are interned boxes and primitives cross as Lua values; a struct holding references needs the
        // host to keep them alive, so it stays a host object.
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum || type == typeof(decimal) || type.IsByRefLike
            || type.ContainsGenericParameters || Nullable.GetUnderlyingType(type) != null || ContainsReferences(type))
            return null;
        return (ByValue)Activator.CreateInstance(typeof(ByValue<>).MakeGenericType(type), nonPublic: true)!;
    }

    private static bool ContainsReferences(Type type) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(type).Invoke(null, null)!;
}

/// <summary>The descriptor of one by-value struct.</summary>
internal sealed class ByValue<T> : ByValue where T : struct
{
    private static ByValue<T>? instance;

    private ByValue() : base(typeof(T), Unsafe.SizeOf<T>())
    {
    }

    /// <summary>The descriptor of <typeparamref name="T"/>, or null when it crosses as a host object.</summary>
    public static ByValue<T>? Instance => instance ??= (ByValue<T>?)For(typeof(T));

    public override unsafe object Box(IntPtr data) => Unsafe.ReadUnaligned<T>((void*)data);

    public override unsafe void Store(object box, IntPtr data) => Unsafe.WriteUnaligned((void*)data, (T)box);

    public override unsafe void Load(IntPtr data, object box) => Unsafe.Unbox<T>(box) = Unsafe.ReadUnaligned<T>((void*)data);
}
