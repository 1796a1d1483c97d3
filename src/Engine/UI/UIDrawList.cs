namespace Engine;

/// <summary>The commands and triangle vertices a frame's graphics add, reused from frame to frame.</summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawCommand> commands = [];
    private readonly List<UIVertex> vertices = [];

    public IReadOnlyList<UIDrawCommand> Commands => commands;

    public IReadOnlyList<UIVertex> Vertices => vertices;

    public int Count => commands.Count;

    public void Add(UIDrawCommand command) => commands.Add(command);

    /// <summary>Starts a triangle run; add its vertices with <see cref="AddVertex"/>, then close it with <see cref="EndTriangles"/>.</summary>
    public int BeginTriangles() => vertices.Count;

    public void AddVertex(UIVertex vertex) => vertices.Add(vertex);

    /// <summary>Adds the run begun at <paramref name="start"/> as one command, unless it has no whole triangle.</summary>
    public void EndTriangles(int start, Color color, Texture? texture)
    {
        int count = (vertices.Count - start) / 3 * 3;
        vertices.RemoveRange(start + count, vertices.Count - start - count);
        if (count == 0)
            return;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = start; i < start + count; i++)
        {
            var p = vertices[i].position;
            xMin = MathF.Min(xMin, p.x);
            yMin = MathF.Min(yMin, p.y);
            xMax = MathF.Max(xMax, p.x);
            yMax = MathF.Max(yMax, p.y);
        }
        commands.Add(UIDrawCommand.Triangles(Rect.MinMaxRect(xMin, yMin, xMax, yMax), color, texture, start, count));
    }

    /// <summary>Gives the commands from <paramref name="first"/> on a clip rect.</summary>
    internal void ClipFrom(int first, Rect clip)
    {
        for (int i = first; i < commands.Count; i++)
            commands[i] = commands[i] with { IsClipped = true, Clip = clip };
    }

    /// <summary>Multiplies a tint into the commands from <paramref name="first"/> on, and into their triangles' corners.</summary>
    internal void TintFrom(int first, Color tint)
    {
        for (int i = first; i < commands.Count; i++)
        {
            var command = commands[i];
            commands[i] = command with { Color = command.Color * tint };
            if (command.Kind != UIDrawKind.Triangles)
                continue;
            for (int v = command.VertexStart; v < command.VertexStart + command.VertexCount; v++)
                vertices[v] = vertices[v] with { color = vertices[v].color * tint };
        }
    }

    internal void Clear()
    {
        commands.Clear();
        vertices.Clear();
    }
}
