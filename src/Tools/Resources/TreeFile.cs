namespace Tools;

/// <summary>A file of the resource tree: its name relative to the tree root ("/" separators) and its bytes.</summary>
internal sealed record TreeFile(string Name, byte[] Content);
