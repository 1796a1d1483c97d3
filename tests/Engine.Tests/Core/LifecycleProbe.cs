using Engine;

namespace Engine.Tests.Core;

/// <summary>Records every message it receives, tagged with its name when several probes share a log.</summary>
public class LifecycleProbe : ScriptBehaviour
{
    public List<string> Calls = [];
    public string Label = "";
    public Action<LifecycleProbe>? OnStart;
    public Action<LifecycleProbe>? OnUpdate;

    /// <summary>The calls without fixed steps, whose count depends on the accumulated time.</summary>
    public IEnumerable<string> CallsBesidesFixedSteps => Calls.Where(c => !c.EndsWith("FixedUpdate"));

    private void Record(string message) => Calls.Add(Label.Length == 0 ? message : $"{Label}.{message}");

    protected override void Awake() => Record("Awake");

    protected override void OnEnable() => Record("OnEnable");

    protected override void Start()
    {
        Record("Start");
        OnStart?.Invoke(this);
    }

    protected override void FixedUpdate() => Record("FixedUpdate");

    protected override void Update()
    {
        Record("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Record("LateUpdate");

    protected override void OnDisable() => Record("OnDisable");

    protected override void OnDestroy() => Record("OnDestroy");
}
