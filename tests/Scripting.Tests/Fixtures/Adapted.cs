namespace Scripting.Tests;

/// <summary>A type with a registered adapter; reflection would expose its field as 1.</summary>
public sealed class Adapted
{
    public int answer = 1;
}
