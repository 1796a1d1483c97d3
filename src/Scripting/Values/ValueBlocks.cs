using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// By-value structs (see <see cref="ByValue"/>) as userdata: a tag, the descriptor's number, then the value's
/// bytes. Such a userdata is a copy the script owns, like a number. Generated getters read its bytes in place; other
/// members run on a box loaded from it and a change they make is stored back, so <c>v.x = 5</c> and
/// <c>v:Normalize()</c> change the script's own copy.
/// </summary>
internal sealed class ValueBlocks(HostObjects objects)
{
    private const int HeaderSize = 2 * sizeof(long);

    /// <summary>An address this process allocated, so no other userdata starts with it.</summary>
    private static readonly IntPtr Tag = Marshal.AllocHGlobal(1);

    private int[] metatables = [];
    // One box per type that members run on, so a member call allocates nothing; a nested call takes a new box.
    private object?[] scratch = [];
    private bool[] scratchInUse = [];

    public void Push<T>(Lua lua, in T value, ByValue<T> kind) where T : struct
    {
        IntPtr data = NewBlock(lua, kind);
        unsafe
        {
            Unsafe.WriteUnaligned((void*)data, value);
        }
    }

    public void PushBoxed(Lua lua, ByValue kind, object box) => kind.Store(box, NewBlock(lua, kind));

    public bool TryRead<T>(Lua lua, int index, out T value) where T : struct
    {
        value = default;
        if (ByValue<T>.Instance is not { } kind)
            return false;
        IntPtr data = Data(lua, index, out var found);
        if (found != kind)
            return false;
        unsafe
        {
            value = Unsafe.ReadUnaligned<T>((void*)data);
        }
        return true;
    }

    /// <summary>The bytes of the value at <paramref name="index"/> when it is a <paramref name="type"/>, else zero.</summary>
    public static IntPtr DataOf(Lua lua, int index, Type type)
    {
        IntPtr data = Data(lua, index, out var kind);
        return kind?.Type == type ? data : IntPtr.Zero;
    }

    /// <summary>A new box of the value at <paramref name="index"/>, for code that may keep it.</summary>
    public bool TryBox(Lua lua, int index, out object box)
    {
        IntPtr data = Data(lua, index, out var kind);
        box = kind?.Box(data)!;
        return kind != null;
    }

    /// <summary>
    /// A box holding the value at <paramref name="index"/> for one member call, or null when it is no value; give it
    /// back with <see cref="Return"/> while the userdata is still on the stack.
    /// </summary>
    public object? Borrow(Lua lua, int index, out IntPtr data)
    {
        data = Data(lua, index, out var kind);
        if (kind == null)
            return null;
        int i = kind.Index;
        if (i >= scratch.Length)
        {
            Array.Resize(ref scratch, kind.Index + 8);
            Array.Resize(ref scratchInUse, kind.Index + 8);
        }
        if (scratchInUse[i])
            return kind.Box(data);
        object box = scratch[i] ??= kind.Box(data);
        kind.Load(data, box);
        scratchInUse[i] = true;
        return box;
    }

    /// <summary>Stores what the member left in <paramref name="box"/> back into the script's copy.</summary>
    public void Return(object box, IntPtr data)
    {
        var kind = KindAt(data)!;
        kind.Store(box, data);
        if (ReferenceEquals(scratch[kind.Index], box))
            scratchInUse[kind.Index] = false;
    }

    private IntPtr NewBlock(Lua lua, ByValue kind)
    {
        IntPtr block = lua.NewUserData(HeaderSize + kind.Size);
        Marshal.WriteIntPtr(block, Tag);
        Marshal.WriteInt64(block, sizeof(long), kind.Index);
        PushMetatable(lua, kind);
        lua.SetMetaTable(-2);
        return block + HeaderSize;
    }

    private void PushMetatable(Lua lua, ByValue kind)
    {
        if (kind.Index >= metatables.Length)
            Array.Resize(ref metatables, kind.Index + 8);
        if (metatables[kind.Index] != 0)
        {
            lua.RawGetInteger(LuaRegistry.Index, metatables[kind.Index]);
            return;
        }
        objects.PushMetatable(lua, kind.Type);
        lua.PushCopy(-1);
        metatables[kind.Index] = lua.Ref(LuaRegistry.Index);
    }

    /// <summary>The value bytes of the userdata at <paramref name="index"/> and their type, or null when it is none.</summary>
    private static IntPtr Data(Lua lua, int index, out ByValue? kind)
    {
        kind = null;
        IntPtr block = LuaNative.ToUserData(lua, index);
        // A light userdata has length 0, so only a full userdata long enough for the header is read.
        if (block == IntPtr.Zero)
            return IntPtr.Zero;
        long length = LuaNative.RawLen(lua, index);
        if (length < HeaderSize || HostObjects.Word(block, 0) != Tag)
            return IntPtr.Zero;
        kind = ByValue.Numbered((long)HostObjects.Word(block, sizeof(long)));
        if (kind == null || length != HeaderSize + kind.Size)
        {
            kind = null;
            return IntPtr.Zero;
        }
        return block + HeaderSize;
    }

    private static ByValue? KindAt(IntPtr data) => ByValue.Numbered((long)HostObjects.Word(data - HeaderSize, sizeof(long)));
}
