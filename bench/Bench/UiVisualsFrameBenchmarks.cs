/*
 * Measures one engine step over a canvas that mixes four kinds of graphics in equal shares. Setup
 * picks the kind from the item's index, gives every fourth item to the masked grid and the rest to
 * the canvas, then runs one step. The benchmark repeats that step with nothing changed.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A steady frame of a canvas of mixed graphics: radial fills, sliced images, wrapped texts and a grid of images in
/// a masked list, drawn headless. Nothing changes between frames, so the layouts are not rebuilt.
/// </summary>
[MemoryDiagnoser]
public class UiVisualsFrameBenchmarks
{
    private EngineLoop loop = null!;

    [Params(500)]
    public int Graphics { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        var sheet = new Texture2D(64, 64);
        var sliced = Sprite.Create(sheet, new Rect(0f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f));
        // Eight units on each side of the 64-unit sprite leave a 48 by 48 centre.
        sliced.border = new Vector4(8f, 8f, 8f, 8f);
        var canvas = new GameObject("canvas", typeof(RectTransform), typeof(Canvas));
        var list = Child(canvas.transform, "list", typeof(RectMask2D), typeof(GridLayoutGroup));
        list.sizeDelta = new Vector2(1200f, 600f);
        list.GetComponent<GridLayoutGroup>()!.cellSize = new Vector2(40f, 40f);
        for (int i = 0; i < Graphics; i++)
        {
            // The same remainder picks the plain image in the switch's default case, so the list
            // holds only those: 125 of 500.
            var item = Child(i % 4 == 3 ? list : canvas.transform, "item");
            item.sizeDelta = new Vector2(120f, 40f);
            // Twenty to a row: x runs from -300 to 270 and, for 500 items, y from -250 to 230. The
            // steps of 30 and 20 are smaller than the 120 by 40 items, so neighbours overlap.
            item.anchoredPosition = new Vector2(i % 20 * 30f - 300f, i / 20 * 20f - 250f);
            switch (i % 4)
            {
                case 0:
                    // The fill amount cycles through seven values from 0.3 to 0.9; item 4, for
                    // example, gets 0.7.
                    var fill = item.gameObject.AddComponent<Image>();
                    (fill.sprite, fill.type, fill.fillAmount) = (sliced, Image.Type.Filled, 0.3f + i % 7 * 0.1f);
                    break;
                case 1:
                    var frame = item.gameObject.AddComponent<Image>();
                    (frame.sprite, frame.type) = (sliced, Image.Type.Sliced);
                    break;
                case 2:
                    item.gameObject.AddComponent<Text>().text = "首次解压游戏数据（不消耗流量） loading the game data";
                    break;
                default:
                    item.gameObject.AddComponent<Image>().color = Color.red;
                    break;
            }
        }
        loop.Step(1f / 60);
    }

    [Benchmark]
    public void SteadyMixedUiFrame() => loop.Step(1f / 60);

    private static RectTransform Child(Transform parent, string name, params Type[] components)
    {
        // RectTransform is always put first in the component list, because the cast on return
        // depends on it.
        var child = new GameObject(name, [typeof(RectTransform), .. components]);
        child.transform.SetParent(parent, false);
        return (RectTransform)child.transform;
    }
}
