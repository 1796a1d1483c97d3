namespace Tools.Tests;

/// <summary>Tests that measure the whole process's heap: they run alone, after the tests that run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessMemory
{
    public const string Name = "process memory";
}
