using Engine;

namespace Shell.Tests;

/// <summary>A boot object with the worker and the resource manager, started, and helpers that run the two steps to their end.</summary>
internal sealed class HotFixRig
{
    private readonly ShellScope scope;

    public HotFixRig(ShellScope scope)
    {
        this.scope = scope;
        BootScene.BuildLoadingView();
        Boot = new GameObject("Main");
        Worker = Boot.AddComponent<ThreadManager>();
        Manager = Boot.AddComponent<AssetsHotFixManager>();
        scope.Step();
    }

    public GameObject Boot { get; }

    public ThreadManager Worker { get; }

    public AssetsHotFixManager Manager { get; }

    /// <summary>Runs the extraction; returns the fractions it reported. Fails unless its completion came exactly once.</summary>
    public List<float> Extract()
    {
        var fractions = new List<float>();
        int done = 0;
        Manager.CheckExtractResource(fractions.Add, () => done++);
        scope.StepUntil(() => done > 0);
        scope.Step(5);
        Assert.Equal(1, done);
        return fractions;
    }

    /// <summary>Runs an extraction that must fail without its completion; returns the tip it left on the loading view.</summary>
    public string ExtractFails()
    {
        int done = 0;
        Manager.CheckExtractResource(_ => { }, () => done++);
        scope.StepUntil(() => scope.Lines(LogType.Error).Any(l =>
            l.StartsWith("AssetsHotFixManager extraction failed") || l.StartsWith("AssetsHotFixManager finds no packaged resources")));
        scope.Step(5);
        Assert.Equal(0, done);
        return LoadingView.Instance!.tip!.text;
    }

    /// <summary>Runs the update against the server; returns its progress reports and its one result.</summary>
    public (List<(float progress, string text)> progress, string result) Update(Uri server)
    {
        ConfigGame.GetInstance().Load();
        ConfigGame.GetInstance().Data.FileServerURL = server.GetLeftPart(UriPartial.Authority);
        AppConfig.UpdateMode = true;
        var progress = new List<(float, string)>();
        var results = new List<string>();
        Manager.UpdateResource((p, t) => progress.Add((p, t)), results.Add);
        scope.StepUntil(() => results.Count > 0);
        scope.Step(5);
        return (progress, Assert.Single(results));
    }

    /// <summary>Lines of the receiver's log that report a finished download.</summary>
    public List<string> Downloads() =>
        [.. scope.Lines(LogType.Log).Where(l => l.StartsWith("OnThreadCompleted " + NotiData.UPDATE_DOWNLOAD + " "))];
}
