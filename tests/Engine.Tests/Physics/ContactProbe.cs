using Engine;

namespace Engine.Tests.Physics;

/// <summary>Records the contact and trigger messages it receives with the fixed step they came in.</summary>
public sealed class ContactProbe : ScriptBehaviour
{
    public readonly List<string> Calls = [];
    public readonly List<Collision> Collisions = [];
    public readonly List<(Vector3 normal, float separation, Vector3 relativeVelocity, Vector3 impulse, string other)> Seen = [];

    private void Record(string message, string other) => Calls.Add($"{message} {other}");

    protected override void OnCollisionEnter(Collision collision)
    {
        Record("CollisionEnter", collision.collider.name);
        Seen.Add((collision.GetContact(0).normal, collision.GetContact(0).separation, collision.relativeVelocity, collision.impulse, collision.gameObject.name));
    }

    protected override void OnCollisionStay(Collision collision) => Record("CollisionStay", collision.collider.name);

    protected override void OnCollisionExit(Collision collision) => Record("CollisionExit", collision.collider.name);

    protected override void OnTriggerEnter(Collider other) => Record("TriggerEnter", other.name);

    protected override void OnTriggerStay(Collider other) => Record("TriggerStay", other.name);

    protected override void OnTriggerExit(Collider other) => Record("TriggerExit", other.name);

    /// <summary>The calls with runs of the same call folded into one, so a test reads the order of changes.</summary>
    public List<string> Folded()
    {
        var folded = new List<string>();
        foreach (var call in Calls)
        {
            if (folded.Count == 0 || folded[^1] != call)
                folded.Add(call);
        }
        return folded;
    }
}
