namespace Engine;

/// <summary>A template of a hierarchy, read once from a template file and built as often as asked.</summary>
public sealed class ObjectTemplate : EngineObject
{
    public SceneDocument document;

    public ObjectTemplate(SceneDocument document)
    {
        this.document = document;
    }

    /// <summary>Builds the hierarchy under <paramref name="parent"/> (or as a scene root) and returns its first root.</summary>
    public GameObject Instantiate(Transform? parent = null) => document.Instantiate(parent)[0];

    internal override void DestroyNow() => MarkDead();
}
