/*
 * Finds the types to adapt by two routes, the attribute on a type declaration and the attribute on
 * the assembly, and merges them into one list. AdapterWriter turns each symbol into an adapter, or
 * null, while the syntax is examined, so later stages work on adapters and not on symbols. The
 * merged list feeds one output step, which writes a source per adapter and then a registration
 * source covering them all.
 */
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Scripting.Generator;

/// <summary>
/// Writes an adapter for every type marked <c>[ScriptVisible]</c> or listed by <c>[assembly: ScriptVisible(typeof(T))]</c>,
/// and a module initializer that registers them, so scripts reach those types without reflection.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ScriptAdapterGenerator : IIncrementalGenerator
{
    private const string MarkerName = "Scripting.ScriptVisibleAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var marked = context.SyntaxProvider.ForAttributeWithMetadataName(
            MarkerName,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.TypeDeclarationSyntax,
            static (attributed, _) => AdapterWriter.TryWrite((INamedTypeSymbol)attributed.TargetSymbol, attributed.SemanticModel.Compilation.Assembly));
        // An assembly-level attribute has the compilation unit as its target node. One unit may
        // carry several, so each unit yields an array that is flattened below; an attribute whose
        // single argument is not a named type is skipped.
        var listed = context.SyntaxProvider.ForAttributeWithMetadataName(
            MarkerName,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.CompilationUnitSyntax,
            static (attributed, _) => attributed.Attributes
                .Select(a => a.ConstructorArguments.Length == 1 ? a.ConstructorArguments[0].Value as INamedTypeSymbol : null)
                .Where(t => t != null)
                .Select(t => AdapterWriter.TryWrite(t!, attributed.SemanticModel.Compilation.Assembly))
                .ToImmutableArray());
        // A type both marked and listed arrives twice, and AddSource throws on a repeated hint
        // name, so one adapter is kept per AdapterName. Ordinal sorting keeps the registration
        // order independent of discovery order and culture.
        var adapters = marked.Collect()
            .Combine(listed.Collect())
            .Select(static (both, _) => both.Left.Concat(both.Right.SelectMany(a => a))
                .Where(a => a != null)
                .Select(a => a!.Value)
                .GroupBy(a => a.AdapterName)
                .Select(g => g.First())
                .OrderBy(a => a.AdapterName, System.StringComparer.Ordinal)
                .ToImmutableArray());
        var assemblyName = context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Anonymous");
        context.RegisterSourceOutput(adapters.Combine(assemblyName), static (output, pair) =>
        {
            if (pair.Left.IsEmpty)
                return;
            foreach (var adapter in pair.Left)
                output.AddSource(adapter.HintName, SourceText.From(adapter.Source, Encoding.UTF8));
            output.AddSource("ScriptAdapterRegistration.g.cs",
                SourceText.From(AdapterWriter.WriteRegistration(pair.Right, pair.Left), Encoding.UTF8));
        });
    }
}
