namespace Engine;

/// <summary>
/// A scene or template file, read and checked once; <see cref="Instantiate"/> builds its objects
/// as often as asked, each build with its own objects and values.
/// </summary>
public sealed class SceneDocument
{
    private readonly string[] tags;
    private readonly KeyValuePair<int, string>[] layers;
    private readonly ObjectPlan[] roots;
    private readonly int objectCount;

    internal SceneDocument(string sourceName, string[] tags, KeyValuePair<int, string>[] layers, ObjectPlan[] roots, int objectCount)
    {
        SourceName = sourceName;
        this.tags = tags;
        this.layers = layers;
        this.roots = roots;
        this.objectCount = objectCount;
    }

    /// <summary>The file it was read from, or the name given to <see cref="SceneFile.Parse"/>.</summary>
    public string SourceName { get; }

    /// <summary>How many objects <see cref="Instantiate"/> makes at the top level.</summary>
    public int RootCount => roots.Length;

    /// <summary>
    /// Builds the file's roots under <paramref name="parent"/>, or as roots of the active scene.
    /// Every field and reference is set before any creation hook runs; then each root takes its
    /// own active flag, so Awake and OnEnable run in hierarchy order.
    /// </summary>
    public GameObject[] Instantiate(Transform? parent = null)
    {
        foreach (var tag in tags)
            Tags.Add(tag);
        foreach (var (layer, name) in layers)
            LayerMask.SetLayerName(layer, name);
        var build = new SceneBuild(SourceName, objectCount);
        var built = new GameObject[roots.Length];
        try
        {
            for (int i = 0; i < roots.Length; i++)
            {
                var root = new GameObject(roots[i].Name, roots[i].TransformType);
                root.SetActive(false);
                built[i] = root;
                if (parent is not null)
                    root.transform.SetParent(parent, false);
                Create(roots[i], root, build);
            }
            foreach (var root in roots)
                SetMembers(root, build);
        }
        catch
        {
            foreach (var root in built)
                EngineObject.DestroyImmediate(root);
            throw;
        }
        for (int i = 0; i < roots.Length; i++)
            built[i].SetActive(roots[i].Active);
        return built;
    }

    private void Create(ObjectPlan plan, GameObject gameObject, SceneBuild build)
    {
        build.Objects[plan.Index] = gameObject;
        try
        {
            gameObject.tag = plan.Tag;
        }
        catch (ArgumentException e)
        {
            throw new SceneFileException(SourceName, plan.Path + ".tag", null, e.Message, e);
        }
        gameObject.layer = plan.Layer;
        var components = new Component[plan.Components.Length];
        for (int i = 0; i < components.Length; i++)
        {
            var component = plan.Components[i];
            try
            {
                components[i] = gameObject.AddComponent(component.Type);
            }
            catch (Exception e) when (e is not SceneFileException)
            {
                throw new SceneFileException(SourceName, component.Path, null, $"cannot add {component.Type.FullName}: {e.Message}", e);
            }
            if (component.Enabled is { } enabled)
                ((Behaviour)components[i]).enabled = enabled;
        }
        build.Components[plan.Index] = components;
        foreach (var childPlan in plan.Children)
        {
            var child = new GameObject(childPlan.Name, childPlan.TransformType);
            child.SetActive(childPlan.Active);
            child.transform.SetParent(gameObject.transform, false);
            Create(childPlan, child, build);
        }
    }

    private static void SetMembers(ObjectPlan plan, SceneBuild build)
    {
        var gameObject = build.Objects[plan.Index];
        foreach (var member in plan.TransformMembers)
            member.ApplyTo(gameObject.transform, build);
        var components = build.Components[plan.Index];
        for (int i = 0; i < components.Length; i++)
        {
            foreach (var field in plan.Components[i].Fields)
                field.ApplyTo(components[i], build);
        }
        foreach (var child in plan.Children)
            SetMembers(child, build);
    }
}
