/*
 * Builds the markdown for one type of the script reference by reflection. Write first settles
 * which base types the section has to cover, then renders constructor and member lines, and Block
 * sorts and prints them under their headings. Rendering a type name through Script also records
 * any enumeration it mentions in the caller's shared dictionary. WriteEnum therefore has its full
 * input only after Write has run for every type. Nothing is kept between calls: the text and the
 * dictionary belong to the caller.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;

namespace Scripting;

/// <summary>One type's section of the script API reference, and the enumerations its members use.</summary>
internal static class TypeSection
{
    /// <summary>
    /// DeclaredOnly matters because Members runs once per level of the base chain: without it, an
    /// inherited member would be listed again at each level.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Writes the section of <paramref name="type"/>; the enumerations it mentions go into <paramref name="enums"/>.</summary>
    public static void Write(StringBuilder text, Type type, HashSet<Type> documented, SortedDictionary<string, Type> enums)
    {
        var levels = OwnLevels(type, documented, out var inherited);
        text.Append($"\n### `{ScriptTypeNames.HostName(type)}`\n\n{Kind(type)}");
        if (inherited != null)
            text.Append($", inherits `{ScriptTypeNames.HostName(inherited)}`");
        text.Append('\n');
        // Nested enumerations are recorded even when no listed member uses them, since scripts can
        // still reach them as fields of the type.
        foreach (var nested in type.GetNestedTypes().Where(t => t.IsEnum))
            Note(nested, enums);

        var constructors = Constructors(type, enums).ToList();
        // Members is a lazy iterator that also fills the enumeration dictionary; the list makes it
        // run once, although the two blocks below each filter it.
        var members = levels.SelectMany(level => Members(level, type, enums)).ToList();
        Block(text, "Constructors", constructors.Select(line => (true, line)));
        Block(text, "Static", members.Where(m => m.isStatic).Select(m => (m.isMethod, m.line)));
        Block(text, "Instance", members.Where(m => !m.isStatic).Select(m => (m.isMethod, m.line)));
    }

    /// <summary>Fields and properties first, then methods, each by name.</summary>
    private static void Block(StringBuilder text, string title, IEnumerable<(bool isMethod, string text)> lines)
    {
        // False sorts before true, so values precede methods. Sorting the whole rendered line also
        // puts overloads of one name in a fixed order, by their parameter text.
        var sorted = lines.OrderBy(line => line.isMethod).ThenBy(line => line.text, StringComparer.Ordinal).Select(line => line.text).ToList();
        if (sorted.Count == 0)
            return;
        text.Append($"\n{title}:\n\n");
        foreach (string line in sorted)
            text.Append("- ").Append(line).Append('\n');
    }

    public static void WriteEnum(StringBuilder text, Type type)
    {
        string flags = type.IsDefined(typeof(FlagsAttribute), false) ? " of flags" : "";
        // Parse gives a boxed enumeration value, which would print as its name; converting it to
        // the underlying type prints the number. Members A = 0 and B = 4 come out as `A` 0, `B` 4.
        var values = Enum.GetNames(type).Select(name =>
            $"`{name}` {Convert.ToString(Convert.ChangeType(Enum.Parse(type, name), Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)}");
        text.Append($"\n### `{ScriptTypeNames.HostName(type)}`\n\nenumeration{flags}: {string.Join(", ", values)}\n");
    }

    /// <summary>
    /// The type and its undocumented bases, whose members scripts reach on it; the first documented base, which
    /// has the rest, comes back in <paramref name="inherited"/>.
    /// </summary>
    private static List<Type> OwnLevels(Type type, HashSet<Type> documented, out Type? inherited)
    {
        var levels = new List<Type> { type };
        inherited = null;
        // With C : B : A and only A documented, the levels are C and B, and inherited is A. The
        // documented check comes before the skip below, so a documented System.Object is still
        // named as the base.
        for (var level = type.BaseType; level != null; level = level.BaseType)
        {
            if (documented.Contains(level))
            {
                inherited = level;
                break;
            }
            // Their members are the ones every object has, documented with System.Object.
            if (level == typeof(ValueType) || level == typeof(Enum) || level == typeof(object))
                continue;
            levels.Add(level);
        }
        return levels;
    }

    /// <summary>
    /// A static class is both abstract and sealed in metadata, so it has to be tested before the
    /// plain abstract case.
    /// </summary>
    private static string Kind(Type type) =>
        type.IsAbstract && type.IsSealed ? "static class"
        : typeof(Component).IsAssignableFrom(type) ? type.IsAbstract ? "abstract component" : "component"
        : type.IsValueType ? "struct"
        : type.IsAbstract ? "abstract class"
        : "class";

    private static IEnumerable<string> Constructors(Type type, SortedDictionary<string, Type> enums)
    {
        // Components are made by AddComponent on their object, never by a constructor call.
        if (type.IsAbstract || type.ContainsGenericParameters || typeof(Component).IsAssignableFrom(type))
            yield break;
        string name = ScriptTypeNames.HostName(type);
        var constructors = type.GetConstructors();
        // Reflection does not list a struct's implicit parameterless constructor, so its line is
        // added here unless the struct declares a public one, which the loop below handles.
        if (type.IsValueType && !constructors.Any(c => c.GetParameters().Length == 0))
            yield return $"`{name}()`";
        foreach (var constructor in constructors.Where(Callable))
            yield return $"`{name}({Parameters(constructor, enums)})`";
    }

    /// <summary>
    /// Here level is the type whose declared members are read, while type is the one the section is
    /// about and only decides whether overrides of System.Object's methods are dropped.
    /// </summary>
    private static IEnumerable<(bool isStatic, bool isMethod, string line)> Members(Type level, Type type, SortedDictionary<string, Type> enums)
    {
        var properties = level.GetProperties(Declared)
            .Where(p => p.GetIndexParameters().Length == 0 && (p.GetMethod?.IsPublic == true || p.SetMethod?.IsPublic == true)
                && ReflectionAdapter.Crosses(p.PropertyType))
            .ToList();
        var fields = level.GetFields(Declared).Where(f => !f.IsSpecialName && ReflectionAdapter.Crosses(f.FieldType)).ToList();
        // A field or property hides methods of its name from scripts.
        var valueNames = properties.Select(p => p.Name).Concat(fields.Select(f => f.Name)).ToHashSet();
        foreach (var property in properties)
        {
            // The filter above guarantees at least one public accessor, so the setter exists when
            // the getter is missing or not public. Only its static flag is used.
            var accessor = property.GetMethod is { IsPublic: true } get ? get : property.SetMethod!;
            bool canRead = property.GetMethod?.IsPublic == true;
            bool canWrite = property.SetMethod?.IsPublic == true;
            yield return (accessor.IsStatic, false, Value(property.Name, property.PropertyType, canRead ? canWrite ? "read/write" : "read" : "write", enums));
        }
        foreach (var field in fields)
        {
            string access = field.IsLiteral ? "constant " + Literal(field.GetRawConstantValue()) : field.IsInitOnly ? "read" : "read/write";
            yield return (field.IsStatic, false, Value(field.Name, field.FieldType, access, enums));
        }
        // Special names cover property and event accessors and operators, which would otherwise
        // show up as methods.
        var methods = level.GetMethods(Declared)
            .Where(m => !m.IsSpecialName && !valueNames.Contains(m.Name) && Callable(m) && !RestatesObject(m, type));
        foreach (var method in methods)
            yield return (method.IsStatic, true, $"`{method.Name}({Parameters(method, enums)}){Results(method, enums)}`");
    }

    private static string Value(string name, Type type, string access, SortedDictionary<string, Type> enums) =>
        $"`{name}: {Script(type, enums)}` {access}";

    private static string Parameters(MethodBase method, SortedDictionary<string, Type> enums) =>
        string.Join(", ", method.GetParameters().Where(p => !IsOut(p)).Select(p => Parameter(p, enums)));

    private static string Parameter(ParameterInfo parameter, SortedDictionary<string, Type> enums)
    {
        var type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
        // A params array of T is written as its element type. It returns here, before default
        // values are considered.
        if (parameter.IsDefined(typeof(ParamArrayAttribute)))
            return $"...{parameter.Name}: {Script(type.GetElementType()!, enums)}";
        string text = $"{parameter.Name}: {Script(type, enums)}";
        if (!parameter.IsOptional)
            return text;
        // A parameter can be optional without carrying a default value, for example through the
        // Optional attribute alone; it then shows the word default.
        return text + " = " + (parameter.HasDefaultValue ? Literal(parameter.DefaultValue, type) : "default");
    }

    /// <summary>
    /// A method bool TryGet(string key, out int value) ends in -&gt; (boolean, value: integer); a
    /// void method without by-reference parameters adds nothing.
    /// </summary>
    private static string Results(MethodInfo method, SortedDictionary<string, Type> enums)
    {
        var results = new List<string>();
        if (method.ReturnType != typeof(void))
            results.Add(Script(method.ReturnType, enums));
        results.AddRange(method.GetParameters().Where(p => p.ParameterType.IsByRef)
            .Select(p => $"{p.Name}: {Script(p.ParameterType.GetElementType()!, enums)}"));
        return results.Count switch
        {
            0 => "",
            1 => " -> " + results[0],
            _ => " -> (" + string.Join(", ", results) + ")",
        };
    }

    /// <summary>
    /// Member types should be rendered through here rather than by ScriptTypeNames directly, or
    /// their enumerations would be missing from the reference.
    /// </summary>
    private static string Script(Type type, SortedDictionary<string, Type> enums)
    {
        Note(type, enums);
        return ScriptTypeNames.Of(type);
    }

    private static void Note(Type type, SortedDictionary<string, Type> enums)
    {
        // Array and by-reference wrappers come off first, then the nullable, so an array of a
        // nullable enumeration still records the enumeration. Repeats are ignored by TryAdd.
        while (type.HasElementType)
            type = type.GetElementType()!;
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsEnum)
            enums.TryAdd(ScriptTypeNames.HostName(type), type);
    }

    /// <summary>What the binding layer can call: no open generics, no stack-only or pointer types.</summary>
    private static bool Callable(MethodBase method)
    {
        static bool Crosses(Type type) => ReflectionAdapter.Crosses(type.IsByRef ? type.GetElementType()! : type);
        return !method.ContainsGenericParameters
            && (method is not MethodInfo info || Crosses(info.ReturnType))
            && method.GetParameters().All(p => Crosses(p.ParameterType));
    }

    /// <summary>Overrides of Equals, GetHashCode and ToString() behave as System.Object's section says.</summary>
    private static bool RestatesObject(MethodInfo method, Type type) =>
        type != typeof(object) && method.GetBaseDefinition().DeclaringType == typeof(object);

    /// <summary>
    /// A ref parameter has neither flag and one marked both In and Out fails the last test, so both
    /// stay in the parameter list as well as the results.
    /// </summary>
    private static bool IsOut(ParameterInfo parameter) => parameter.ParameterType.IsByRef && parameter.IsOut && !parameter.IsIn;

    /// <summary>
    /// The enumeration case must precede IFormattable, which enumerations and numbers both
    /// implement. A value without a name of its own, such as a combination of flags, falls back to
    /// its converted text. The invariant culture keeps 0.5 the same on every machine.
    /// </summary>
    private static string Literal(object? value, Type? type = null) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string s => $"\"{s}\"",
        _ when type is { IsEnum: true } => Enum.GetName(type, value) ?? Convert.ToString(value, CultureInfo.InvariantCulture)!,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
