/*
 * Forms a tree through Children, with values set only at initialisation; Active, Tag and Layer
 * fall back to true, Tags.Untagged and 0 when the initialiser leaves them out.
 */
namespace Engine;

/// <summary>One object of a file, checked and ready to build.</summary>
internal sealed class ObjectPlan
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public bool Active { get; init; } = true;
    public string Tag { get; init; } = Tags.Untagged;
    public int Layer { get; init; }
    public required Type TransformType { get; init; }
    public required MemberAssignment[] TransformMembers { get; init; }
    public required ComponentPlan[] Components { get; init; }
    public required ObjectPlan[] Children { get; init; }
    public required string Path { get; init; }
}
