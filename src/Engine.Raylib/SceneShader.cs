namespace Engine.Raylib;

using Raylib_cs;

/// <summary>One compiled scene shader with the Raylib material that carries it and its uniform locations.</summary>
/// <remarks>Window thread only.</remarks>
internal sealed unsafe class SceneShader : IDisposable
{
    private const int InstanceTransformSlot = (int)ShaderLocationIndex.BoneMatrices + 1;

    private readonly int tiling;
    private readonly int lightCount;
    private readonly int lightPosition;
    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int ambient;
    private readonly int viewPosition;
    private readonly Texture2D whiteTexture;
    private Material material;

    public SceneShader(string vertex, string fragment, bool instanced)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("A scene shader did not compile; see the GL log above");
        if (instanced)
        {
            // Raylib reads the instance matrices' attribute from the model slot, or from the slot after the bone
            // matrices in newer releases; both point at it.
            int attribute = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = attribute;
            shader.Locs[InstanceTransformSlot] = attribute;
        }
        tiling = Raylib.GetShaderLocation(shader, "tiling");
        lightCount = Raylib.GetShaderLocation(shader, "lightCount");
        lightPosition = Raylib.GetShaderLocation(shader, "lightPosition");
        lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        ambient = Raylib.GetShaderLocation(shader, "ambient");
        viewPosition = Raylib.GetShaderLocation(shader, "viewPos");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        whiteTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public Material Material => material;

    /// <summary>Sets the light uniforms once per camera pass.</summary>
    public void SetLights(ReadOnlySpan<System.Numerics.Vector4> positions, ReadOnlySpan<System.Numerics.Vector4> directions,
        ReadOnlySpan<System.Numerics.Vector4> colors, int count, System.Numerics.Vector3 ambientLight, System.Numerics.Vector3 eye)
    {
        if (lightCount < 0)
            return;
        var shader = material.Shader;
        Raylib.SetShaderValue(shader, lightCount, count, ShaderUniformDataType.Int);
        fixed (System.Numerics.Vector4* p = positions)
            Raylib.SetShaderValueV(shader, lightPosition, p, ShaderUniformDataType.Vec4, positions.Length);
        fixed (System.Numerics.Vector4* d = directions)
            Raylib.SetShaderValueV(shader, lightDirection, d, ShaderUniformDataType.Vec4, directions.Length);
        fixed (System.Numerics.Vector4* c = colors)
            Raylib.SetShaderValueV(shader, lightColor, c, ShaderUniformDataType.Vec4, colors.Length);
        Raylib.SetShaderValue(shader, ambient, ambientLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, viewPosition, eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>Points the material at the colour, texture and texture placement of one draw.</summary>
    public void SetSurface(Engine.Color color, Texture2D? texture, System.Numerics.Vector4 placement)
    {
        ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = color.ToRaylib();
        albedo.Texture = texture ?? whiteTexture;
        Raylib.SetShaderValue(material.Shader, tiling, placement, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(material.Shader);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = whiteTexture;
        // The material's own default shader was replaced; free only its maps.
        Raylib.MemFree(material.Maps);
    }
}
