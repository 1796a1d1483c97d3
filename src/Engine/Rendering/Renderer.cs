namespace Engine;

/// <summary>
/// Makes an object visible: the base of the mesh, skinned-mesh, line and text renderers. Renderers with a
/// transparent material draw after the opaque ones, back to front; <see cref="sortingOrder"/> decides among equals.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] m_sharedMaterials = [];
    private bool ownsMaterials;

    /// <summary>The first material, shared with every renderer that uses it.</summary>
    public Material? sharedMaterial
    {
        get => m_sharedMaterials.Length > 0 ? m_sharedMaterials[0] : null;
        set
        {
            if (m_sharedMaterials.Length == 0)
                m_sharedMaterials = new Material?[1];
            m_sharedMaterials[0] = value;
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first use so edits touch no other renderer.</summary>
    public Material? material
    {
        get
        {
            MakeMaterialsOwn();
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterials = true;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])m_sharedMaterials.Clone();
        set
        {
            m_sharedMaterials = (Material?[])value.Clone();
            ownsMaterials = false;
        }
    }

    public Material?[] materials
    {
        get
        {
            MakeMaterialsOwn();
            return (Material?[])m_sharedMaterials.Clone();
        }
        set
        {
            m_sharedMaterials = (Material?[])value.Clone();
            ownsMaterials = true;
        }
    }

    /// <summary>The box around what it draws, in world space.</summary>
    public virtual Bounds bounds => TransformBounds(localBounds, transform.localToWorldMatrix);

    /// <summary>The box around what it draws, in the object's own space.</summary>
    public abstract Bounds localBounds { get; }

    public string sortingLayerName { get; set; } = "Default";

    public int sortingLayerID { get; set; }

    /// <summary>Order within the sorting layer; higher draws later.</summary>
    public int sortingOrder { get; set; }

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool receiveShadows { get; set; } = true;

    /// <summary>Whether some camera drew it in the last frame.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>The mesh to draw now, or null when there is nothing to draw.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    /// <summary>The mesh to draw for the camera of pass number <paramref name="pass"/>; renderers that face the camera build theirs here.</summary>
    internal virtual Mesh? MeshFor(Camera camera, int pass) => DrawnMesh;

    /// <summary>Where the drawn mesh sits in the world; identity for geometry that is built in world space.</summary>
    internal virtual Matrix4x4 DrawMatrix => transform.localToWorldMatrix;

    /// <summary>The material to draw with, or null for the engine's default.</summary>
    internal virtual Material? DrawMaterial => m_sharedMaterials.Length > 0 ? m_sharedMaterials[0] : null;

    internal IReadOnlyList<Material?> MaterialList => m_sharedMaterials;

    internal override void HandleEnable() => World.RenderWorld.Renderers.Add(this);

    internal override void HandleDisable()
    {
        World.RenderWorld.Renderers.Remove(this);
        isVisible = false;
    }

    /// <summary>The world box around a local box: its eight corners moved by the matrix.</summary>
    internal static Bounds TransformBounds(Bounds local, Matrix4x4 matrix)
    {
        var center = matrix.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var extents = new Vector3(
            MathF.Abs(matrix.m00) * e.x + MathF.Abs(matrix.m01) * e.y + MathF.Abs(matrix.m02) * e.z,
            MathF.Abs(matrix.m10) * e.x + MathF.Abs(matrix.m11) * e.y + MathF.Abs(matrix.m12) * e.z,
            MathF.Abs(matrix.m20) * e.x + MathF.Abs(matrix.m21) * e.y + MathF.Abs(matrix.m22) * e.z);
        return new Bounds(center, extents * 2f);
    }

    private void MakeMaterialsOwn()
    {
        if (ownsMaterials)
            return;
        ownsMaterials = true;
        for (int i = 0; i < m_sharedMaterials.Length; i++)
        {
            if (m_sharedMaterials[i] is { } shared)
                m_sharedMaterials[i] = new Material(shared) { name = shared.name + " (Instance)" };
        }
    }
}
