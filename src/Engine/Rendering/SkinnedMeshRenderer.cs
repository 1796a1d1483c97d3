namespace Engine;

/// <summary>Draws a mesh meant to be deformed by bones; the engine draws its bind pose, unskinned.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Bounds? m_localBounds;

    public Mesh? sharedMesh { get; set; }

    public Transform[] bones { get; set; } = [];

    public Transform? rootBone { get; set; }

    public bool updateWhenOffscreen { get; set; }

    public override Bounds localBounds => m_localBounds ?? sharedMesh?.bounds ?? default;

    public void SetLocalBounds(Bounds value) => m_localBounds = value;

    internal override Mesh? DrawnMesh => sharedMesh;
}
