using Engine;

namespace Shell;

/// <summary>Small conveniences for scripts: conversions, random numbers, a clock, child lookup, reachability, log output.</summary>
public static partial class Util
{
    private static readonly long EpochTicks = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    /// <summary>Kept for scripts; nothing in the shell reads or fills it.</summary>
    public static List<string> luaPaths = [];

    /// <summary>True when the platform reports any way to the network.</summary>
    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>True when the platform reaches the network through a local-area network, not the carrier's.</summary>
    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>0 for nil; otherwise the value's own conversion (a number of any width, a boolean, a numeric text).</summary>
    /// <exception cref="InvalidCastException">The value has no numeric conversion.</exception>
    /// <exception cref="FormatException">A text that is not a number.</exception>
    public static int Int(object? o) => o is null ? 0 : Convert.ToInt32(o);

    public static long Long(object? o) => o is null ? 0 : Convert.ToInt64(o);

    /// <summary>The value as a float rounded to two decimals, halves to the even neighbour.</summary>
    public static float Float(object? o) => o is null ? 0f : (float)Math.Round((double)Convert.ToSingle(o), 2, MidpointRounding.ToEven);

    /// <summary>An integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded).</summary>
    public static int Random(int min, int max) => Engine.Random.Range(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Random(float min, float max) => Engine.Random.Range(min, max);

    /// <summary>The text after the last "_", or the whole text without one.</summary>
    public static string Uid(string uid)
    {
        int last = uid.LastIndexOf('_');
        return last < 0 ? uid : uid[(last + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetTime()
    {
        double milliseconds = (DateTime.UtcNow.Ticks - EpochTicks) * 0.0001;
        return (long)Math.Clamp(milliseconds, -922337203685477d, 922337203685477d);
    }

    /// <summary>The object at the child path below <paramref name="go"/> (a scene object or transform), or null.</summary>
    public static GameObject? Child(object go, string subnode) => TransformOf(go).Find(subnode)?.gameObject;

    /// <summary>The object at the path below <paramref name="go"/>'s parent: a sibling or a sibling's descendant.</summary>
    /// <exception cref="NullReferenceException">The object has no parent.</exception>
    public static GameObject? Peer(object go, string subnode)
    {
        var parent = TransformOf(go).parent ?? throw new NullReferenceException("Peer: " + TransformOf(go).name + " has no parent");
        return parent.Find(subnode)?.gameObject;
    }

    /// <summary>Destroys every direct child at the end of the frame, last first; nothing for a missing or destroyed one.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go is not { IsAlive: true })
            return;
        for (int i = go.childCount - 1; i >= 0; i--)
            EngineObject.Destroy(go.GetChild(i).gameObject);
    }

    public static void Log(string str) => Debug.Log(str);

    public static void LogWarning(string str) => Debug.LogWarning(str);

    public static void LogError(string str) => Debug.LogError(str);

    /// <summary>Logs the text: a warning on phones, an error elsewhere; nothing is raised.</summary>
    public static void ThrowLuaException(string error, object? exception = null, int skip = 1)
    {
        if (Application.isMobilePlatform)
            Debug.LogWarning(error);
        else
            Debug.LogError(error);
    }

    /// <summary>A new instance of the template.</summary>
    public static GameObject InstantiateObject(ObjectTemplate prefab) => prefab.Instantiate();

    /// <summary>The index of the first material whose name contains <paramref name="materialName"/>, or -1.</summary>
    /// <exception cref="NullReferenceException">A slot of the array is empty.</exception>
    public static int FindMaterial(Material?[] materials, string materialName)
    {
        for (int i = 0; i < materials.Length; i++)
        {
            var material = materials[i] ?? throw new NullReferenceException("FindMaterial: material " + i + " is missing");
            if (material.name.Contains(materialName, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    private static Transform TransformOf(object go) => go switch
    {
        GameObject gameObject => gameObject.transform,
        Component component => component.transform,
        null => throw new ArgumentNullException(nameof(go)),
        _ => throw new ArgumentException("expected a scene object or a transform, got " + go.GetType().Name, nameof(go)),
    };
}
