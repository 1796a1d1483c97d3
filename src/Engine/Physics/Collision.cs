namespace Engine;

/// <summary>
/// A contact between two colliders as one side sees it: the other side's parts, the contact points and how hard
/// they met. The world fills one per side of each touching pair and reuses it every step, so keep the values,
/// not the object.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 8;

    private readonly ContactPoint[] points = new ContactPoint[MaxContacts];

    internal Collision()
    {
    }

    /// <summary>The other side's collider.</summary>
    public Collider collider { get; private set; } = null!;

    /// <summary>The other side's rigidbody, or null when it has none.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The other side's body transform (its rigidbody's, else its collider's).</summary>
    public Transform transform => rigidbody?.transform ?? collider.transform;

    public GameObject gameObject => rigidbody?.gameObject ?? collider.gameObject;

    /// <summary>The other side's velocity relative to this one at the start of the contact step.</summary>
    public Vector3 relativeVelocity { get; private set; }

    /// <summary>The total impulse the solver applied to this side in the last step.</summary>
    public Vector3 impulse { get; private set; }

    public int contactCount { get; private set; }

    /// <summary>A new array of the contact points.</summary>
    public ContactPoint[] contacts => points.AsSpan(0, contactCount).ToArray();

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)contactCount ? points[index] : throw new ArgumentOutOfRangeException(nameof(index), "no contact point at this index");

    /// <summary>Copies the contact points into <paramref name="results"/>; returns how many it copied.</summary>
    public int GetContacts(ContactPoint[] results)
    {
        int count = Math.Min(results.Length, contactCount);
        points.AsSpan(0, count).CopyTo(results);
        return count;
    }

    internal void Begin(Collider other, Vector3 relativeVelocity, Vector3 impulse)
    {
        collider = other;
        this.relativeVelocity = relativeVelocity;
        this.impulse = impulse;
        contactCount = 0;
    }

    internal void Add(in ContactPoint point)
    {
        if (contactCount < MaxContacts)
            points[contactCount++] = point;
    }
}
