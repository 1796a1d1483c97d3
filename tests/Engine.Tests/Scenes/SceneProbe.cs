/*
 * Lets a test see whether a component's fields were filled before its Awake ran, by taking a
 * snapshot there and then logging the hook to a static list that SceneMarker also writes to.
 */
using Engine;

namespace Engine.Tests.Scenes;

/// <summary>Fields of the kinds a file sets, and a log of creation hooks shared by every probe.</summary>
public sealed class SceneProbe : ScriptBehaviour
{
    public static readonly List<string> Log = [];

    public int count;
    public float speed;
    public SceneMood mood;
    public string title = "";
    public Vector3 offset;
    public Color tint;
    public List<int> steps = [];
    public GameObject? target;
    public Transform? anchor;
    public SceneMarker? marker;
    public SceneSpacing spacing;
    public bool FieldsSetBeforeAwake;

    /// <summary>
    /// Zero is accepted; a negative value throws before the backing field is assigned, so the old
    /// value stays.
    /// </summary>
    public int health
    {
        get;
        set => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "health cannot be negative");
    }

    protected override void Awake()
    {
        // A count of 0 or an empty list reads as not set, so the data must give them other values.
        FieldsSetBeforeAwake = count != 0 && steps.Count > 0 && target is not null && anchor is not null && marker is not null;
        Log.Add($"{name}.Awake");
    }

    protected override void OnEnable() => Log.Add($"{name}.OnEnable");
}
