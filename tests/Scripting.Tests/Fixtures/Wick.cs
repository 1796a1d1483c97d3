// Listed rather than marked, as types of assemblies that cannot see the attribute are.
[assembly: Scripting.ScriptVisible(typeof(Scripting.Tests.Wick))]

namespace Scripting.Tests;

public sealed class Wick
{
    public double Length { get; set; } = 2.5;
}
