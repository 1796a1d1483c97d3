/*
 * Builds an AnimationClip from JSON and rejects malformed content with a message that says which
 * part is wrong. Parse opens the document and Read walks its members, passing each curve to
 * ReadCurve and each event to ReadEvent. Members may come in any order, so a curve's values are
 * collected first and checked and used only after its last member. Keys are then read in two
 * passes, because a slope computed from neighbours needs all keys in place.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The ".anim" file: <c>{"frameRate", "wrapMode", "curves": [{"path", "type", "property", "keys", "tangents"}],
/// "events": [{"time", "functionName", "floatParameter", "intParameter", "stringParameter", "objectReferenceParameter"}]}</c>.
/// A key is [time, value] or [time, value, inTangent, outTangent]; "tangents" (linear, flat or constant) fills the
/// slopes of two-number keys.
/// </summary>
internal static class AnimationClipFile
{
    /// <summary>Throws <see cref="InvalidDataException"/> naming what is wrong; with <paramref name="resolveAssets"/> false, event objects stay unset.</summary>
    public static AnimationClip Parse(byte[] data, string assetPath, bool resolveAssets)
    {
        using var document = AnimationJson.Parse(data);
        // The document is disposed when this returns, so the clip may hold only values read out of
        // it, not JSON elements.
        return Read(document.RootElement, assetPath, resolveAssets);
    }

    /// <summary>A clip from its JSON object, also where a controller holds one inline.</summary>
    public static AnimationClip Read(JsonElement root, string assetPath, bool resolveAssets)
    {
        AnimationJson.RequireObject(root, "a clip");
        var clip = new AnimationClip();
        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "name":
                    clip.name = AnimationJson.Text(value, "name");
                    break;
                case "frameRate":
                    clip.frameRate = AnimationJson.Number(value, "frameRate");
                    // The negated comparison also refuses NaN, which "<= 0" would let through.
                    if (!(clip.frameRate > 0f))
                        throw new InvalidDataException("\"frameRate\" is above 0");
                    break;
                case "wrapMode":
                    clip.wrapMode = AnimationJson.Enum<WrapMode>(value, "wrapMode");
                    break;
                case "curves":
                    // SetCurve replaces a curve with the same path, type and property, so of two
                    // such entries the later one stays.
                    foreach (var curve in AnimationJson.Array(value, "curves"))
                        ReadCurve(curve, clip);
                    break;
                case "events":
                    foreach (var item in AnimationJson.Array(value, "events"))
                        clip.AddEvent(ReadEvent(item, assetPath, resolveAssets));
                    break;
                default:
                    throw AnimationJson.UnknownKey(property.Name, "a clip", "name, frameRate, wrapMode, curves, events");
            }
        }
        return clip;
    }

    private static void ReadCurve(JsonElement element, AnimationClip clip)
    {
        AnimationJson.RequireObject(element, "a curve");
        // These defaults stand when a member is left out: the path means the animated object
        // itself, and two-number keys get linear slopes.
        string path = "";
        string? typeName = null;
        string? property = null;
        string tangents = "linear";
        JsonElement? keys = null;
        foreach (var member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case "path":
                    path = AnimationJson.Text(member.Value, "path");
                    break;
                case "type":
                    typeName = AnimationJson.Text(member.Value, "type");
                    break;
                case "property":
                    property = AnimationJson.Text(member.Value, "property");
                    break;
                case "tangents":
                    tangents = AnimationJson.Text(member.Value, "tangents");
                    if (tangents is not ("linear" or "flat" or "constant"))
                        throw new InvalidDataException("\"tangents\" is linear, flat or constant");
                    break;
                case "keys":
                    // Kept unread until the loop ends, because "tangents" may follow "keys" and is
                    // needed to interpret them.
                    keys = member.Value;
                    break;
                default:
                    throw AnimationJson.UnknownKey(member.Name, "a curve", "path, type, property, keys, tangents");
            }
        }
        // An empty property is caught here along with a missing one; SetCurve would refuse it with
        // an ArgumentException instead of the InvalidDataException that Parse promises.
        if (typeName is null || string.IsNullOrEmpty(property) || keys is null)
            throw new InvalidDataException("a curve needs \"type\", \"property\" and \"keys\"");
        // The resolver's own explanation becomes the message when the type name leads to no type.
        var type = ComponentTypeResolver.Resolve(typeName, out var problem) ?? throw new InvalidDataException(problem);
        clip.SetCurve(path, type, property, ReadKeys(keys.Value, tangents, $"{path}:{property}"));
    }

    /// <summary>
    /// Adds the keys first, noting which came without tangents, then gives those their slopes. The
    /// where text, path and property joined by a colon, goes into the error messages.
    /// </summary>
    private static AnimationCurve ReadKeys(JsonElement keys, string tangents, string where)
    {
        var curve = new AnimationCurve();
        // Indices in the sorted curve of the keys written with two numbers; four-number keys keep
        // the tangents from the file.
        var plain = new List<int>();
        foreach (var key in AnimationJson.Array(keys, "keys"))
        {
            // The array check must come first, since GetArrayLength throws on any other kind of
            // element.
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() is not (2 or 4)
                || key.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
                throw new InvalidDataException($"{where}: a key is [time, value] or [time, value, inTangent, outTangent]");
            var n = key.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            var frame = n.Length == 4 ? new Keyframe(n[0], n[1], n[2], n[3]) : new Keyframe(n[0], n[1]);
            int index = curve.AddKey(frame);
            // AddKey returns -1 for a time already taken. Failing here also keeps times distinct,
            // which Slope relies on.
            if (index < 0)
                throw new InvalidDataException($"{where}: two keys at time {n[0]}");
            // Keys may be listed out of time order, and an insert moves later keys up by one. For
            // times 0, 2, 1 the list is [0, 1] before the third key; that key goes in at index 1,
            // the entry 1 becomes 2, and the list ends as [0, 2, 1].
            for (int i = 0; i < plain.Count; i++)
            {
                if (plain[i] >= index)
                    plain[i]++;
            }
            if (n.Length == 2)
                plain.Add(index);
        }
        // A single key is enough, as Evaluate then returns its value for any time.
        if (curve.length == 0)
            throw new InvalidDataException($"{where}: a curve needs at least one key");
        // The time of a key does not change here, so MoveKey puts it back at the same index and
        // the remaining indices stay right. Slopes use only times and values, so the order of this
        // loop does not matter.
        foreach (int index in plain)
            curve.MoveKey(index, WithTangents(curve, index, tangents));
        return curve;
    }

    /// <summary>
    /// Returns the changed key for the caller to store. There is no case for "flat": such a key
    /// keeps the tangents it was created with.
    /// </summary>
    private static Keyframe WithTangents(AnimationCurve curve, int index, string tangents)
    {
        var key = curve[index];
        switch (tangents)
        {
            case "constant":
                // Evaluate treats a segment with an infinite tangent at either end as a step, so
                // this key makes the segments on both sides of it hold their first value until the
                // next key.
                key.inTangent = key.outTangent = float.PositiveInfinity;
                break;
            case "linear":
                // Points straight at each neighbour: keys (0, 0) and (2, 4) give slope 2 to the
                // first key's out tangent and the second key's in tangent. The outer sides of the
                // first and last key have no neighbour and get 0.
                key.inTangent = index > 0 ? Slope(curve[index - 1], key) : 0f;
                key.outTangent = index < curve.length - 1 ? Slope(key, curve[index + 1]) : 0f;
                break;
        }
        return key;
    }

    /// <summary>
    /// The times must differ, which ReadKeys ensures by refusing two keys at one time.
    /// </summary>
    private static float Slope(Keyframe from, Keyframe to) => (to.value - from.value) / (to.time - from.time);

    private static AnimationEvent ReadEvent(JsonElement element, string assetPath, bool resolveAssets)
    {
        AnimationJson.RequireObject(element, "an event");
        var result = new AnimationEvent();
        foreach (var member in element.EnumerateObject())
        {
            var value = member.Value;
            switch (member.Name)
            {
                case "time":
                    result.time = AnimationJson.Number(value, "time");
                    break;
                case "functionName":
                    result.functionName = AnimationJson.Text(value, "functionName");
                    break;
                case "floatParameter":
                    result.floatParameter = AnimationJson.Number(value, "floatParameter");
                    break;
                case "intParameter":
                    result.intParameter = AnimationJson.Integer(value, "intParameter");
                    break;
                case "stringParameter":
                    result.stringParameter = AnimationJson.Text(value, "stringParameter");
                    break;
                case "objectReferenceParameter":
                    // The shape of the reference is checked even when assets are not resolved, so
                    // a malformed one fails in both modes.
                    string reference = AssetValue.PathOf(value) ?? throw new InvalidDataException("\"objectReferenceParameter\" is {\"asset\": \"<asset path>\"}");
                    if (resolveAssets)
                        result.objectReferenceParameter = AssetResolver.Find(reference, typeof(EngineObject), assetPath);
                    break;
                default:
                    throw AnimationJson.UnknownKey(member.Name, "an event", "time, functionName, floatParameter, intParameter, stringParameter, objectReferenceParameter");
            }
        }
        // The name starts out empty, so this catches a missing member as well as an empty string.
        if (result.functionName.Length == 0)
            throw new InvalidDataException("an event needs a \"functionName\"");
        return result;
    }
}
