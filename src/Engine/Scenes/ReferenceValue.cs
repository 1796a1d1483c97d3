namespace Engine;

/// <summary>A <c>{ "ref": "id" }</c> value: resolved to a place in the file once the whole file is read, to an object of the build when built.</summary>
internal sealed class ReferenceValue(string id, Type memberType, string path) : ValueNode
{
    public const int ToObject = -1;
    public const int ToTransform = -2;

    public string Id { get; } = id;
    public Type MemberType { get; } = memberType;
    public string Path { get; } = path;

    /// <summary>Pre-order index of the target object in the file.</summary>
    public int ObjectIndex { get; set; }

    /// <summary>Index into the object's components, or <see cref="ToObject"/> or <see cref="ToTransform"/>.</summary>
    public int ComponentIndex { get; set; }

    public override object? Create(SceneBuild build)
    {
        var target = build.Objects[ObjectIndex];
        return ComponentIndex switch
        {
            ToObject => target,
            ToTransform => target.transform,
            _ => build.Components[ObjectIndex][ComponentIndex],
        };
    }
}
