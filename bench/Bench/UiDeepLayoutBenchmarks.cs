using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A canvas holding one chain of nested vertical layout groups with an image at the bottom, drawn headless: a
/// steady frame, and a frame whose leaf changes size so every layout is rebuilt. Both should grow with the depth.
/// </summary>
[MemoryDiagnoser]
public class UiDeepLayoutBenchmarks
{
    private EngineLoop loop = null!;
    private RectTransform leaf = null!;
    private int frame;

    [Params(3000, 6000)]
    public int Depth { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        var node = new GameObject("canvas", typeof(RectTransform), typeof(Canvas)).transform;
        for (int i = 0; i < Depth; i++)
        {
            var group = new GameObject("group", typeof(RectTransform), typeof(VerticalLayoutGroup));
            group.transform.SetParent(node, false);
            node = group.transform;
        }
        var image = new GameObject("leaf", typeof(RectTransform), typeof(Image));
        image.transform.SetParent(node, false);
        leaf = (RectTransform)image.transform;
        loop.Step(1f / 60);
    }

    [Benchmark]
    public void SteadyFrame() => loop.Step(1f / 60);

    [Benchmark]
    public void RelayoutFrame()
    {
        leaf.sizeDelta = new Vector2(100f + frame++ % 2, 100f);
        loop.Step(1f / 60);
    }
}
