using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Callbacks of the scripts bound under agreed int32 ids, so the scripts can later invoke them by
/// id alone. The four families are kept apart by signature; one id may be bound once in each.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptReachable]
public sealed class CSLuaBridge
{
    private static CSLuaBridge? instance;

    private readonly Dictionary<int, Action> funcs = [];
    private readonly Dictionary<int, Action<long>> funcsNum = [];
    private readonly Dictionary<int, Action<long, long>> funcs2Num = [];
    private readonly Dictionary<int, Action<string>> funcsStr = [];

    private CSLuaBridge()
    {
    }

    /// <summary>The bridge, created on the first use.</summary>
    public static CSLuaBridge Instance => instance ??= new CSLuaBridge();

    public static CSLuaBridge GetInstance() => Instance;

    /// <exception cref="InvalidOperationException">The id is already bound in this family; the first binding stays.</exception>
    public void SetLuaFunc(int funcID, Action func) => Bind(funcs, funcID, func, "already bind func for funcID :");

    public void CallLuaFunc(int funcID)
    {
        if (funcs.TryGetValue(funcID, out var func))
            func();
        else
            Debug.LogError("has no bind lua func : " + funcID);
    }

    /// <exception cref="InvalidOperationException">The id is already bound in this family; the first binding stays.</exception>
    public void SetLuaFuncNum(int funcID, Action<long> func) => Bind(funcsNum, funcID, func, "already bind funcnum for funcID :");

    public void CallLuaFuncNum(int funcID, long arge1)
    {
        if (funcsNum.TryGetValue(funcID, out var func))
            func(arge1);
        else
            Debug.LogError("has no bind lua funcnum : " + funcID);
    }

    /// <exception cref="InvalidOperationException">The id is already bound in this family; the first binding stays.</exception>
    public void SetLuaFunc2Num(int funcID, Action<long, long> func) => Bind(funcs2Num, funcID, func, "already bind func2num for funcID :");

    public void CallLuaFunc2Num(int funcID, long arge1, long arge2)
    {
        if (funcs2Num.TryGetValue(funcID, out var func))
            func(arge1, arge2);
        else
            Debug.LogError("has no bind lua func2num : " + funcID);
    }

    /// <exception cref="InvalidOperationException">The id is already bound in this family; the first binding stays.</exception>
    public void SetLuaFuncStr(int funcID, Action<string> func) => Bind(funcsStr, funcID, func, "already bind funcStr for funcID :");

    public void CallLuaFuncStr(int funcID, string arge1)
    {
        if (funcsStr.TryGetValue(funcID, out var func))
            func(arge1);
        else
            Debug.LogError("has no bind lua funcStr : " + funcID);
    }

    /// <summary>Drops every binding of all four families, so no script function stays referenced.</summary>
    public void ClearDelegate()
    {
        funcs.Clear();
        funcsNum.Clear();
        funcs2Num.Clear();
        funcsStr.Clear();
    }

    private static void Bind<T>(Dictionary<int, T> map, int funcID, T func, string alreadyBound) where T : Delegate
    {
        // A nil from a script would only fail later, at a call far from the mistake.
        ArgumentNullException.ThrowIfNull(func);
        if (!map.TryAdd(funcID, func))
            throw new InvalidOperationException(alreadyBound + funcID);
    }
}
