using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Builds the frame's 3D draw list without any window: the cameras that draw into textures first, then the others,
/// each group by ascending depth; per camera the visible renderers (enabled, on a layer the camera draws, bounds in
/// its frustum), opaque ones first, grouped by material and mesh so equal draws sit together, then transparent ones
/// back to front, sorting order first. Reuses its lists, so a steady frame allocates nothing.
/// </summary>
public sealed class SceneRenderer
{
    private static readonly Material fallbackMaterial = new() { name = "Default-Material" };
    // A cached delegate: sorting through an IComparer would wrap it in a new one on every call.
    private static readonly Comparison<MeshDrawCommand> order = CommandOrder.Compare;

    private readonly List<CameraPass> passes = [];
    private readonly List<MeshDrawCommand> commands = [];
    private readonly List<TextDrawCommand> texts = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];

    /// <summary>The camera passes of the last <see cref="Build"/>, in drawing order.</summary>
    public IReadOnlyList<CameraPass> Passes => passes;

    /// <summary>Every pass's draws, each pass's range in order.</summary>
    public IReadOnlyList<MeshDrawCommand> Commands => commands;

    /// <summary>Every pass's 3D texts, by pass, each pass's far to near; a pass draws its texts after its meshes.</summary>
    public IReadOnlyList<TextDrawCommand> Texts => texts;

    /// <summary>The enabled lights of the last frame.</summary>
    public IReadOnlyList<Light> Lights => lights;

    public Color AmbientLight { get; private set; }

    internal void Build(RenderWorld world, int screenWidth, int screenHeight)
    {
        passes.Clear();
        commands.Clear();
        texts.Clear();
        cameras.Clear();
        lights.Clear();
        AmbientLight = world.AmbientLight * world.AmbientIntensity;
        foreach (var light in world.Lights)
        {
            if (light.IsAlive && light.isActiveAndEnabled)
                lights.Add(light);
        }
        foreach (var renderer in world.Renderers)
            renderer.isVisible = false;
        foreach (var camera in world.Cameras)
        {
            if (camera.IsAlive && camera.isActiveAndEnabled)
                InsertInDrawOrder(camera);
        }
        foreach (var camera in cameras)
            AddPass(camera, world.Renderers);
    }

    private void InsertInDrawOrder(Camera camera)
    {
        int index = cameras.Count;
        while (index > 0 && DrawsAfter(cameras[index - 1], camera))
            index--;
        cameras.Insert(index, camera);
    }

    private static bool DrawsAfter(Camera a, Camera b)
    {
        bool aToTexture = a.targetTexture is not null, bToTexture = b.targetTexture is not null;
        if (aToTexture != bToTexture)
            return bToTexture;
        return a.depth > b.depth;
    }

    private void AddPass(Camera camera, List<Renderer> renderers)
    {
        var view = camera.worldToCameraMatrix;
        var projection = camera.projectionMatrix;
        Span<Plane> planes = stackalloc Plane[6];
        GeometryUtility.CalculateFrustumPlanes(projection * view, planes);
        int first = commands.Count;
        var eye = camera.transform.position;
        var forward = camera.transform.forward;
        foreach (var renderer in renderers)
        {
            if (!renderer.IsAlive || !renderer.isActiveAndEnabled || (camera.cullingMask & (1 << renderer.gameObject.layer)) == 0)
                continue;
            if (renderer is TextMesh text)
            {
                AddText(text, planes, eye, forward);
                continue;
            }
            if (renderer.MeshFor(camera, passes.Count) is not { vertexCount: > 0 } mesh)
                continue;
            var model = renderer.DrawMatrix;
            var bounds = Renderer.TransformBounds(mesh.bounds, model);
            if (!GeometryUtility.TestPlanesAABB(planes, bounds))
                continue;
            renderer.isVisible = true;
            var material = renderer.DrawMaterial is { IsAlive: true } chosen ? chosen : fallbackMaterial;
            float depth = Vector3.Dot(bounds.center - eye, forward);
            commands.Add(new MeshDrawCommand(mesh, material, model, renderer, material.IsTransparent, depth));
        }
        CollectionsMarshal.AsSpan(commands)[first..].Sort(order);
        passes.Add(new CameraPass(camera, view, projection, camera.pixelRect, camera.clearFlags, camera.backgroundColor,
            camera.targetTexture, first, commands.Count - first));
    }

    /// <summary>Texts of a pass go after its meshes, far to near, as they blend over what lies behind them.</summary>
    private void AddText(TextMesh text, ReadOnlySpan<Plane> planes, Vector3 eye, Vector3 forward)
    {
        if (string.IsNullOrEmpty(text.text))
            return;
        var bounds = text.bounds;
        if (!GeometryUtility.TestPlanesAABB(planes, bounds))
            return;
        text.isVisible = true;
        float depth = Vector3.Dot(bounds.center - eye, forward);
        var command = new TextDrawCommand(passes.Count, text, text.text, text.transform.localToWorldMatrix, text.color,
            text.EmSize, text.anchor, text.alignment, text.lineSpacing, depth);
        int index = texts.Count;
        while (index > 0 && texts[index - 1].Pass == command.Pass && texts[index - 1].Depth < depth)
            index--;
        texts.Insert(index, command);
    }

    /// <summary>Opaque before transparent; opaque grouped by queue, order, material and mesh; transparent far to near.</summary>
    private static class CommandOrder
    {
        public static int Compare(MeshDrawCommand a, MeshDrawCommand b)
        {
            int c = a.Transparent.CompareTo(b.Transparent);
            if (c != 0)
                return c;
            c = a.Material.renderQueue.CompareTo(b.Material.renderQueue);
            if (c != 0)
                return c;
            c = a.Renderer.sortingLayerID.CompareTo(b.Renderer.sortingLayerID);
            if (c != 0)
                return c;
            c = a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder);
            if (c != 0)
                return c;
            if (a.Transparent)
            {
                c = b.Depth.CompareTo(a.Depth);
                if (c != 0)
                    return c;
            }
            else
            {
                // Names first: ids depend on what was made before, names do not, so every load of a scene draws alike.
                c = string.CompareOrdinal(a.Material.name, b.Material.name);
                if (c != 0)
                    return c;
                c = a.Material.GetInstanceID().CompareTo(b.Material.GetInstanceID());
                if (c != 0)
                    return c;
                c = string.CompareOrdinal(a.Mesh.name, b.Mesh.name);
                if (c != 0)
                    return c;
                c = a.Mesh.GetInstanceID().CompareTo(b.Mesh.GetInstanceID());
                if (c != 0)
                    return c;
            }
            return a.Renderer.GetInstanceID().CompareTo(b.Renderer.GetInstanceID());
        }
    }
}
