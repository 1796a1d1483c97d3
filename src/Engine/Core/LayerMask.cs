namespace Engine;

/// <summary>A set of the 32 layers as bits; the static members map the current loop's layer names to numbers.</summary>
public struct LayerMask(int value)
{
    public const int LayerCount = 32;

    public int value { readonly get; set; } = value;

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer number of a name, or -1 for an unknown name.</summary>
    public static int NameToLayer(string layerName) => EngineLoop.Current.Layers.NameToLayer(layerName);

    /// <summary>The name of a layer, "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => EngineLoop.Current.Layers.LayerToName(layer);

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
        EngineLoop.Current.Layers.SetName(layer, layerName);
    }
}
