using System.Text;

namespace Engine;

/// <summary>A text or raw-bytes asset (scripts, data files).</summary>
public sealed class TextAsset : EngineObject
{
    public byte[] bytes;

    /// <summary>The bytes as UTF-8, a byte order mark skipped.</summary>
    public string text;

    public TextAsset() : this([]) { }

    public TextAsset(byte[] bytes)
    {
        this.bytes = bytes;
        text = Decode(bytes);
    }

    public override string ToString() => text;

    internal override void DestroyNow() => MarkDead();

    private static string Decode(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        var bom = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(span.StartsWith(bom) ? span[bom.Length..] : span);
    }
}
