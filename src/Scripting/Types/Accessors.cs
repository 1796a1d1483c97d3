using System.Linq.Expressions;

namespace Scripting;

/// <summary>Expression pieces shared by the compiled invokers.</summary>
internal static class Accessors
{
    /// <summary>
    /// The instance a member runs on. A struct is used in place inside its box, so setting a field of a
    /// vector held by a script changes that vector.
    /// </summary>
    public static Expression Instance(ParameterExpression target, Type declaringType) =>
        declaringType.IsValueType ? Expression.Unbox(target, declaringType) : Expression.Convert(target, declaringType);
}
