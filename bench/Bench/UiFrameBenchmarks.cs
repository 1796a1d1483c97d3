/*
 * Measures one engine step over a single canvas whose children are half images, half texts. Setup
 * creates them and runs the first step, so the benchmark repeats a frame whose content no longer
 * changes.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>A steady frame that lays out a canvas of images and texts into the draw list, headless.</summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private EngineLoop loop = null!;

    [Params(200)]
    public int Graphics { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        var canvas = new GameObject("canvas", typeof(RectTransform), typeof(Canvas));
        for (int i = 0; i < Graphics; i++)
        {
            var item = new GameObject("item", typeof(RectTransform));
            item.transform.SetParent(canvas.transform, false);
            // Even items are images and odd ones texts, 100 of each at 200 graphics.
            if (i % 2 == 0)
                item.AddComponent<Image>().color = Color.red;
            else
                item.AddComponent<Text>().text = "首次解压游戏数据";
        }
        loop.Step(1f / 60);
    }

    [Benchmark]
    public void SteadyUiFrame() => loop.Step(1f / 60);
}
