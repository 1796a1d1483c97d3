using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One frame of a canvas of buttons, toggles and sliders under a pointer that moves every frame, headless: raycasts,
/// enter and exit, colour-tint fades and the draw list.
/// </summary>
[MemoryDiagnoser]
public class UiEventBenchmarks
{
    private const int Columns = 25;
    private EngineLoop loop = null!;
    private int frame;

    [Params(500)]
    public int Controls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("canvas", typeof(RectTransform), typeof(Canvas));
        for (int i = 0; i < Controls; i++)
        {
            var control = new GameObject("control", typeof(RectTransform), typeof(Image));
            var rect = (RectTransform)control.transform;
            rect.SetParent(canvas.transform, false);
            rect.sizeDelta = new Vector2(44, 30);
            rect.position = new Vector3(30 + i % Columns * 50, 30 + i / Columns * 34, 0);
            switch (i % 3)
            {
                case 0:
                    control.AddComponent<Button>().onClick.AddListener(static () => { });
                    break;
                case 1:
                    control.AddComponent<Toggle>();
                    break;
                default:
                    control.AddComponent<Slider>();
                    break;
            }
        }
        for (int i = 0; i < 600; i++)
            Step();
    }

    /// <summary>The pointer sweeps across the grid and back, entering and leaving controls as it goes.</summary>
    [Benchmark]
    public void FrameUnderMovingPointer() => Step();

    private void Step()
    {
        frame++;
        float x = 10 + frame * 7 % 1260;
        float y = 20 + frame * 3 % 680;
        Input.QueueMousePosition(new Vector2(x, y));
        loop.Step(1f / 60);
    }
}
