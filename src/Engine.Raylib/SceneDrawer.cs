/*
 * Walks the scene's passes in order and turns each pass's slice of the shared command list into GL
 * draws. Draw picks the render target, DrawPass sets viewport, matrices, culling and lights, and
 * Prepare chooses one of four shaders and loads the surface into that shader's own material. That
 * material is overwritten by the next Prepare on the same shader, so its mesh must be drawn first.
 * The light arrays and the instance buffer are reused from pass to pass. RequireGlyphs has to run
 * earlier in the frame than Draw, since the texts are drawn from the finished atlas.
 */
namespace Engine.Raylib;

using Raylib_cs;

/// <summary>
/// Draws the scene draw list: each camera pass into its texture or its part of the screen, cleared as the camera
/// asks, with the lights set once per pass. Runs of equal opaque mesh and material become one instanced draw; the
/// pass's 3D texts go last.
/// </summary>
/// <remarks>Window thread only.</remarks>
internal sealed unsafe class SceneDrawer(TextMeshDrawer texts) : IDisposable
{
    private const uint DepthBufferBit = 0x00000100;
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>
    /// Instancing decides the vertex stage and lighting the fragment stage, which gives these four
    /// pairs; Prepare selects among them.
    /// </summary>
    private readonly SceneShader lit = new(SceneShaderSource.Vertex, SceneShaderSource.LitFragment, instanced: false);
    private readonly SceneShader litInstanced = new(SceneShaderSource.InstancedVertex, SceneShaderSource.LitFragment, instanced: true);
    private readonly SceneShader unlit = new(SceneShaderSource.Vertex, SceneShaderSource.UnlitFragment, instanced: false);
    private readonly SceneShader unlitInstanced = new(SceneShaderSource.InstancedVertex, SceneShaderSource.UnlitFragment, instanced: true);
    /// <summary>
    /// Slots past the current light count keep values from earlier passes. That does no harm
    /// because the shader loops only up to lightCount.
    /// </summary>
    private readonly System.Numerics.Vector4[] lightPositions = new System.Numerics.Vector4[SceneShaderSource.MaxLights];
    private readonly System.Numerics.Vector4[] lightDirections = new System.Numerics.Vector4[SceneShaderSource.MaxLights];
    private readonly System.Numerics.Vector4[] lightColors = new System.Numerics.Vector4[SceneShaderSource.MaxLights];
    /// <summary>
    /// Grows but never shrinks: from 64, a run of 100 makes it 128 and a run of 300 makes it 300.
    /// </summary>
    private System.Numerics.Matrix4x4[] instances = new System.Numerics.Matrix4x4[64];

    /// <summary>Draws every pass; afterwards the screen's 2D drawing state is back for the UI.</summary>
    public void Draw(SceneRenderer scene, TextureCache textures, MeshCache meshes, int screenWidth, int screenHeight)
    {
        for (int index = 0; index < scene.Passes.Count; index++)
        {
            var pass = scene.Passes[index];
            if (pass.Target is { } target)
            {
                // The target is fetched inside the loop because GetTarget may have to create or
                // replace it first.
                var gpu = textures.GetTarget(target);
                Raylib.BeginTextureMode(gpu);
                DrawPass(pass, index, scene, textures, meshes);
                Raylib.EndTextureMode();
            }
            else
            {
                DrawPass(pass, index, scene, textures, meshes);
            }
        }
        // A pass leaves the viewport at its own rectangle, which would squeeze the UI into that
        // part of the window.
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    /// <summary>Notes the glyphs the scene's texts need, before the font's atlas is refreshed.</summary>
    public void RequireGlyphs(SceneRenderer scene) => texts.Require(scene);

    public void Dispose()
    {
        lit.Dispose();
        litInstanced.Dispose();
        unlit.Dispose();
        unlitInstanced.Dispose();
    }

    private void DrawPass(in CameraPass pass, int index, SceneRenderer scene, TextureCache textures, MeshCache meshes)
    {
        // The casts drop fractions, so a width of 0.6 becomes 0 and the pass is skipped before any
        // GL state has changed.
        var viewport = pass.PixelRect;
        int x = (int)viewport.x, y = (int)viewport.y, width = (int)viewport.width, height = (int)viewport.height;
        if (width <= 0 || height <= 0)
            return;
        // Raylib queues shapes and draws them later. Whatever is queued must go out before the
        // clear and the new viewport, or it would land on top of this pass with the wrong state.
        Rlgl.DrawRenderBatchActive();
        Clear(pass, x, y, width, height);
        // A neutral 3D mode pushes the 2D projection; the pass's own matrices replace it until EndMode3D pops it.
        Raylib.BeginMode3D(new Camera3D { Up = System.Numerics.Vector3.UnitY, FovY = 60f, Target = -System.Numerics.Vector3.UnitZ });
        Rlgl.Viewport(x, y, width, height);
        // These must follow BeginMode3D, which loads matrices of its own; DrawMesh and
        // DrawMeshInstanced read whichever are current.
        Rlgl.SetMatrixProjection(pass.Projection.ToRaylib());
        Rlgl.SetMatrixModelView(pass.View.ToRaylib());
        // Engine triangles turn clockwise on screen, which GL takes for back faces: cull GL's front instead.
        Rlgl.SetCullFace(CullFront);
        SetLights(scene, pass.Camera.transform.position);

        // One past the pass's last command, so a run cannot reach into the next pass. For opaque A
        // A A B the loop draws three instances at once, then B alone.
        int end = pass.FirstCommand + pass.CommandCount;
        for (int i = pass.FirstCommand; i < end;)
        {
            var command = scene.Commands[i];
            int run = RunLength(scene.Commands, i, end);
            if (command.Transparent)
            {
                // Depth is still tested but not written, so a transparent surface does not hide
                // what is drawn behind it later. The batch is flushed on both sides so that queued
                // geometry is drawn under the mask it was queued for.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                DrawOne(command, textures, meshes);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }
            else if (run > 1)
            {
                DrawInstanced(scene.Commands, i, run, textures, meshes);
            }
            else
            {
                DrawOne(command, textures, meshes);
            }
            // RunLength does not look at the first command's own Transparent flag, so its result
            // is ignored for a transparent one. Advancing by one keeps the list's order for
            // blending.
            i += command.Transparent ? 1 : run;
        }
        texts.Draw(scene.Texts, index);
        // The flush comes before the cull face is restored, because geometry still queued here is
        // wound for front culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    private static void Clear(in CameraPass pass, int x, int y, int width, int height)
    {
        if (pass.ClearFlags == CameraClearFlags.Nothing)
            return;
        // A GL clear ignores the viewport but obeys the scissor box, so without it one camera
        // would wipe the whole target. It also obeys the depth mask, which DrawPass therefore
        // leaves switched on.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
        if (pass.ClearFlags == CameraClearFlags.Depth)
        {
            // Colour stays, so this camera draws over the earlier passes' picture without being
            // hidden by their depth.
            GL.Clear(DepthBufferBit);
        }
        else
        {
            var color = pass.BackgroundColor.ToRaylib();
            // Alpha is forced to opaque whatever the background colour holds. The call after it
            // clears depth together with colour.
            Rlgl.ClearColor(color.R, color.G, color.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
    }

    private void SetLights(SceneRenderer scene, Vector3 eye)
    {
        int count = 0;
        foreach (var light in scene.Lights)
        {
            // Lights beyond the limit are dropped in list order, not by distance or brightness.
            if (count == SceneShaderSource.MaxLights)
                break;
            var t = light.transform;
            var position = t.position;
            var forward = t.forward;
            var color = light.color * light.intensity;
            // The spare fourth components carry the light's type, the spot's cosine and the range,
            // in the layout LitFragment unpacks. A 60 degree spot stores cos 30, about 0.866.
            lightPositions[count] = new(position.x, position.y, position.z, (float)light.type);
            lightDirections[count] = new(forward.x, forward.y, forward.z, MathF.Cos(light.spotAngle * 0.5f * Mathf.Deg2Rad));
            lightColors[count] = new(color.r, color.g, color.b, light.range);
            count++;
        }
        var ambient = scene.AmbientLight;
        var ambientLight = new System.Numerics.Vector3(ambient.r, ambient.g, ambient.b);
        var eyePosition = new System.Numerics.Vector3(eye.x, eye.y, eye.z);
        // The unlit pair is left out because its fragment stage has no light uniforms.
        lit.SetLights(lightPositions, lightDirections, lightColors, count, ambientLight, eyePosition);
        litInstanced.SetLights(lightPositions, lightDirections, lightColors, count, ambientLight, eyePosition);
    }

    /// <summary>How many commands from <paramref name="start"/> on draw the same opaque mesh with the same material.</summary>
    private static int RunLength(IReadOnlyList<MeshDrawCommand> commands, int start, int end)
    {
        // The result is at least 1. Mesh and material are compared by reference and only between
        // neighbours, so an equal but separate material, or another mesh in between, ends the run.
        var first = commands[start];
        int i = start + 1;
        while (i < end && !commands[i].Transparent && ReferenceEquals(commands[i].Mesh, first.Mesh) && ReferenceEquals(commands[i].Material, first.Material))
            i++;
        return i - start;
    }

    private void DrawOne(in MeshDrawCommand command, TextureCache textures, MeshCache meshes)
    {
        var shader = Prepare(command.Material, textures, instanced: false);
        var model = command.Model.ToRaylib();
        // A mesh may be held as several GPU pieces, which share one matrix and one surface.
        foreach (var piece in meshes.Get(command.Mesh))
            Raylib.DrawMesh(piece, shader.Material, model);
    }

    private void DrawInstanced(IReadOnlyList<MeshDrawCommand> commands, int start, int count, TextureCache textures, MeshCache meshes)
    {
        // The old contents need not be copied over, since the loop below refills the first count
        // entries.
        if (instances.Length < count)
            instances = new System.Numerics.Matrix4x4[Math.Max(count, instances.Length * 2)];
        for (int i = 0; i < count; i++)
            instances[i] = commands[start + i].Model.ToRaylib();
        // The first command's material serves the whole run, because RunLength admitted only
        // commands that share it.
        var shader = Prepare(commands[start].Material, textures, instanced: true);
        // Pinned because Raylib reads the matrices through a raw pointer during the calls.
        fixed (System.Numerics.Matrix4x4* transforms = instances)
        {
            foreach (var piece in meshes.Get(commands[start].Mesh))
                Raylib.DrawMeshInstanced(piece, shader.Material, transforms, count);
        }
    }

    private SceneShader Prepare(Engine.Material material, TextureCache textures, bool instanced)
    {
        var shader = material.shader.isLit ? (instanced ? litInstanced : lit) : (instanced ? unlitInstanced : unlit);
        // A missing or destroyed texture gives null, for which SetSurface puts in the white
        // texture, so the plain colour shows.
        Texture2D? texture = material.mainTexture is { IsAlive: true } image ? textures.Get(image) : null;
        // The flipped case works out as 1 - (v * scale + offset): with scale 2 and offset 0.25, v
        // = 0.5 gives -1 + 0.75 = -0.25.
        var scale = material.mainTextureScale;
        var offset = material.mainTextureOffset;
        // Uploaded images run top-down, render targets bottom-up: flip v for the first kind only.
        var placement = material.mainTexture is Engine.RenderTexture
            ? new System.Numerics.Vector4(scale.x, scale.y, offset.x, offset.y)
            : new System.Numerics.Vector4(scale.x, -scale.y, offset.x, 1f - offset.y);
        shader.SetSurface(material.color, texture, placement);
        return shader;
    }
}
