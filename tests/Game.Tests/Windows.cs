namespace Game.Tests;

/// <summary>Tests that open a real window: they take turns with each other and with every other test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Windows
{
    public const string Name = "windows";
}
