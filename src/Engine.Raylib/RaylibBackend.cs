namespace Engine.Raylib;

using Raylib_cs;

/// <summary>
/// Draws the engine's frames in a resizable native window: the UI draw list as rectangles,
/// textures and text; plays the frame's mix through the audio device. Frames are paced to <see cref="Application.targetFrameRate"/> inside <see cref="Render"/>.
/// </summary>
/// <remarks>Every member but <see cref="RequestScreenshot"/> runs on the thread that created the backend.</remarks>
public sealed class RaylibBackend : IRenderBackend
{
    private static readonly MouseButton[] MouseButtons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly int windowThread = Environment.CurrentManagedThreadId;
    private readonly TextureCache textures = new();
    private readonly MeshCache meshes = new();
    // Made when a loop attaches the window: the game's own font is found under the loop's data path.
    private DynamicFont? font;
    private SceneDrawer? sceneDrawer;
    private readonly AudioStreamOutput audio = new();
    private volatile string? screenshotPath;
    private int pacedFrameRate;
    private bool disposed;

    /// <summary>Opens the window.</summary>
    public RaylibBackend(int width = 1280, int height = 720, string title = "lantern_hop")
    {
        // Raylib carries on into OpenGL after a failed window and crashes the process, so check first.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(display)
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("Could not open the window: no display (DISPLAY is not set)");
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(display) && !X11Display.Accepts(display))
            throw new InvalidOperationException("Could not open the window: the display " + display + " takes no connection");
        GL.PinLibrary();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        if (!OpenWindow(width, height, title))
            throw new InvalidOperationException("Could not open the window: no display or no OpenGL");
        GL.PinDriver();
        // Esc belongs to the game (it dismisses the script error overlay); the window closes by its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    /// <summary>
    /// A window opened right after another one closed can fail to get its GL context while the X server is still
    /// tearing the old one down; a few tries a moment apart ride that out.
    /// </summary>
    private static bool OpenWindow(int width, int height, string title)
    {
        const int attempts = 5;
        for (int attempt = 1; ; attempt++)
        {
            using (WindowSetupLock.Take())
                Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady())
                return true;
            if (attempt == attempts)
                return false;
            Thread.Sleep(250);
        }
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>The colour the frame starts from.</summary>
    public Engine.Color ClearColor { get; set; } = Engine.Color.black;

    /// <summary>The last frame the loop handed over, or null before the first.</summary>
    public Frame? LastFrame { get; private set; }

    /// <summary>The 3D draw list of the last frame.</summary>
    public SceneRenderer Scene => LastFrame?.Scene ?? throw new InvalidOperationException("no frame has been drawn yet");

    /// <summary>The UI draw list of the last frame, drawn over the scene.</summary>
    public UIRenderer UI => LastFrame?.UI ?? throw new InvalidOperationException("no frame has been drawn yet");

    /// <summary>Makes the next <see cref="Render"/> save its frame as a PNG file at <paramref name="path"/>.</summary>
    /// <remarks>Any thread.</remarks>
    public void RequestScreenshot(string path) => screenshotPath = path;

    public void PollInput()
    {
        CheckThread();
        foreach (var (window, engine) in KeyMap.Keys)
        {
            if (Raylib.IsKeyPressed(window))
                Input.QueueKey(engine, true);
            else if (Raylib.IsKeyReleased(window))
                Input.QueueKey(engine, false);
        }
        PollPointer();
        for (int character = Raylib.GetCharPressed(); character != 0; character = Raylib.GetCharPressed())
        {
            foreach (char unit in char.ConvertFromUtf32(character))
                Input.QueueCharacter(unit);
        }
    }

    /// <summary>The window's y runs down from the top; the engine's runs up from the bottom.</summary>
    private void PollPointer()
    {
        var position = Raylib.GetMousePosition();
        Input.QueueMousePosition(new Vector2(position.X, Height - position.Y));
        for (int button = 0; button < MouseButtons.Length; button++)
        {
            if (Raylib.IsMouseButtonPressed(MouseButtons[button]))
                Input.QueueMouseButton(button, true);
            else if (Raylib.IsMouseButtonReleased(MouseButtons[button]))
                Input.QueueMouseButton(button, false);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f)
            Input.QueueScroll(new Vector2(wheel.X, wheel.Y));
    }

    public void Render(Frame frame)
    {
        CheckThread();
        if (font is null || sceneDrawer is null)
            throw new InvalidOperationException("the window draws only the frames of the loop it is attached to");
        ApplyFrameRate();
        LastFrame = frame;
        var commands = UI.Commands;
        foreach (var command in commands)
        {
            if (command.Kind == UIDrawKind.Label)
                font.Require(command.Text);
        }
        sceneDrawer.RequireGlyphs(Scene);
        font.Refresh();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor.ToRaylib());
        sceneDrawer.Draw(Scene, textures, meshes, Width, Height);
        DrawUI(commands, font);
        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
        textures.ReleaseDestroyed();
        meshes.ReleaseDestroyed();
        audio.Pump(frame.Audio);
    }

    /// <summary>
    /// Loads the UI font (the game's, under the loop's data path, else the system's Chinese one), and makes the loop
    /// lay its text out with it and read and write the system clipboard.
    /// </summary>
    public void Attach(EngineLoop loop)
    {
        CheckThread();
        font?.Dispose();
        sceneDrawer?.Dispose();
        font = DynamicFont.Load();
        sceneDrawer = new SceneDrawer(new TextMeshDrawer(font));
        Clipboard.Connect(static () => Raylib.GetClipboardText_() ?? "", static text => Raylib.SetClipboardText(text));
        TextMetrics.Current = new FontTextMetrics(font);
    }

    /// <summary>Closes the window and frees what was uploaded to it.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        CheckThread();
        disposed = true;
        audio.Dispose();
        sceneDrawer?.Dispose();
        meshes.Dispose();
        textures.Dispose();
        font?.Dispose();
        using (WindowSetupLock.Take())
            Raylib.CloseWindow();
    }

    private void DrawUI(IReadOnlyList<UIDrawCommand> commands, DynamicFont font)
    {
        bool scissored = false;
        var scissor = Engine.Rect.zero;
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            if (command.IsClipped != scissored || (scissored && command.Clip != scissor))
            {
                if (scissored)
                    Raylib.EndScissorMode();
                scissored = command.IsClipped;
                scissor = command.Clip;
                if (scissored)
                    BeginScissor(scissor);
            }
            switch (command.Kind)
            {
                case UIDrawKind.Label:
                    font.Draw(command);
                    break;
                case UIDrawKind.Triangles:
                    DrawTriangles(command);
                    break;
                default:
                    DrawQuad(command);
                    break;
            }
        }
        if (scissored)
            Raylib.EndScissorMode();
    }

    /// <summary>Whole pixels that cover the clip rect's inside; an empty clip still scissors everything away.</summary>
    private static void BeginScissor(Engine.Rect clip)
    {
        int x = (int)MathF.Floor(clip.xMin), y = (int)MathF.Floor(clip.yMin);
        int width = Math.Max(0, (int)MathF.Ceiling(clip.xMax) - x), height = Math.Max(0, (int)MathF.Ceiling(clip.yMax) - y);
        Raylib.BeginScissorMode(x, y, width, height);
    }

    private void DrawTriangles(in UIDrawCommand triangles)
    {
        var vertices = UI.Vertices;
        float width = 1f, height = 1f;
        bool flipped = false;
        uint textureId = Rlgl.GetTextureIdDefault();
        if (triangles.Texture is { } picture)
        {
            var texture = textures.Get(picture);
            (width, height, textureId) = (texture.Width, texture.Height, texture.Id);
            // Uploaded images run top-down, render targets bottom-up, as in DrawQuad.
            flipped = picture is not Engine.RenderTexture;
        }
        // Beginning another primitive resets the batch's texture, so the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        int end = triangles.VertexStart + triangles.VertexCount;
        for (int i = triangles.VertexStart; i + 2 < end; i += 3)
        {
            var (a, b, c) = (vertices[i], vertices[i + 1], vertices[i + 2]);
            // Raylib culls triangles that do not turn counter-clockwise on screen.
            float turn = (b.position.x - a.position.x) * (c.position.y - a.position.y) - (b.position.y - a.position.y) * (c.position.x - a.position.x);
            if (turn > 0f)
                (b, c) = (c, b);
            Corner(a, width, height, flipped);
            Corner(b, width, height, flipped);
            Corner(c, width, height, flipped);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Back to quads: the textured quads drawn next set their texture before they begin, and a change of
        // primitive would reset it.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
    }

    private static void Corner(in UIVertex vertex, float width, float height, bool flipped)
    {
        var tint = vertex.color.ToRaylib();
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        float v = vertex.uv.y / height;
        Rlgl.TexCoord2f(vertex.uv.x / width, flipped ? 1f - v : v);
        Rlgl.Vertex2f(vertex.position.x, vertex.position.y);
    }

    private void DrawQuad(in UIDrawCommand quad)
    {
        var rect = quad.Rect;
        var destination = new Rectangle(rect.x, rect.y, rect.width, rect.height);
        if (quad.Texture is null)
        {
            Raylib.DrawRectangleRec(destination, quad.Color.ToRaylib());
            return;
        }
        var texture = textures.Get(quad.Texture);
        var part = quad.Source;
        // An uploaded image runs top-down, so a source measured from the bottom row is turned over; a render
        // target runs bottom-up and is drawn turned over instead.
        var source = quad.Texture is Engine.RenderTexture
            ? new Rectangle(part.x, part.y, part.width, -part.height)
            : new Rectangle(part.x, texture.Height - part.y - part.height, part.width, part.height);
        Raylib.DrawTexturePro(texture, source, destination, System.Numerics.Vector2.Zero, 0f, quad.Color.ToRaylib());
    }

    /// <summary>Reads the back buffer before it is swapped; after EndDrawing its content is undefined.</summary>
    private static void SaveScreenshot(string path)
    {
        // Draw calls are batched; flush them so the back buffer holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
                Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(image, path))
                Debug.LogError($"Could not save the screenshot to {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ApplyFrameRate()
    {
        int wanted = Math.Max(0, Application.targetFrameRate);
        if (wanted == pacedFrameRate)
            return;
        pacedFrameRate = wanted;
        Raylib.SetTargetFPS(wanted);
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != windowThread)
            throw new InvalidOperationException("The window backend must be used on the thread that opened the window");
    }
}
