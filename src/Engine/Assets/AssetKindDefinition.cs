namespace Engine;

/// <summary>
/// Everything the engine knows about one <see cref="AssetKind"/>: which source files become it, the class it
/// loads as, how its bytes are checked and decoded, and what it may name. Every member is required, so a kind
/// cannot be declared with a part missing.
/// </summary>
internal sealed record AssetKindDefinition
{
    /// <summary>The source file extensions (lower case, with the dot) that become this kind; none for a kind no source file makes.</summary>
    public required string[] Extensions { get; init; }

    /// <summary>The class of the decoded asset, which answers loads asking for it or a base of it.</summary>
    public required Type Class { get; init; }

    /// <summary>Throws <see cref="InvalidDataException"/> for bytes that would not load, so the build refuses them.</summary>
    public required Action<byte[]> Check { get; init; }

    /// <summary>The asset of the stored bytes and the asset path; throws <see cref="InvalidDataException"/> for bytes of another kind.</summary>
    public required Func<byte[], string, EngineObject> Decode { get; init; }

    /// <summary>The asset paths a source names, first mention first; null for a kind that can name none.</summary>
    public required Func<byte[], IEnumerable<string>>? References { get; init; }

    /// <summary>Whether decoding resolves other assets through <see cref="AssetResolver"/>, whose hook runs on the main thread.</summary>
    public required bool DecodesOnMainThread { get; init; }
}
