namespace Engine;

/// <summary>Encoded sound data with what its header says; decoding is left to the player.</summary>
public sealed class AudioClip : EngineObject
{
    public byte[] data = [];

    /// <summary>"wav", "ogg" or "mp3".</summary>
    public string format = "";

    /// <summary>Seconds.</summary>
    public float length;

    /// <summary>Samples per second of one channel.</summary>
    public int frequency;

    public int channels;

    internal override void DestroyNow() => MarkDead();
}
