namespace Shell;

/// <summary>One line of a resource list: a file of the tree and the MD5 digest text of its bytes.</summary>
public sealed record ResourceEntry(string Name, string Digest);
