using Engine;

namespace Shell;

/// <summary>
/// One source file of <c>Assets/AssetBundleRes</c> as the bundles see it: the bundle that holds it, its asset path
/// in the source spelling (the bundle lower-cases it in its index), its kind, and the full path of the file.
/// </summary>
public sealed record SourceAsset(string Bundle, string AssetPath, AssetKind Kind, string SourceFile);
