using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Helpers that scripts call for work awkward or slow in Lua: hierarchy searches and clean-up, layers, tags and
/// sorting orders, string measures, byte arrays, time stamps, MD5 and AES, host names and geometry.
/// </summary>
/// <remarks>Main thread only.</remarks>
[ScriptVisible]
public static partial class Utility
{
    /// <summary>The Unix epoch in UTC+8 wall-clock time, without a time zone.</summary>
    private static readonly DateTime s_StartTime = DateTime.Parse("1970-01-01 08:00:00", CultureInfo.InvariantCulture);

    private const float Deg2Rad = 0.017453292f;

    /// <summary>The first descendant named <paramref name="name"/>, in pre-order (a deep match in an earlier child wins).</summary>
    public static GameObject? DeepFind(GameObject parent, string name)
    {
        foreach (var child in Descendants(parent.transform))
        {
            if (child.name == name)
                return child;
        }
        return null;
    }

    public static GameObject? DeepFindChild(GameObject parent, string name) => DeepFind(parent, name);

    /// <summary>Every descendant named <paramref name="name"/>, in pre-order.</summary>
    public static GameObject[] DeepFindChildren(GameObject parent, string name)
    {
        return [.. Descendants(parent.transform).Where(child => child.name == name)];
    }

    /// <summary>All descendants in pre-order; null for a missing or destroyed parent.</summary>
    public static GameObject[]? GetAllChildren(GameObject? parent)
    {
        if (parent is not { IsAlive: true })
            return null;
        return [.. Descendants(parent.transform)];
    }

    /// <summary>The object at the slash-separated child path below <paramref name="obj"/>.</summary>
    /// <exception cref="NullReferenceException">Nothing is at that path.</exception>
    public static GameObject DirectFind(string path, GameObject obj) =>
        obj.transform.Find(path)?.gameObject ?? throw new NullReferenceException("DirectFind: no object at " + path + " below " + obj.name);

    /// <summary>One component of the type per object, pre-order: the object's own first when <paramref name="containSelf"/>.</summary>
    public static Component[] GetAllComponentsInChildren(GameObject obj, Type type, bool containSelf)
    {
        var found = new List<Component>();
        if (containSelf && obj.GetComponent(type) is { } own)
            found.Add(own);
        foreach (var child in Descendants(obj.transform))
        {
            if (child.GetComponent(type) is { } component)
                found.Add(component);
        }
        return [.. found];
    }

    public static GameObject? InitGameObject(string name, Transform transform) => FindLogged(name, transform)?.gameObject;

    public static Transform? InitTransform(string name, Transform transform) => FindLogged(name, transform);

    /// <summary>The component of the object at the child path, or null with an error line.</summary>
    public static T? InitComponent<T>(string name, Transform transform) where T : Component
    {
        if (FindLogged(name, transform) is not { } found)
            return null;
        if (found.GetComponent<T>() is { } component)
            return component;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0}组件的对象[{1}]不包含组件", transform.gameObject.name, name));
        return null;
    }

    /// <summary>Destroys every direct child now; false for a missing or destroyed object.</summary>
    public static bool DestroyAllChildren(GameObject? obj)
    {
        if (obj is not { IsAlive: true })
            return false;
        int count = obj.transform.childCount;
        for (int i = 0; i < count; i++)
            EngineObject.DestroyImmediate(obj.transform.GetChild(0).gameObject);
        return true;
    }

    /// <summary>Destroys the direct children at the end of the frame: all of them, or only the active ones.</summary>
    public static void DestoryAllChildren(this Transform target, bool isIncludeInactive)
    {
        for (int i = 0; i < target.childCount; i++)
        {
            var child = target.GetChild(i).gameObject;
            if (isIncludeInactive || child.activeSelf)
                EngineObject.Destroy(child);
        }
    }

    public static void DestoryAllChildren(this GameObject target, bool isIncludeInactive) => target.transform.DestoryAllChildren(isIncludeInactive);

    public static void Destory<T>(List<T>? list) where T : Component
    {
        if (list is null)
            return;
        foreach (var item in list)
            EngineObject.Destroy(item.gameObject);
    }

    public static void Destory<T>(T[]? array) where T : Component
    {
        if (array is null)
            return;
        foreach (var item in array)
            EngineObject.Destroy(item.gameObject);
    }

    /// <summary>An active copy under <paramref name="parent"/> (the object's own parent when null), named as the object.</summary>
    public static GameObject CopyObjTo(GameObject obj, Transform? parent)
    {
        parent ??= obj.transform.parent;
        var copy = EngineObject.Instantiate(obj);
        if (!copy.activeInHierarchy)
            copy.SetActive(true);
        copy.transform.SetParent(parent, false);
        copy.name = obj.name;
        return copy;
    }

    /// <summary>The component of an active copy of the template's object, under the same parent, at rest.</summary>
    public static T? Clone<T>(this T? template) where T : Component
    {
        if (template is not { IsAlive: true })
            return null;
        var copy = EngineObject.Instantiate(template.gameObject, template.transform.parent);
        copy.transform.localPosition = Vector3.zero;
        copy.transform.localRotation = Quaternion.identity;
        copy.transform.localScale = Vector3.one;
        copy.SetActive(true);
        return copy.GetComponent<T>();
    }

    public static void ReSetTransform(Transform? transform, Transform? parent, Vector3 pos)
    {
        if (transform is null)
            return;
        if (parent is not null)
            transform.SetParent(parent, false);
        transform.localPosition = pos;
        transform.localRotation = Quaternion.identity;
        transform.localScale = Vector3.one;
    }

    public static void SetGameObjectLayer(GameObject root, string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
            return;
        int layer = LayerMask.NameToLayer(layerName);
        foreach (var transform in root.GetComponentsInChildren<Transform>(includeInactive: true))
            transform.gameObject.layer = layer;
    }

    public static void ChangeLayersRecursively(GameObject obj, string LayerName) => ChangeLayersRecursively(obj, LayerMask.NameToLayer(LayerName));

    public static void ChangeLayersRecursively(GameObject obj, int layer)
    {
        foreach (var each in Descendants(obj.transform).Prepend(obj))
        {
            if (each.layer != layer)
                each.layer = layer;
        }
    }

    public static void SetRendererSortingOrder(GameObject root, int orderIndex)
    {
        foreach (var renderer in root.GetComponentsInChildren<Renderer>(includeInactive: true))
            renderer.sortingOrder = orderIndex;
    }

    /// <summary>Renderers below get the nearest enclosing canvas's sorting order (the root's is never looked at) plus the offset.</summary>
    public static void SetUISortingOrder(GameObject obj, int orderOffSet)
    {
        int baseOrder = 0;
        for (var t = obj.transform; t.parent is not null; t = t.parent)
        {
            if (t.GetComponent<Canvas>() is { } canvas)
            {
                baseOrder = canvas.sortingOrder;
                break;
            }
        }
        SetRendererSortingOrder(obj, baseOrder + orderOffSet);
    }

    public static void SetGameObjectTag(GameObject root, string tag)
    {
        if (string.IsNullOrEmpty(tag))
            return;
        foreach (var transform in root.GetComponentsInChildren<Transform>(includeInactive: true))
            transform.gameObject.tag = tag;
    }

    /// <summary>Display width: characters from U+4E00 to U+9FA5 count 2, all others (each surrogate half included) 1.</summary>
    public static int StringLength(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return 0;
        int withoutIdeographs = IdeographRuns().Replace(value, "").Length;
        return 2 * value.Length - withoutIdeographs;
    }

    /// <summary>The number of UTF-16 code units, whatever the name says.</summary>
    public static int UTF8Stringlength(string value) => value.Length;

    public static string GetSubString(string content, int oriIndex, int length)
    {
        int total = content.Length;
        if (oriIndex >= total)
            return "";
        int count = oriIndex + length > total ? total - oriIndex : length;
        return content.Substring(oriIndex, count);
    }

    public static string StringToANSIString(string value)
    {
        var encoding = Encoding.Default;
        return encoding.GetString(encoding.GetBytes(value));
    }

    public static string StringToUnicodeString(string value) => Encoding.Unicode.GetString(Encoding.Unicode.GetBytes(value));

    public static string BytesToUTF8String(byte[]? bytes) => bytes is null || bytes.Length == 0 ? "" : Encoding.UTF8.GetString(bytes);

    public static byte[] UTF8StringToBytes(string? value) => string.IsNullOrEmpty(value) ? [] : Encoding.UTF8.GetBytes(value);

    /// <summary>A decimal int32 with surrounding white space and a sign allowed; 0 when it does not parse.</summary>
    public static int StringToInt(string? value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;

    public static string StringFormat(string format, params object?[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    /// <summary>Base64-decodes the text and reads the bytes as UTF-8.</summary>
    public static string GetJsonString(string value) => Encoding.UTF8.GetString(Convert.FromBase64String(value));

    /// <summary>Eight upper-case hex digits for r, g, b, a times 255, halves rounded to even and not clamped.</summary>
    public static string ColorToHex(Color color) => string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}",
        ToByteValue(color.r), ToByteValue(color.g), ToByteValue(color.b), ToByteValue(color.a));

    public static byte[] GetNewBytes(int length) => new byte[length];

    public static void SetByteByIndex(byte[] bytes, byte b, int index) => bytes[index] = b;

    public static int GetBytesLength(byte[] bytes) => bytes.Length;

    /// <summary>A then b in a new array; null when either is missing.</summary>
    public static byte[]? Append(byte[]? a, byte[]? b)
    {
        if (a is null || b is null)
            return null;
        return [.. a, .. b];
    }

    /// <summary>A copy of <paramref name="length"/> bytes from <paramref name="start"/>; all zeros when the range does not fit the source.</summary>
    /// <exception cref="OverflowException">A negative length.</exception>
    public static byte[] GetBytes(byte[]? value, int start, int length)
    {
        var result = new byte[checked((uint)length)];
        if (value is null || start < 0 || (long)start + length > value.Length)
            return result;
        Array.Copy(value, start, result, 0, length);
        return result;
    }

    public static void CopyStream(Stream input, Stream output)
    {
        var buffer = new byte[2000];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            output.Write(buffer, 0, read);
        output.Flush();
    }

    /// <summary>The time stamp as UTC+8 wall-clock time, whatever the device's zone.</summary>
    public static DateTime UnixTimestampToDateTime(uint timestamp) => s_StartTime.AddSeconds(timestamp);

    /// <summary>Seconds since the epoch taken in the device's local time, truncated; negative counts wrap.</summary>
    public static uint DateTimeToUnixTimestamp(DateTime time) => DateTimeToUnixTimestamp(time, TimeZoneInfo.Local);

    /// <summary>As on a device whose local time is <paramref name="zone"/>.</summary>
    internal static uint DateTimeToUnixTimestamp(DateTime time, TimeZoneInfo zone)
    {
        var reference = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(s_StartTime, DateTimeKind.Utc), zone);
        double seconds = (DateTime.SpecifyKind(time, DateTimeKind.Unspecified) - reference).TotalSeconds;
        return unchecked((uint)(long)seconds);
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits; null, with the failure logged, on any failure.</summary>
    public static string? GetMD5Code(string? content)
    {
        try
        {
            return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content!)));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }

    public static string AESEncrypt(string text, string key) => Convert.ToBase64String(AESEncrypt(Encoding.UTF8.GetBytes(text), key));

    /// <summary>AES in ECB mode with PKCS7 padding and the key's UTF-8 bytes (16, 24 or 32 of them); empty input gives empty output.</summary>
    /// <exception cref="CryptographicException">The key is not 16, 24 or 32 bytes long.</exception>
    public static byte[] AESEncrypt(byte[]? data, string key)
    {
        if (data is null || data.Length == 0)
            return [];
        using var aes = MakeAes(key);
        return aes.EncryptEcb(data, PaddingMode.PKCS7);
    }

    public static string AESDecrypt(string text, string key) => Encoding.UTF8.GetString(AESDecrypt(Convert.FromBase64String(text), key));

    public static byte[] AESDecrypt(byte[]? data, string key)
    {
        if (data is null || data.Length == 0)
            return [];
        using var aes = MakeAes(key);
        return aes.DecryptEcb(data, PaddingMode.PKCS7);
    }

    /// <summary>The dotted IPv4 text of a decimal integer's low 32 bits, lowest byte first: 16777343 is 127.0.0.1.</summary>
    public static string GetIP(string ip)
    {
        uint v = unchecked((uint)long.Parse(ip, CultureInfo.InvariantCulture));
        return string.Join('.', v & 255, (v >> 8) & 255, (v >> 16) & 255, (v >> 24) & 255);
    }

    /// <summary>
    /// The text of the first address the host resolves to; empty, with the failure logged, when resolution fails
    /// in any way or finds no address.
    /// </summary>
    public static string GetGameServerIP(string host)
    {
        IPAddress[] addresses;
        try
        {
            addresses = ResolveHost(host);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return "";
        }
        if (addresses.Length == 0)
        {
            // An empty list is an answer too; saying so beats failing the script with an index error.
            Debug.LogError("根据url获取不到ip地址");
            return "";
        }
        return addresses[0].ToString();
    }

    /// <summary>How host names are resolved; tests put in a resolver of their own.</summary>
    internal static Func<string, IPAddress[]> ResolveHost { get; set; } = Dns.GetHostAddresses;

    /// <summary>Heading in degrees from +z towards +x, 0 to 360.</summary>
    public static float VectorToAngle(Vector3 vector)
    {
        float angle = Vector3.Angle(Vector3.forward, vector);
        return vector.x < 0f ? 360f - angle : angle;
    }

    /// <summary>The direction of a heading, not normalised: z is always 1 or -1.</summary>
    public static Vector3 AngleToVerctor(float angleValue)
    {
        float a = angleValue % 360f;
        if (a < 0f)
            a += 360f;
        float t = MathF.Tan(a * Deg2Rad);
        return a is >= 90f and < 270f ? new Vector3(-t, 0f, -1f) : new Vector3(t, 0f, 1f);
    }

    /// <summary>The corners of the camera's view at that distance: top left, top right, bottom left, bottom right.</summary>
    public static Vector3[] GetCameraFovPositionByDistance(this Camera camera, float distance)
    {
        float halfHeight = MathF.Tan(camera.fieldOfView * 0.5f * Deg2Rad) * distance;
        float halfWidth = halfHeight * camera.aspect;
        var t = camera.transform;
        var p = t.position;
        var right = t.right * halfWidth;
        var up = t.up * halfHeight;
        var ahead = t.forward * distance;
        return [p - right + up + ahead, p + right + up + ahead, p - right - up + ahead, p + right - up + ahead];
    }

    /// <summary>A full collection of the host runtime; the engine keeps no unused assets to unload first.</summary>
    public static void CallGC() => GC.Collect();

    public static void ApplicationQuit() => Application.Quit();

    public static int GetRandomInt(int min, int max) => Engine.Random.Range(min, max);

    /// <summary>2 on Android; the engine's platform number elsewhere.</summary>
    public static int GetCurrentPlatform() => Application.platform == RuntimePlatform.Android ? 2 : (int)Application.platform;

    /// <summary>True when the engine object is missing or destroyed.</summary>
    public static bool ObjectIsNULL(EngineObject? obj) => obj is not { IsAlive: true };

    /// <summary>True only when the reference itself is missing.</summary>
    public static bool SystemObjectIsNULL(object? obj) => obj is null;

    [GeneratedRegex("[一-龥]+")]
    private static partial Regex IdeographRuns();

    // In single precision, as the colour is: 0.3 × 255 is then exactly 76.5 and goes to 76.
    private static int ToByteValue(float channel) => (int)MathF.Round(channel * 255f, MidpointRounding.ToEven);

    private static Aes MakeAes(string key)
    {
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length is not (16 or 24 or 32))
            throw new CryptographicException("an AES key is 16, 24 or 32 bytes of UTF-8, not " + keyBytes.Length);
        var aes = Aes.Create();
        aes.Key = keyBytes;
        return aes;
    }

    private static Transform? FindLogged(string name, Transform transform)
    {
        var found = transform.Find(name);
        if (found is null)
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0}组件未找到对象[{1}]", transform.gameObject.name, name));
        return found;
    }

    /// <summary>Everything below <paramref name="parent"/> in pre-order, inactive objects included; the walk keeps its place on a stack of its own, so any depth walks.</summary>
    private static IEnumerable<GameObject> Descendants(Transform parent)
    {
        var open = new Stack<(Transform node, int next)>();
        open.Push((parent, 0));
        while (open.TryPop(out var level))
        {
            if (level.next >= level.node.childCount)
                continue;
            open.Push((level.node, level.next + 1));
            var child = level.node.GetChild(level.next);
            yield return child.gameObject;
            open.Push((child, 0));
        }
    }
}
