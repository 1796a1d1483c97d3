namespace Engine;

/// <summary>One member set to one value, with the place in the file it came from for errors at build time.</summary>
internal sealed record MemberAssignment(MemberSetter Member, ValueNode Value, string Path)
{
    public void ApplyTo(object target, SceneBuild build)
    {
        try
        {
            Member.Set(target, Value.Create(build));
        }
        catch (Exception e) when (e is not SceneFileException)
        {
            throw new SceneFileException(build.SourceName, Path, null, e.Message, e);
        }
    }
}
