/*
 * Turns a component type and a dotted path into a pair of compiled delegates that carry any
 * supported number as a float. For looks the pair up in a shared concurrent cache and runs Build
 * on a miss. Build resolves the path one public member at a time, checks that the end can be
 * written, then compiles a getter and a setter from expression trees. Both delegates take the
 * component as a plain object and cast it, so pass an instance of the type the accessor was built
 * for.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Reads and writes one number below a component by a dotted member path ("color.r", "material.color.r"),
/// through delegates compiled once per component type and path, so animating costs no reflection per frame.
/// </summary>
internal sealed class MemberAccessor
{
    /// <summary>
    /// Null results are kept too, so a path that failed to resolve is not searched again. Threads
    /// racing on a new key may each run Build, but one result is stored and returned to them.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberAccessor?> cache = new();

    private MemberAccessor(Func<object, float> read, Action<object, float> write)
    {
        Read = read;
        Write = write;
    }

    public Func<object, float> Read { get; }

    public Action<object, float> Write { get; }

    /// <summary>The accessor, or null when the path names no writable float, int or bool member.</summary>
    public static MemberAccessor? For(Type componentType, string path) =>
        cache.GetOrAdd((componentType, path), static key => Build(key.Item1, key.Item2));

    private static MemberAccessor? Build(Type componentType, string path)
    {
        var names = path.Split('.');
        var members = new MemberInfo[names.Length];
        var type = componentType;
        for (int i = 0; i < names.Length; i++)
        {
            var member = FindMember(type, names[i]);
            if (member is null)
                return null;
            members[i] = member;
            type = TypeOf(member);
        }
        // Double passes as well; enums and other numeric types do not.
        if (type != typeof(float) && type != typeof(int) && type != typeof(bool) && type != typeof(double))
            return null;
        if (!CanWrite(members[^1]))
            return null;

        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        // holders[i] is the expression that members[i] is accessed on. For "material.color.r"
        // these are the component, its material and that material's color.
        var holders = new List<Expression> { Expression.Convert(target, componentType) };
        for (int i = 0; i < members.Length - 1; i++)
            holders.Add(Expression.MakeMemberAccess(holders[^1], members[i]));
        var read = Expression.Lambda<Func<object, float>>(ToFloat(Expression.MakeMemberAccess(holders[^1], members[^1])), target).Compile();

        // Values of struct type are copies: change the copy, then store it back into the nearest object that holds it.
        int owner = holders.Count - 1;
        // With "material.color.r" this steps back from color, a struct, to material if that is a
        // class, giving owner 1.
        while (owner > 0 && holders[owner].Type.IsValueType)
            owner--;
        // Only members from the owner down get stored back; those before it are just read and may
        // lack a setter.
        for (int i = owner; i < members.Length - 1; i++)
        {
            if (!CanWrite(members[i]))
                return null;
        }
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression holder = holders[owner];
        for (int i = owner; i < members.Length - 1; i++)
        {
            // Each struct level gets its own local, copied from the level above, so the assignment
            // below changes a variable.
            var local = Expression.Variable(TypeOf(members[i]));
            locals.Add(local);
            body.Add(Expression.Assign(local, Expression.MakeMemberAccess(holder, members[i])));
            holder = local;
        }
        body.Add(Expression.Assign(Expression.MakeMemberAccess(holder, members[^1]), FromFloat(value, type)));
        // Innermost first, so each outer copy already holds the changed inner one when it is
        // stored in turn.
        for (int i = locals.Count - 1; i >= 0; i--)
        {
            Expression outer = i == 0 ? holders[owner] : locals[i - 1];
            body.Add(Expression.Assign(Expression.MakeMemberAccess(outer, members[owner + i]), locals[i]));
        }
        var write = Expression.Lambda<Action<object, float>>(Expression.Block(locals, body), target, value).Compile();
        return new MemberAccessor(read, write);
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (type.GetField(name, flags) is { } field)
            return field;
        if (type.GetProperty(name, flags) is { CanRead: true } property && property.GetIndexParameters().Length == 0)
            return property;
        return null;
    }

    private static Type TypeOf(MemberInfo member) => member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;

    private static bool CanWrite(MemberInfo member) => member switch
    {
        FieldInfo field => !field.IsInitOnly && !field.IsLiteral,
        PropertyInfo property => property.SetMethod is { IsPublic: true },
        _ => false,
    };

    private static Expression ToFloat(Expression value) => value.Type == typeof(bool)
        ? Expression.Condition(value, Expression.Constant(1f), Expression.Constant(0f))
        : Expression.Convert(value, typeof(float));

    // Whole numbers round to the nearest and flags are set by any value other than 0, as sampled curves rarely land exactly.
    private static Expression FromFloat(Expression value, Type type)
    {
        if (type == typeof(bool))
            return Expression.NotEqual(value, Expression.Constant(0f));
        // A bare conversion would truncate 2.9 to 2. Round sends midpoints to the even neighbour,
        // so 2.5 gives 2 and 3.5 gives 4.
        if (type == typeof(int))
            return Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, value), typeof(int));
        return Expression.Convert(value, type);
    }
}
