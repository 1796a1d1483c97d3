namespace Engine;

/// <summary>
/// Two colliders whose boxes overlap: their contact points with the impulses the solver kept from the last step,
/// and whether an enter message went out. Pairs are pooled by the world and reused.
/// </summary>
internal sealed class ContactPair
{
    public const int MaxPoints = 4;
    // A new point within this distance of an old one inherits its impulses (warm starting).
    private const float MatchDistanceSquared = 0.05f * 0.05f;

    public Collider a = null!;
    public Collider b = null!;
    public long key;
    public int listIndex = -1;
    public int stamp;
    public bool trigger;
    public bool touching;
    public bool reported;
    public int count;
    /// <summary>The first <see cref="count"/> hold the points; it grows to the most the pair has had, so a sphere's single point costs one.</summary>
    public ContactConstraint[] points = [];
    public float friction;
    public float staticFriction;
    public float restitution;
    /// <summary>b's velocity relative to a's at the start of the step.</summary>
    public Vector3 relativeVelocity;
    private Collision? sideA;
    private Collision? sideB;

    public void Reset(Collider first, Collider second, long pairKey)
    {
        a = first;
        b = second;
        key = pairKey;
        stamp = 0;
        trigger = touching = reported = false;
        count = 0;
        var materialA = first.MaterialOrNull ?? PhysicMaterial.Default;
        var materialB = second.MaterialOrNull ?? PhysicMaterial.Default;
        friction = PhysicMaterial.Combine(materialA.dynamicFriction, materialA.frictionCombine, materialB.dynamicFriction, materialB.frictionCombine);
        staticFriction = PhysicMaterial.Combine(materialA.staticFriction, materialA.frictionCombine, materialB.staticFriction, materialB.frictionCombine);
        restitution = PhysicMaterial.Combine(materialA.bounciness, materialA.bounceCombine, materialB.bounciness, materialB.bounceCombine);
    }

    /// <summary>Takes the new contact points, each keeping the impulses of the old point it replaces.</summary>
    public void Take(ContactBuffer buffer)
    {
        int old = count;
        Span<ContactConstraint> previous = stackalloc ContactConstraint[MaxPoints];
        points.AsSpan(0, old).CopyTo(previous);
        count = Math.Min(buffer.Count, MaxPoints);
        if (points.Length < count)
            points = new ContactConstraint[count];
        for (int i = 0; i < count; i++)
        {
            ref var point = ref points[i];
            point = default;
            point.point = buffer.points[i];
            point.normal = buffer.normals[i];
            point.depth = buffer.depths[i];
            for (int j = 0; j < old; j++)
            {
                if ((previous[j].point - point.point).sqrMagnitude > MatchDistanceSquared)
                    continue;
                point.normalImpulse = previous[j].normalImpulse;
                point.tangentImpulse1 = previous[j].tangentImpulse1;
                point.tangentImpulse2 = previous[j].tangentImpulse2;
                break;
            }
        }
    }

    /// <summary>The collision record of side a (or b), reused and filled for this step.</summary>
    public Collision Fill(bool forA, bool withContacts)
    {
        var collision = forA ? sideA ??= new Collision() : sideB ??= new Collision();
        var self = forA ? a : b;
        var other = forA ? b : a;
        // Stored normals point from a to b; each side sees them pointing from the other side towards itself.
        float sign = forA ? -1f : 1f;
        var total = Vector3.zero;
        for (int i = 0; i < count; i++)
            total += points[i].normal * points[i].normalImpulse;
        collision.Begin(other, relativeVelocity * -sign, total * sign);
        if (!withContacts)
            return collision;
        for (int i = 0; i < count; i++)
        {
            ref var point = ref points[i];
            collision.Add(new ContactPoint(point.point, point.normal * sign, -point.depth, point.normalImpulse, self, other));
        }
        return collision;
    }
}
