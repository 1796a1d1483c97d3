namespace Engine;

/// <summary>What an asset of a bundle decodes to; the numbers are stored in bundle indexes.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Material = 4,
    ObjectTemplate = 5,
    AudioClip = 6,
    Manifest = 7,
    Mesh = 8,
    AnimationClip = 9,
    AnimatorController = 10,
    NavMesh = 11,
}
