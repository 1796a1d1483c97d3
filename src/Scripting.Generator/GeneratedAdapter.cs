namespace Scripting.Generator;

/// <summary>The source of one adapter; equal sources keep the generator's cache warm.</summary>
internal readonly struct GeneratedAdapter(string adapterName, string hintName, string source) : System.IEquatable<GeneratedAdapter>
{
    /// <summary>Fully qualified name of the generated adapter class.</summary>
    public string AdapterName { get; } = adapterName;

    public string HintName { get; } = hintName;

    public string Source { get; } = source;

    public bool Equals(GeneratedAdapter other) => AdapterName == other.AdapterName && Source == other.Source;

    public override bool Equals(object? obj) => obj is GeneratedAdapter other && Equals(other);

    public override int GetHashCode() => AdapterName.GetHashCode() ^ Source.GetHashCode();
}
