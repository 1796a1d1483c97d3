/*
 * Decides from a member's type how its JSON value must look, and returns the node that will supply
 * the value when a scene is built. SceneReader.Members calls Convert for each member; arrays and
 * lists call it again for each item through Items, and plain classes and structs go back to
 * Members, so nesting of any shape uses the same checks. Scalars, enums and engine structs written
 * as number arrays are converted on the spot, while references are handed to the reader to be
 * matched with ids later. Errors are made by the reader from the path that is carried along.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Checks a JSON value against a member's type and turns it into a <see cref="ValueNode"/>.</summary>
internal sealed class ValueConverter(SceneReader reader)
{
    /// <summary>
    /// Decimal holds the limits of all these types exactly, up to ulong.MaxValue. The keys also
    /// serve as the list of integer types for IsNumber.
    /// </summary>
    private static readonly Dictionary<Type, (decimal min, decimal max)> integerRanges = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    public ValueNode Convert(JsonElement value, Type type, string path)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null is refused for int but taken for int? and for reference types. It is settled
            // before the type tests, so a member whose type no file value can fill still accepts
            // null.
            if (type.IsValueType && nullable is null)
                throw reader.Error(path, $"null is not a value for {Name(type)}");
            return ConstantValue.Null;
        }
        // From here an int? is treated as an int.
        type = nullable ?? type;

        // Engine objects are tested early so that they are always referred to, and never filled
        // from a JSON object as a plain class would be.
        if (typeof(EngineObject).IsAssignableFrom(type))
            return Reference(value, type, path);
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? new ConstantValue(value.GetString()) : throw Expected(path, "a string", type);
        if (type == typeof(bool))
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantValue(value.GetBoolean()) : throw Expected(path, "true or false", type);
        // Exactly one UTF-16 unit: an emoji, which takes two, is refused.
        if (type == typeof(char))
            return value.GetStringOrNull() is [var single] ? new ConstantValue(single) : throw Expected(path, "a string of one character", type);
        if (type.IsEnum)
            return new ConstantValue(Enum(value, type, path));
        if (IsNumber(type))
            return new ConstantValue(Number(value, type, path));
        // Only the array form is handled here. The same struct written as an object goes on to the
        // end of the method and is filled member by member.
        if (value.ValueKind == JsonValueKind.Array && EngineValue(value, type, path) is { } engineValue)
            return new ConstantValue(engineValue);
        // Arrays of more than one dimension fall through and are refused by IsPlain, having no
        // parameterless constructor.
        if (type.IsArray && type.GetArrayRank() == 1)
            return new ArrayValue(type.GetElementType()!, Items(value, type.GetElementType()!, type, path));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ListValue(type, Items(value, type.GetGenericArguments()[0], type, path));
        // The type is checked before the shape of the value, so an unsupported member gets this
        // message whatever was written for it.
        if (!IsPlain(type))
            throw reader.Error(path, $"a member of type {Name(type)} cannot be set from a file");
        if (value.ValueKind != JsonValueKind.Object)
            throw Expected(path, IsArrayWritten(type) ? $"an array of {ArrayLength(type)} numbers or an object of its fields" : "an object of its fields", type);
        return new ObjectValue(type, reader.Members(value, type, path));
    }

    private ValueNode Reference(JsonElement value, Type type, string path)
    {
        // Parse returns null for a value of another form, which then goes on to the asset and
        // reference tests; a render texture with a bad size throws at once.
        if (type.IsAssignableFrom(typeof(RenderTexture)) && RenderTextureValue.Parse(value, path, reader.Error) is { } renderTexture)
            return renderTexture;
        // Asset types end here either way, so a { "ref": ... } is an error for them.
        if (AssetValue.IsAssetType(type))
        {
            if (AssetValue.PathOf(value) is { Length: > 0 } assetPath)
                return new AssetValue(assetPath, type, path);
            throw Expected(path, "an asset { \"asset\": \"path\" } or null", type);
        }
        // Exactly one property is allowed, so a key beside "ref" is reported instead of ignored.
        if (value.ValueKind != JsonValueKind.Object
            || value.GetPropertyCount() != 1
            || !value.TryGetProperty("ref", out var id)
            || id.ValueKind != JsonValueKind.String)
            throw Expected(path, "a reference { \"ref\": \"id\" } or null", type);
        var reference = new ReferenceValue(id.GetString()!, type, path);
        // The reader keeps the same node that goes into the plan, so the indexes Resolve sets
        // later are seen by the build.
        reader.AddReference(reference);
        return reference;
    }

    private ValueNode[] Items(JsonElement value, Type elementType, Type type, string path)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw Expected(path, "an array", type);
        var items = new ValueNode[value.GetArrayLength()];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // Each item is checked as a member of the element type would be, null included, and
            // errors name its index, as in points[2].
            items[i] = Convert(item, elementType, $"{path}[{i}]");
            i++;
        }
        return items;
    }

    /// <summary>
    /// A number needs only to fit the underlying type, not to match a named value: 300 fails for an
    /// enum over byte. Names are case-sensitive, and several separated by commas are combined.
    /// </summary>
    private object Enum(JsonElement value, Type type, string path)
    {
        if (value.ValueKind == JsonValueKind.Number)
            return System.Enum.ToObject(type, Number(value, System.Enum.GetUnderlyingType(type), path));
        // Enum.TryParse also takes digits in a string; a file writes numbers as numbers.
        if (value.GetStringOrNull() is { Length: > 0 } text && !char.IsDigit(text[0]) && text[0] != '-'
            && System.Enum.TryParse(type, text, ignoreCase: false, out var parsed))
            return parsed;
        throw Expected(path, $"one of {string.Join(", ", System.Enum.GetNames(type))} or a number", type);
    }

    /// <summary>
    /// The result is boxed as exactly the type asked for, which callers rely on when they unbox it
    /// with a cast.
    /// </summary>
    private object Number(JsonElement value, Type type, string path)
    {
        if (value.ValueKind != JsonValueKind.Number)
            throw Expected(path, "a number", type);
        if (type == typeof(float))
        {
            // Read as a double and then narrowed: 1e39 fits a double but turns infinite as a
            // float, so it is refused. A failed read is made infinite to meet the same check.
            float single = value.TryGetDouble(out var wide) ? (float)wide : float.PositiveInfinity;
            return float.IsFinite(single) ? single : throw OutOfRange(path, value, type);
        }
        if (type == typeof(double))
            return value.TryGetDouble(out var number) && double.IsFinite(number) ? number : throw OutOfRange(path, value, type);
        // Decimal keeps every digit of a long or ulong, where a double would round
        // 9007199254740993. Numbers too large for a decimal, such as 1e30, are out of range here.
        if (!value.TryGetDecimal(out var exact))
            throw OutOfRange(path, value, type);
        if (type == typeof(decimal))
            return exact;
        // The value counts, not the spelling: 3.0 passes and 3.5 does not.
        if (exact != decimal.Truncate(exact))
            throw reader.Error(path, $"{value.GetRawText()} is not a whole number, as {Name(type)} needs");
        // The type must be a key of the table; IsNumber ensures that for members, and enums pass
        // their underlying type.
        var (min, max) = integerRanges[type];
        if (exact < min || exact > max)
            throw OutOfRange(path, value, type);
        // The range is already checked, so this conversion cannot overflow.
        return System.Convert.ChangeType(exact, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The engine's value structs written as arrays of numbers; null when the type is not one of them.</summary>
    private object? EngineValue(JsonElement value, Type type, string path)
    {
        // The value must already be a JSON array. Each length is checked before the elements are
        // indexed.
        if (type == typeof(Vector2))
        {
            var v = Floats(value, type, path, 2, 2);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = Floats(value, type, path, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            var v = Floats(value, type, path, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
        {
            var v = Floats(value, type, path, 4, 4);
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Rect))
        {
            var v = Floats(value, type, path, 4, 4);
            return new Rect(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Color))
        {
            var v = Floats(value, type, path, 3, 4);
            // Three numbers give an opaque color.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        if (type == typeof(Color32))
        {
            // At most four items may pass, as the loop writes into four channels. Alpha starts at
            // 255 and a fourth item overwrites it, so [255, 128, 0] becomes 255, 128, 0, 255.
            CheckLength(value, type, path, 3, 4, "whole numbers 0..255");
            var channels = new byte[4];
            channels[3] = byte.MaxValue;
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                channels[i] = (byte)Number(item, typeof(byte), $"{path}[{i}]");
                i++;
            }
            return new Color32(channels[0], channels[1], channels[2], channels[3]);
        }
        return null;
    }

    private float[] Floats(JsonElement value, Type type, string path, int fewest, int most)
    {
        CheckLength(value, type, path, fewest, most, "numbers");
        var numbers = new float[value.GetArrayLength()];
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            numbers[i] = (float)Number(item, typeof(float), $"{path}[{i}]");
            i++;
        }
        return numbers;
    }

    /// <summary>
    /// A range of 3 to 4 reads "an array of 3 or 4 numbers", so the wording suits only limits that
    /// are equal or one apart.
    /// </summary>
    private void CheckLength(JsonElement value, Type type, string path, int fewest, int most, string what)
    {
        int length = value.GetArrayLength();
        if (length < fewest || length > most)
            throw Expected(path, fewest == most ? $"an array of {fewest} {what}" : $"an array of {fewest} or {most} {what}", type);
    }

    private static bool IsNumber(Type type) => type == typeof(float) || type == typeof(double) || type == typeof(decimal) || integerRanges.ContainsKey(type);

    /// <summary>
    /// Serves only the error text of Convert. It and ArrayLength must follow the types and lengths
    /// in EngineValue, or the message will mislead.
    /// </summary>
    private static bool IsArrayWritten(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
        || type == typeof(Rect) || type == typeof(Color) || type == typeof(Color32);

    /// <summary>
    /// The final "4" covers Vector4, Quaternion and Rect.
    /// </summary>
    private static string ArrayLength(Type type) =>
        type == typeof(Vector2) ? "2" : type == typeof(Vector3) ? "3" : type == typeof(Color) || type == typeof(Color32) ? "3 or 4" : "4";

    /// <summary>A class or struct that a JSON object of its members can fill.</summary>
    private static bool IsPlain(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPrimitive && !type.ContainsGenericParameters
        && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(object)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private SceneFileException Expected(string path, string what, Type type) => reader.Error(path, $"expected {what} for {Name(type)}");

    private SceneFileException OutOfRange(string path, JsonElement value, Type type) => reader.Error(path, $"{value.GetRawText()} is out of range for {Name(type)}");

    /// <summary>
    /// Cuts the arity mark from generic names and repeats for the arguments, so List`1 of int reads
    /// List&lt;Int32&gt;.
    /// </summary>
    private static string Name(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`')]}<{string.Join(", ", type.GetGenericArguments().Select(Name))}>"
        : type.Name;
}
