/*
 * Turns the bytes of one scene file into a SceneDocument, with a fresh reader instance for each
 * file. The static Read strips a byte order mark, checks the UTF-8 and parses the JSON, then the
 * instance walks the tree: tags and layers first, because objects look them up, then the objects,
 * depth first. Ids and references are collected during that walk and matched only after it, so a
 * reference may point at something further down the file. ValueConverter converts member values
 * and calls back into Members, AddReference and Error, so nested values recurse through both
 * classes. The first problem found ends the reading with a SceneFileException.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Engine;

/// <summary>
/// Reads one scene or template file into a <see cref="SceneDocument"/>: every type, member, value
/// and reference is checked here, so building cannot fail on the file's content.
/// </summary>
internal sealed class SceneReader
{
    // Comments and trailing commas are allowed: the files are written by hand.
    private static readonly JsonDocumentOptions documentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// Used with the raw bytes to find the line of an error. Keep it as lenient as documentOptions,
    /// so that text the parser has accepted is accepted again here.
    /// </summary>
    private static readonly JsonReaderOptions readerOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// These key lists are closed: CheckKeys refuses a key that is not in them, so a new key must
    /// be added here as well as read below.
    /// </summary>
    private static readonly string[] documentKeys = ["tags", "layers", "objects"];
    private static readonly string[] objectKeys = ["name", "id", "active", "tag", "layer", "transform", "components", "children"];
    private static readonly string[] componentKeys = ["type", "id", "enabled", "fields"];

    private readonly string sourceName;
    /// <summary>
    /// The file content without its byte order mark, kept so that Error can look up a line number.
    /// </summary>
    private readonly byte[] utf8;
    private readonly ValueConverter values;
    /// <summary>
    /// Indexed by ObjectPlan.Index, parents before their children. A slot is null while its object
    /// is being read and is filled when ReadObject ends, so no slot is null once the walk is over.
    /// </summary>
    private readonly List<ObjectPlan?> objects = [];
    /// <summary>
    /// Objects and components share this one set of ids. For an object's id the component index is
    /// ReferenceValue.ToObject.
    /// </summary>
    private readonly Dictionary<string, (int objectIndex, int componentIndex)> ids = new(StringComparer.Ordinal);
    private readonly List<ReferenceValue> references = [];
    private readonly List<string> tags = [];
    private readonly Dictionary<int, string> layers = [];

    private SceneReader(string sourceName, byte[] utf8)
    {
        this.sourceName = sourceName;
        this.utf8 = utf8;
        values = new ValueConverter(this);
    }

    /// <summary>
    /// The caller's array is not changed: cutting the mark off makes a new one.
    /// </summary>
    public static SceneDocument Read(byte[] utf8, string sourceName)
    {
        // The JSON parser refuses a byte order mark in UTF-8 bytes, though some editors write one.
        // Byte positions in errors therefore count from after it.
        if (utf8.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            utf8 = utf8[3..];
        if (!Utf8.IsValid(utf8))
            throw InvalidUtf8(utf8, sourceName);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, documentOptions);
        }
        catch (JsonException e)
        {
            throw new SceneFileException(sourceName, "", (int)(e.LineNumber ?? 0) + 1,
                $"invalid JSON at byte {(e.BytePositionInLine ?? 0) + 1} of the line: {ReasonOf(e)}", e);
        }
        // Elements can be read only until the document is disposed, so all conversion has to
        // finish inside ReadDocument; the plans keep strings and converted values, not elements.
        using (document)
            return new SceneReader(sourceName, utf8).ReadDocument(document.RootElement);
    }

    /// <summary>The parser takes bad bytes inside strings and only fails when a string is read, so they are found first.</summary>
    private static SceneFileException InvalidUtf8(byte[] utf8, string sourceName)
    {
        int offset = 0;
        while (Rune.DecodeFromUtf8(utf8.AsSpan(offset), out _, out int length) == OperationStatus.Done)
            offset += length;
        int lineStart = utf8.AsSpan(0, offset).LastIndexOf((byte)'\n') + 1;
        int line = utf8.AsSpan(0, offset).Count((byte)'\n') + 1;
        return new SceneFileException(sourceName, "", line, $"invalid UTF-8 at byte {offset - lineStart + 1} of the line");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can throw inside expressions and
    /// ValueConverter can hand the method on as a delegate. The line is searched for only here,
    /// when there is an error to report.
    /// </summary>
    public SceneFileException Error(string path, string problem) =>
        new(sourceName, path, JsonLineFinder.LineOf(utf8, path, readerOptions), problem);

    /// <summary>
    /// Called by ValueConverter during the walk; the target indexes of the reference are set later,
    /// by Resolve.
    /// </summary>
    public void AddReference(ReferenceValue reference) => references.Add(reference);

    /// <summary>Binds every property of a JSON object to a member of <paramref name="type"/>, skipping <paramref name="skipped"/>.</summary>
    public MemberAssignment[] Members(JsonElement json, Type type, string path, string? skipped = null)
    {
        // The JSON must already be known to be an object, or EnumerateObject throws. Assignments
        // keep the order of the file, and a name written twice gives two of them.
        var members = new List<MemberAssignment>();
        foreach (var property in json.EnumerateObject())
        {
            if (property.Name == skipped)
                continue;
            var memberPath = Join(path, property.Name);
            var member = MemberSetter.Find(type, property.Name)
                ?? throw Error(memberPath, $"{type.Name} has no public settable field or property '{property.Name}'");
            // Convert comes back to Members for a member that is itself a plain class or struct,
            // with the longer path.
            members.Add(new MemberAssignment(member, values.Convert(property.Value, member.MemberType, memberPath), memberPath));
        }
        return [.. members];
    }

    private SceneDocument ReadDocument(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw Error("", "a scene file is a JSON object with \"objects\"");
        CheckKeys(root, "", documentKeys);
        // Tags and layers must be read before the objects, whatever their order in the file,
        // because Tag and Layer search these lists.
        if (root.TryGetProperty("tags", out var tagList))
            ReadTags(tagList);
        if (root.TryGetProperty("layers", out var layerNames))
            ReadLayers(layerNames);
        // The error points at "objects" when the key is there with a wrong value, and at the
        // document as a whole when it is missing.
        if (!root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
            throw Error(root.TryGetProperty("objects", out _) ? "objects" : "", "expected \"objects\": an array of objects");
        var roots = new List<ObjectPlan>();
        int i = 0;
        foreach (var item in list.EnumerateArray())
            roots.Add(ReadObject(item, $"objects[{i++}]"));
        // Only now are all ids known and all plans filled, which Resolve needs to find targets and
        // their component types.
        foreach (var reference in references)
            Resolve(reference);
        // The count takes in nested objects: two roots, one of them with three children, make 5.
        // It sizes the arrays that a SceneBuild indexes by plan.
        return new SceneDocument(sourceName, [.. tags], [.. layers], [.. roots], objects.Count);
    }

    private void ReadTags(JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array)
            throw Error("tags", "expected an array of tag names");
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.GetStringOrNull() is not { Length: > 0 } tag)
                throw Error($"tags[{i}]", "expected a tag name");
            tags.Add(tag);
            i++;
        }
    }

    private void ReadLayers(JsonElement names)
    {
        if (names.ValueKind != JsonValueKind.Object)
            throw Error("layers", "expected an object of layer numbers 8..31 to names");
        foreach (var property in names.EnumerateObject())
        {
            var path = Join("layers", property.Name);
            if (!int.TryParse(property.Name, out var layer) || layer is < 8 or >= LayerMask.LayerCount)
                throw Error(path, "game layers are numbered 8..31; 0..7 are built in");
            if (property.Value.GetStringOrNull() is not { Length: > 0 } name)
                throw Error(path, "expected a layer name");
            // Keys are compared as parsed numbers, so "8" and "08" mean the same layer and the
            // later name replaces the earlier.
            layers[layer] = name;
        }
    }

    private ObjectPlan ReadObject(JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw Error(path, "expected an object");
        CheckKeys(json, path, objectKeys);
        // The index is taken and its slot reserved before any child is read; otherwise the first
        // child would get the same index. A root at 0 with two children, the first having a child
        // of its own, numbers them 1, 2 and 3 in file order.
        int index = objects.Count;
        objects.Add(null);
        ReadId(json, path, (index, ReferenceValue.ToObject));
        var transformType = typeof(Transform);
        var transformMembers = Array.Empty<MemberAssignment>();
        if (json.TryGetProperty("transform", out var transform))
        {
            var transformPath = Join(path, "transform");
            if (transform.ValueKind != JsonValueKind.Object)
                throw Error(transformPath, "expected an object of transform members");
            // The type comes first because the other members are looked up on it. It is then
            // skipped below, as it names the class and is not a member.
            if (transform.TryGetProperty("type", out var typeName))
                transformType = TransformType(typeName, Join(transformPath, "type"));
            transformMembers = Members(transform, transformType, transformPath, skipped: "type");
        }
        var components = new List<ComponentPlan>();
        int c = 0;
        foreach (var item in ArrayOf(json, "components", path))
        {
            components.Add(ReadComponent(item, $"{path}.components[{c}]", index, c));
            c++;
        }
        var children = new List<ObjectPlan>();
        int k = 0;
        // Recursion depth is bounded by the parser, whose default limit is 64 levels of nesting.
        foreach (var item in ArrayOf(json, "children", path))
            children.Add(ReadObject(item, $"{path}.children[{k++}]"));

        // Missing keys get their defaults here: active, untagged and on layer 0.
        var plan = new ObjectPlan
        {
            Index = index,
            Name = json.TryGetProperty("name", out var name) ? String(name, Join(path, "name")) : "New Game Object",
            Active = !json.TryGetProperty("active", out var active) || Bool(active, Join(path, "active")),
            Tag = json.TryGetProperty("tag", out var tag) ? Tag(tag, Join(path, "tag")) : Tags.Untagged,
            Layer = json.TryGetProperty("layer", out var layer) ? Layer(layer, Join(path, "layer")) : 0,
            TransformType = transformType,
            TransformMembers = transformMembers,
            Components = [.. components],
            Children = [.. children],
            Path = path,
        };
        objects[index] = plan;
        return plan;
    }

    private ComponentPlan ReadComponent(JsonElement json, string path, int objectIndex, int componentIndex)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw Error(path, "expected an object");
        CheckKeys(json, path, componentKeys);
        if (!json.TryGetProperty("type", out var typeName))
            throw Error(path, "a component needs a \"type\"");
        var typePath = Join(path, "type");
        var type = ComponentTypeResolver.Resolve(String(typeName, typePath), out var problem) ?? throw Error(typePath, problem);
        // The transform is made together with its GameObject from TransformType, not added through
        // AddComponent.
        if (typeof(Transform).IsAssignableFrom(type))
            throw Error(typePath, "a transform type goes in the object's \"transform\": { \"type\": ... }");
        // Null means the key is absent, and the build then leaves the component's own enabled
        // state alone.
        bool? enabled = null;
        if (json.TryGetProperty("enabled", out var flag))
        {
            // The build casts the component to Behaviour to set this flag, so other types must be
            // refused here or that cast would fail.
            if (!typeof(Behaviour).IsAssignableFrom(type))
                throw Error(Join(path, "enabled"), $"{type.Name} cannot be switched off");
            enabled = Bool(flag, Join(path, "enabled"));
        }
        // The index is the position in the "components" array, which is also the position in
        // plan.Components.
        ReadId(json, path, (objectIndex, componentIndex));
        var fields = Array.Empty<MemberAssignment>();
        if (json.TryGetProperty("fields", out var members))
        {
            if (members.ValueKind != JsonValueKind.Object)
                throw Error(Join(path, "fields"), "expected an object of field names to values");
            fields = Members(members, type, Join(path, "fields"));
        }
        return new ComponentPlan
        {
            Type = type,
            Enabled = enabled,
            Fields = fields,
            Path = path,
        };
    }

    private Type TransformType(JsonElement typeName, string path)
    {
        var type = ComponentTypeResolver.Resolve(String(typeName, path), out var problem) ?? throw Error(path, problem);
        return typeof(Transform).IsAssignableFrom(type) ? type : throw Error(path, $"{type.FullName} is not a Transform type");
    }

    private void ReadId(JsonElement json, string path, (int, int) target)
    {
        if (!json.TryGetProperty("id", out var value))
            return;
        var idPath = Join(path, "id");
        if (value.GetStringOrNull() is not { Length: > 0 } id)
            throw Error(idPath, "expected a non-empty string");
        // TryAdd leaves the first owner in place and reports the second, even when one is an
        // object and the other a component.
        if (!ids.TryAdd(id, target))
            throw Error(idPath, $"the id '{id}' is used twice in the file");
    }

    /// <summary>A reference to an object takes, by the member's type, the object, its transform, or its first component of that type.</summary>
    private void Resolve(ReferenceValue reference)
    {
        if (!ids.TryGetValue(reference.Id, out var target))
            throw Error(reference.Path, $"no object or component has the id '{reference.Id}'");
        var plan = objects[target.objectIndex]!;
        var wanted = reference.MemberType;
        reference.ObjectIndex = target.objectIndex;
        if (target.componentIndex != ReferenceValue.ToObject)
        {
            // An id on a component means exactly that component; no other one on the object is
            // tried when the type does not fit.
            var type = plan.Components[target.componentIndex].Type;
            if (!wanted.IsAssignableFrom(type))
                throw Error(reference.Path, $"'{reference.Id}' is a {type.Name}, not a {wanted.Name}");
            reference.ComponentIndex = target.componentIndex;
            return;
        }
        // The order of these tests decides for base types: a member typed as a base class of
        // GameObject gets the object itself, and one typed as a base shared by transform and
        // components gets the transform.
        if (wanted.IsAssignableFrom(typeof(GameObject)))
        {
            reference.ComponentIndex = ReferenceValue.ToObject;
            return;
        }
        if (wanted.IsAssignableFrom(plan.TransformType))
        {
            reference.ComponentIndex = ReferenceValue.ToTransform;
            return;
        }
        // With several matches the first in file order is taken.
        int index = Array.FindIndex(plan.Components, c => wanted.IsAssignableFrom(c.Type));
        if (index < 0)
            throw Error(reference.Path, $"the object '{reference.Id}' has no {wanted.Name}");
        reference.ComponentIndex = index;
    }

    /// <summary>
    /// Without this check a misspelled optional key such as "componets" would be passed over in
    /// silence. Case matters.
    /// </summary>
    private void CheckKeys(JsonElement json, string path, string[] known)
    {
        foreach (var property in json.EnumerateObject())
        {
            if (!known.Contains(property.Name))
                throw Error(Join(path, property.Name), $"unknown key '{property.Name}'; expected one of {string.Join(", ", known)}");
        }
    }

    /// <summary>
    /// A missing key gives the default enumerator, which yields no items. An explicit null is an
    /// error, not an empty list.
    /// </summary>
    private JsonElement.ArrayEnumerator ArrayOf(JsonElement json, string key, string path)
    {
        if (!json.TryGetProperty(key, out var list))
            return default;
        return list.ValueKind == JsonValueKind.Array ? list.EnumerateArray() : throw Error(Join(path, key), "expected an array");
    }

    private string Tag(JsonElement value, string path)
    {
        var tag = String(value, path);
        // A tag listed only in this file passes, because Instantiate adds the file's tags before
        // it creates any object.
        return Tags.IsDefined(tag) || tags.Contains(tag) ? tag : throw Error(path, $"the tag '{tag}' is not defined; list it in \"tags\"");
    }

    /// <summary>A layer number, or a layer name known to the engine or named in the file.</summary>
    private int Layer(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.Number)
            return value.TryGetInt32(out var number) && number is >= 0 and < LayerMask.LayerCount ? number : throw Error(path, "a layer is a number 0..31 or a layer name");
        var name = String(value, path);
        // The file's own names come before the engine's, matching Instantiate, which sets them
        // before it builds.
        foreach (var (layer, layerName) in layers)
        {
            if (layerName == name)
                return layer;
        }
        int known = LayerMask.NameToLayer(name);
        return known >= 0 ? known : throw Error(path, $"no layer is named '{name}'");
    }

    private string String(JsonElement value, string path) => value.GetStringOrNull() ?? throw Error(path, "expected a string");

    private bool Bool(JsonElement value, string path) =>
        value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Error(path, "expected true or false");

    /// <summary>
    /// The document itself has the empty path, so its keys get no leading dot.
    /// </summary>
    private static string Join(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";

    // The exception's own text ends with its 0-based position, which the message already gives 1-based.
    private static string ReasonOf(JsonException e)
    {
        // "Bad value. LineNumber: 2 | BytePositionInLine: 5." becomes "Bad value."; a message
        // without the marker is kept whole.
        int cut = e.Message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut < 0 ? e.Message : e.Message[..cut].TrimEnd(' ', '|', '.', ',') + ".";
    }
}
