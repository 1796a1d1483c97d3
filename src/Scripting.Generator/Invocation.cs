using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator;

/// <summary>
/// The typed call of one method or constructor: its arguments read into locals (omitted optional ones take their
/// defaults), the call, and its result pushed.
/// </summary>
internal sealed class Invocation
{
    private Invocation(string countCheck, string body, string signature)
    {
        CountCheck = countCheck;
        Body = body;
        Signature = signature;
    }

    /// <summary>Throws the reflection path's message when the argument count does not fit; needed when nothing chose by count.</summary>
    public string CountCheck { get; }

    /// <summary>Statements that read the arguments, call, push the result and return the number of results.</summary>
    public string Body { get; }

    /// <summary>An expression creating the <c>OverloadSignature</c> that overload choice scores.</summary>
    public string Signature { get; }

    /// <summary>The call, or null when a parameter has a shape only the reflection path handles (by-ref, params).</summary>
    public static Invocation? TryCreate(ImmutableArray<IParameterSymbol> parameters, string name, string callee,
        ValueCode? result, IAssemblySymbol compiling)
    {
        int required = 0;
        var reads = new StringBuilder();
        var types = new StringBuilder();
        for (int i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i];
            if (parameter.RefKind != RefKind.None || parameter.IsParams || ValueCode.For(parameter.Type, compiling) is not { } value)
                return null;
            string prefix = $"bad argument #{i + 1} to '{name}' (";
            if (parameter.IsOptional)
            {
                string read = value.Read("arg" + i, $"firstArg + {i}", prefix, ")", declare: false);
                reads.Append($"                {value.TypeName} arg{i} = {DefaultOf(parameter, value.TypeName)};\n")
                    .Append($"                if (argCount > {i})\n                {{\n")
                    .Append("                    ").Append(read.Replace("\n", "\n    ")).Append("\n                }\n");
            }
            else
            {
                required = i + 1;
                reads.Append("                ").Append(value.Read("arg" + i, $"firstArg + {i}", prefix, ")")).Append('\n');
            }
            types.Append(i == 0 ? "" : ", ").Append($"typeof({value.TypeName})");
        }
        string invocation = $"{callee}({string.Join(", ", parameters.Select((_, i) => "arg" + i))})";
        string body = result == null
            ? $"{reads}                {invocation};\n                return 0;\n"
            : $"{reads}                {result.TypeName} result = {invocation};\n                {result.Push("result")}\n                return 1;\n";
        string countMessage = required == parameters.Length
            ? $"\"'{name}' takes {required} arguments, got \" + argCount"
            : $"\"'{name}' takes {required} to {parameters.Length} arguments, got \" + argCount";
        string countCheck = $"                if (argCount < {required} || argCount > {parameters.Length}) throw new global::System.InvalidOperationException({countMessage});\n";
        string signature = $"new global::Scripting.OverloadSignature(new global::System.Type[] {{ {types} }}, {required})";
        return new Invocation(countCheck, body, signature);
    }

    private static string DefaultOf(IParameterSymbol parameter, string typeName)
    {
        if (!parameter.HasExplicitDefaultValue || parameter.ExplicitDefaultValue == null)
            return $"default({typeName})";
        // Infinities and NaN have no literal: FormatPrimitive would write the bare word "Infinity".
        string literal = parameter.ExplicitDefaultValue switch
        {
            float f when float.IsNaN(f) => "float.NaN",
            float f when float.IsInfinity(f) => f > 0 ? "float.PositiveInfinity" : "float.NegativeInfinity",
            double d when double.IsNaN(d) => "double.NaN",
            double d when double.IsInfinity(d) => d > 0 ? "double.PositiveInfinity" : "double.NegativeInfinity",
            var value => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatPrimitive(value, quoteStrings: true, useHexadecimalNumbers: false),
        };
        return $"({typeName})({literal})";
    }
}
