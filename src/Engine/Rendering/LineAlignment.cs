namespace Engine;

/// <summary>Which way a line's ribbon faces.</summary>
public enum LineAlignment
{
    /// <summary>Towards the camera that draws it.</summary>
    View = 0,

    /// <summary>Along the object's z axis, lying in its xy plane.</summary>
    TransformZ = 1,
}
