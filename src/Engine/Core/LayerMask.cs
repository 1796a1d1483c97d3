namespace Engine;

/// <summary>A set of the 32 layers as bits; the static members map layer names to numbers.</summary>
public struct LayerMask(int value)
{
    public const int LayerCount = 32;

    private static readonly string[] builtIn = BuiltInNames();
    private static readonly string[] names = (string[])builtIn.Clone();

    public int value { readonly get; set; } = value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer number of a name, or -1 for an unknown name.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
            return -1;
        return Array.IndexOf(names, layerName);
    }

    /// <summary>The name of a layer, "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < LayerCount ? names[layer] : "";

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var layerName in layerNames)
        {
            int layer = NameToLayer(layerName);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a game layer; the built-in layers 0..7 keep their names.</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer is < 8 or >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), "Game layers are 8..31; 0..7 are built in");
        names[layer] = layerName;
    }

    internal static void Reset() => builtIn.CopyTo(names, 0);

    private static string[] BuiltInNames()
    {
        var all = new string[LayerCount];
        Array.Fill(all, "");
        all[0] = "Default";
        all[1] = "TransparentFX";
        all[2] = "Ignore Raycast";
        all[4] = "Water";
        all[5] = "UI";
        return all;
    }
}
