/*
 * Holds the shader text that SceneDrawer compiles into four programs, pairing either vertex stage
 * with either fragment stage. This works because both vertex stages declare the same outputs
 * through VertexBody. Names are the only link to the C# side: SceneShader looks up tiling, the
 * light uniforms and instanceTransform by name, and Raylib binds names such as mvp, matModel,
 * texture0 and colDiffuse itself. Renaming one here without its counterpart leaves that input
 * unset, with no compile error.
 */
namespace Engine.Raylib;

/// <summary>
/// GLSL of the scene shaders. Lit surfaces take ambient light plus a diffuse and a soft specular term from up to
/// <see cref="MaxLights"/> lights; unlit ones show colour times texture. The instanced variants take the model
/// matrix per instance. Everything is in engine world space; only the view matrix turns it into GL's.
/// </summary>
internal static class SceneShaderSource
{
    /// <summary>
    /// Must equal the array length 8 written out in LitFragment, since SceneDrawer sizes its light
    /// arrays by this constant and uploads them whole.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// The version line is left to the users of this block, because GLSL wants it ahead of all
    /// declarations. In tiling, xy is the scale and zw the offset that Prepare packs.
    /// </summary>
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 tiling;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        """;

    /// <summary>
    /// Here mvp already contains the model matrix. The normal is given w = 0 so that translation
    /// cannot shift it.
    /// </summary>
    public const string Vertex = "#version 330\n" + VertexBody + """

        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * tiling.xy + tiling.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp holds no per-instance matrix, so the position is multiplied by instanceTransform
    /// first. The inverse transpose keeps normals upright under uneven scale: stretching x by 2
    /// turns the direction (1, 1, 0) into (0.5, 1, 0) before normalizing.
    /// </summary>
    public const string InstancedVertex = "#version 330\n" + VertexBody + """

        in mat4 instanceTransform;
        void main()
        {
            fragPosition = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * tiling.xy + tiling.zw;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(transpose(inverse(instanceTransform))) * vertexNormal);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Point and spot light fades to zero at the range: halfway there x = 0.5, so reach is 0.5625 /
    /// 7.25, about 0.08. A spot also fades between its edge cosine and a value 20% closer to 1, for
    /// example from 0.866 to 0.893. The 0.0001 floors prevent division by zero when the light sits
    /// on the surface, the range is 0 or the cone has no width. Specular is added after the albedo
    /// product, so black surfaces still show highlights.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lightCount;
        uniform vec4 lightPosition[8];   // w: 0 spot, 1 directional, 2 point
        uniform vec4 lightDirection[8];  // w: cosine of the spot's half angle
        uniform vec4 lightColor[8];      // rgb times intensity, a: range
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(viewPos - fragPosition);
            vec3 diffuse = ambient;
            vec3 specular = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                int type = int(lightPosition[i].w + 0.5);
                vec3 l;
                float reach = 1.0;
                if (type == 1)
                {
                    l = -lightDirection[i].xyz;
                }
                else
                {
                    vec3 d = lightPosition[i].xyz - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 0.0001);
                    float x = clamp(dist / max(lightColor[i].a, 0.0001), 0.0, 1.0);
                    reach = (1.0 - x * x) * (1.0 - x * x) / (1.0 + 25.0 * x * x);
                    if (type == 0)
                    {
                        float outer = lightDirection[i].w;
                        float inner = mix(outer, 1.0, 0.2);
                        reach *= clamp((dot(-l, lightDirection[i].xyz) - outer) / max(inner - outer, 0.0001), 0.0, 1.0);
                    }
                }
                float facing = max(dot(n, l), 0.0);
                diffuse += lightColor[i].rgb * facing * reach;
                if (facing > 0.0)
                    specular += lightColor[i].rgb * pow(max(dot(n, normalize(l + toEye)), 0.0), 32.0) * 0.15 * reach;
            }
            finalColor = vec4(albedo.rgb * diffuse + specular, albedo.a);
        }
        """;

    /// <summary>
    /// Reads neither position nor normal from the vertex stage. With the white texture bound, the
    /// result is the material colour times the vertex colour.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;
}
