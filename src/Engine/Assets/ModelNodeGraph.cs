using System.Buffers.Binary;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Checks the node graph of a glTF model before the reader sees it: the reader walks it by recursion, so a chain of
/// nodes thousands deep overflows the thread's stack, and a cycle or a node with two parents is no tree at all.
/// </summary>
/// <remarks>Any thread.</remarks>
internal static class ModelNodeGraph
{
    /// <summary>
    /// Far deeper than real models (a skeleton runs some tens of levels), and shallow enough that the reader needs
    /// about 200 KB of stack for it, a small part of the 1.5 MB a worker thread has.
    /// </summary>
    public const int MaxDepth = 1000;

    private const uint JsonChunk = 0x4E4F534A;

    /// <exception cref="InvalidDataException">The nodes do not form a forest of trees at most <see cref="MaxDepth"/> deep.</exception>
    /// <exception cref="JsonException">The model's JSON does not parse.</exception>
    public static void Check(byte[] data, bool binary)
    {
        using var document = JsonDocument.Parse(binary ? JsonOfGlb(data) : data);
        if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("nodes", out var nodes))
            return;
        if (nodes.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("the model's nodes are not a list");
        int count = nodes.GetArrayLength();
        var children = new int[count][];
        var parents = new int[count];
        Array.Fill(parents, -1);
        int index = 0;
        foreach (var node in nodes.EnumerateArray())
        {
            children[index] = ChildrenOf(node, index, count);
            foreach (int child in children[index])
            {
                if (parents[child] == index)
                    throw new InvalidDataException($"node {index} lists node {child} twice among its children");
                if (parents[child] >= 0)
                    throw new InvalidDataException($"node {child} is a child of node {parents[child]} and of node {index}");
                parents[child] = index;
            }
            index++;
        }
        CheckDepth(children, parents);
    }

    /// <summary>The JSON chunk that follows the 12-byte header of a binary model.</summary>
    private static ReadOnlyMemory<byte> JsonOfGlb(byte[] data)
    {
        if (data.Length < 20)
            throw new InvalidDataException("the binary model is shorter than its headers");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(12));
        if (BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(16)) != JsonChunk)
            throw new InvalidDataException("the binary model does not start with its JSON chunk");
        if (length > data.Length - 20)
            throw new InvalidDataException($"the binary model's JSON chunk of {length} bytes runs past the end of the file");
        return data.AsMemory(20, (int)length);
    }

    private static int[] ChildrenOf(JsonElement node, int index, int count)
    {
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty("children", out var list))
            return [];
        if (list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"the children of node {index} are not a list");
        var children = new int[list.GetArrayLength()];
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Number || !entry.TryGetInt32(out int child) || child < 0 || child >= count)
                throw new InvalidDataException($"node {index} names the child {entry.GetRawText()}, and the model has nodes 0 to {count - 1}");
            children[i++] = child;
        }
        return children;
    }

    /// <summary>Walks down from every node without a parent; a node never reached hangs in a cycle.</summary>
    private static void CheckDepth(int[][] children, int[] parents)
    {
        var depths = new int[children.Length];
        var pending = new Stack<int>();
        for (int root = 0; root < children.Length; root++)
        {
            if (parents[root] >= 0)
                continue;
            depths[root] = 1;
            pending.Push(root);
            while (pending.TryPop(out int node))
            {
                foreach (int child in children[node])
                {
                    depths[child] = depths[node] + 1;
                    if (depths[child] > MaxDepth)
                        throw new InvalidDataException($"the model's nodes are nested more than {MaxDepth} levels deep");
                    pending.Push(child);
                }
            }
        }
        int unreached = Array.IndexOf(depths, 0);
        if (unreached >= 0)
            throw new InvalidDataException($"the model's nodes form a cycle through node {unreached}");
    }
}
