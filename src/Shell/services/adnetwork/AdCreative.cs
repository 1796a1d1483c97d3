using Engine;

namespace Shell;

/// <summary>What an ad of the local network shows: the network serves its own house ads.</summary>
internal sealed record AdCreative(string Title, string Tagline, string Action, Color Background, Color Accent)
{
    private static readonly AdCreative[] all =
    [
        new("灯笼跳跳 · 夜空版", "在漂浮的岛屿之间跳跃，收集每一盏灯笼", "了解更多",
            new Color(0.06f, 0.05f, 0.16f), new Color(0.95f, 0.55f, 0.15f)),
        new("纸灯笼工坊", "亲手点亮属于你的那一盏灯", "立即查看",
            new Color(0.22f, 0.04f, 0.05f), new Color(1f, 0.82f, 0.3f)),
        new("星光磁铁", "一吸即得，附近的灯笼全部到手", "马上体验",
            new Color(0.03f, 0.12f, 0.18f), new Color(0.45f, 0.85f, 1f)),
    ];

    /// <summary>The same slot shows the same ad in every run.</summary>
    public static AdCreative For(string codeId, int offset = 0)
    {
        int hash = 0;
        foreach (char c in codeId)
            hash = hash * 31 + c;
        return all[(int)((uint)(hash + offset) % all.Length)];
    }
}
