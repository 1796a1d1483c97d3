/*
 * Keeps layer names in one array indexed by layer number, so finding a number by name is a linear
 * search.
 */
namespace Engine;

/// <summary>The names of one loop's 32 layers, which <see cref="LayerMask"/> reads; layers 0..7 are built in.</summary>
internal sealed class LayerNames
{
    private readonly string[] names = BuiltIn();

    /// <summary>
    /// When two layers share a name the lower number wins; an unknown name gives -1.
    /// </summary>
    public int NameToLayer(string layerName) => string.IsNullOrEmpty(layerName) ? -1 : Array.IndexOf(names, layerName);

    public string LayerToName(int layer) => layer is >= 0 and < LayerMask.LayerCount ? names[layer] : "";

    /// <summary>
    /// Throws for a layer outside 0..31, unlike LayerToName.
    /// </summary>
    public void SetName(int layer, string layerName) => names[layer] = layerName;

    private static string[] BuiltIn()
    {
        var all = new string[LayerMask.LayerCount];
        // Replaces the new array's nulls, so layers left unnamed, such as 3, still yield a string.
        Array.Fill(all, "");
        all[0] = "Default";
        all[1] = "TransparentFX";
        all[2] = "Ignore Raycast";
        all[4] = "Water";
        all[5] = "UI";
        return all;
    }
}
