namespace Engine;

internal sealed class ComponentPlan
{
    public required Type Type { get; init; }

    /// <summary>Null when the file leaves the component's own default.</summary>
    public bool? Enabled { get; init; }

    public required MemberAssignment[] Fields { get; init; }
    public required string Path { get; init; }
}
