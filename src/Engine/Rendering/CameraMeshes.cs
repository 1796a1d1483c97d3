namespace Engine;

/// <summary>
/// One <see cref="CameraMesh"/> per camera pass, so each camera of a frame gets geometry facing it and no pass
/// overwrites what an earlier one will still draw.
/// </summary>
internal sealed class CameraMeshes(string name)
{
    private readonly List<CameraMesh> byPass = [];

    public CameraMesh For(int pass)
    {
        while (byPass.Count <= pass)
            byPass.Add(new CameraMesh(name));
        return byPass[pass];
    }

    /// <summary>Frees the meshes, so the window drops their GPU copies.</summary>
    public void Destroy()
    {
        foreach (var mesh in byPass)
            EngineObject.DestroyImmediate(mesh.Mesh);
        byPass.Clear();
    }
}
