using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>A steady frame with 10,000 running tweens: the tween runner's cost per frame and what it allocates.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    public enum TweenKind
    {
        /// <summary>Getter/setter tweens of a float field.</summary>
        Value,
        /// <summary>World-position moves of 10,000 scene objects.</summary>
        TransformMove,
        /// <summary>Catmull-Rom paths of 10,000 scene objects, looking ahead.</summary>
        Path,
    }

    private EngineLoop loop = null!;
    private float[] values = [];

    [Params(10_000)]
    public int Tweens { get; set; }

    [Params(TweenKind.Value, TweenKind.TransformMove, TweenKind.Path)]
    public TweenKind Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.consoleEnabled = false;
        loop = new EngineLoop(new NullBackend());
        values = new float[Tweens];
        for (int i = 0; i < Tweens; i++)
            Start(i).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        // The first frame reads every start value; what follows is the steady state.
        loop.Step(1f / 60);
    }

    [Benchmark]
    public void SteadyFrame() => loop.Step(1f / 60);

    private TweenBase Start(int index)
    {
        switch (Kind)
        {
            case TweenKind.Value:
                return Tween.To(() => values[index], v => values[index] = v, 100f, 1f + index % 7);
            case TweenKind.TransformMove:
                return new GameObject("mover").transform.TweenMove(new Vector3(index, 5f, 0f), 1f + index % 7);
            default:
                Vector3[] waypoints = [new(index, 0f, 5f), new(index + 5f, 3f, 5f), new(index, 0f, 10f)];
                return new GameObject("walker").transform.TweenPath(waypoints, 1f + index % 7, PathType.CatmullRom).SetLookAt(0.01f);
        }
    }
}
