using System.Collections.Generic;
using System.Collections.Immutable;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Scripting.Generator;

/// <summary>
/// The typed call of one method or constructor: its arguments read into locals (omitted optional ones take their
/// defaults), the call, and its result pushed.
/// </summary>
internal sealed class Invocation
{
    private Invocation(string countCheck, string body, string signature, bool hasOutputs)
    {
        CountCheck = countCheck;
        Body = body;
        Signature = signature;
        HasOutputs = hasOutputs;
    }

    /// <summary>Throws the reflection path's message when the argument count does not fit; needed when nothing chose by count.</summary>
    public string CountCheck { get; }

    /// <summary>Statements that read the arguments, call, push the result and return the number of results.</summary>
    public string Body { get; }

    /// <summary>An expression creating the <c>OverloadSignature</c> that overload choice scores.</summary>
    public string Signature { get; }

    /// <summary>Whether ref or out parameters push their values after the result.</summary>
    public bool HasOutputs { get; }

    /// <summary>
    /// The call, or null when a parameter has a shape only the reflection path handles (params). Scripts pass every
    /// parameter but the out ones; ref and out values are pushed after the result, as the reflection path does.
    /// </summary>
    public static Invocation? TryCreate(ImmutableArray<IParameterSymbol> parameters, string name, string callee,
        ValueCode? result, IAssemblySymbol compiling)
    {
        int required = 0;
        int passed = 0;
        var reads = new StringBuilder();
        var types = new StringBuilder();
        var arguments = new List<string>();
        var outputs = new List<(string variable, ValueCode value)>();
        for (int i = 0; i < parameters.Length; i++)
        {
            var parameter = parameters[i];
            if (parameter.IsParams || ValueCode.For(parameter.Type, compiling) is not { } value)
                return null;
            string variable = "arg" + i;
            if (parameter.RefKind == RefKind.Out)
            {
                reads.Append($"                {value.TypeName} {variable};\n");
                arguments.Add("out " + variable);
                outputs.Add((variable, value));
                continue;
            }
            int position = passed++;
            string prefix = $"bad argument #{position + 1} to '{name}' (";
            if (parameter.IsOptional)
            {
                string read = value.Read(variable, $"firstArg + {position}", prefix, ")", declare: false);
                reads.Append($"                {value.TypeName} {variable} = {DefaultOf(parameter, value.TypeName)};\n")
                    .Append($"                if (argCount > {position})\n                {{\n")
                    .Append("                    ").Append(read.Replace("\n", "\n    ")).Append("\n                }\n");
            }
            else
            {
                required = position + 1;
                reads.Append("                ").Append(value.Read(variable, $"firstArg + {position}", prefix, ")")).Append('\n');
            }
            types.Append(position == 0 ? "" : ", ").Append($"typeof({value.TypeName})");
            switch (parameter.RefKind)
            {
                case RefKind.Ref:
                    arguments.Add("ref " + variable);
                    outputs.Add((variable, value));
                    break;
                case RefKind.In or RefKind.RefReadOnlyParameter:
                    arguments.Add("in " + variable);
                    break;
                default:
                    arguments.Add(variable);
                    break;
            }
        }
        string invocation = $"{callee}({string.Join(", ", arguments)})";
        var body = new StringBuilder(reads.ToString());
        if (result == null)
            body.Append($"                {invocation};\n");
        else
            body.Append($"                {result.TypeName} result = {invocation};\n                {result.Push("result")}\n");
        foreach (var (variable, value) in outputs)
            body.Append($"                {value.Push(variable)}\n");
        body.Append($"                return {(result == null ? 0 : 1) + outputs.Count};\n");
        string countMessage = required == passed
            ? $"\"'{name}' takes {required} arguments, got \" + argCount"
            : $"\"'{name}' takes {required} to {passed} arguments, got \" + argCount";
        string countCheck = $"                if (argCount < {required} || argCount > {passed}) throw new global::System.InvalidOperationException({countMessage});\n";
        string signature = $"new global::Scripting.OverloadSignature(new global::System.Type[] {{ {types} }}, {required})";
        return new Invocation(countCheck, body.ToString(), signature, outputs.Count > 0);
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
