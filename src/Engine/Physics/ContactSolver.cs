namespace Engine;

/// <summary>
/// Sequential impulses over the touching pairs of one step: each point pushes along its normal (never pulls) and
/// rubs along two tangents within the friction cone. Impulses carry over from the last step (warm starting), and
/// passes run forwards and backwards in turn so no point of a face is favoured. Overlap beyond a small slop is
/// pushed out by separate impulses that move the bodies but leave their velocities alone (split impulses), so
/// correcting it adds no energy and stacks rest without jitter.
/// </summary>
internal sealed class ContactSolver
{
    private const float Slop = 0.005f;
    private const float PositionCorrection = 0.3f;
    private const float MaxCorrectionSpeed = 3f;
    private const float StaticFrictionSpeed = 0.05f;

    private readonly List<ContactPair> pairs = [];

    public int Count => pairs.Count;

    public ContactPair this[int index] => pairs[index];

    public void Clear() => pairs.Clear();

    public void Add(ContactPair pair) => pairs.Add(pair);

    /// <summary>Computes each point's masses and target speed, then applies the impulses kept from the last step.</summary>
    public void Prepare(float dt, float bounceThreshold)
    {
        foreach (var pair in pairs)
        {
            var bodyA = pair.a.body;
            var bodyB = pair.b.body;
            var centerA = bodyA is null ? Vector3.zero : bodyA.WorldCenterOfMassFromPose;
            var centerB = bodyB is null ? Vector3.zero : bodyB.WorldCenterOfMassFromPose;
            for (int i = 0; i < pair.count; i++)
            {
                ref var point = ref pair.points[i];
                point.offsetA = bodyA is null ? Vector3.zero : point.point - centerA;
                point.offsetB = bodyB is null ? Vector3.zero : point.point - centerB;
                Geometry.Tangents(point.normal, out point.tangent1, out point.tangent2);
                point.normalMass = InverseMass(bodyA, bodyB, point.offsetA, point.offsetB, point.normal);
                point.tangentMass1 = InverseMass(bodyA, bodyB, point.offsetA, point.offsetB, point.tangent1);
                point.tangentMass2 = InverseMass(bodyA, bodyB, point.offsetA, point.offsetB, point.tangent2);

                var relative = Relative(bodyA, bodyB, point.offsetA, point.offsetB);
                float approach = Vector3.Dot(relative, point.normal);
                // Apart: the gap may close within this step, no further.
                point.bias = point.depth < 0f ? point.depth / dt : 0f;
                point.positionBias = point.depth > Slop ? MathF.Min(PositionCorrection * (point.depth - Slop) / dt, MaxCorrectionSpeed) : 0f;
                point.positionImpulse = 0f;
                // A bounce needs a real impact that closes the gap within this step.
                if (approach < -bounceThreshold && point.depth - approach * dt > 0f)
                    point.bias = MathF.Max(point.bias, -pair.restitution * approach);

                var impulse = point.normal * point.normalImpulse + point.tangent1 * point.tangentImpulse1 + point.tangent2 * point.tangentImpulse2;
                Apply(bodyA, bodyB, point.offsetA, point.offsetB, impulse);
            }
        }
    }

    public void Solve(bool backwards)
    {
        for (int p = 0; p < pairs.Count; p++)
        {
            var pair = pairs[backwards ? pairs.Count - 1 - p : p];
            var bodyA = pair.a.body;
            var bodyB = pair.b.body;
            for (int k = 0; k < pair.count; k++)
            {
                ref var point = ref pair.points[backwards ? pair.count - 1 - k : k];
                // The push first, so friction works with this pass's normal impulse.
                var relative = Relative(bodyA, bodyB, point.offsetA, point.offsetB);
                float change = (point.bias - Vector3.Dot(relative, point.normal)) * point.normalMass;
                float total = MathF.Max(point.normalImpulse + change, 0f);
                change = total - point.normalImpulse;
                point.normalImpulse = total;
                Apply(bodyA, bodyB, point.offsetA, point.offsetB, point.normal * change);

                relative = Relative(bodyA, bodyB, point.offsetA, point.offsetB);
                var sliding = relative - point.normal * Vector3.Dot(relative, point.normal);
                float friction = (sliding.sqrMagnitude < StaticFrictionSpeed * StaticFrictionSpeed ? pair.staticFriction : pair.friction) * point.normalImpulse;

                change = -Vector3.Dot(relative, point.tangent1) * point.tangentMass1;
                total = Math.Clamp(point.tangentImpulse1 + change, -friction, friction);
                change = total - point.tangentImpulse1;
                point.tangentImpulse1 = total;
                Apply(bodyA, bodyB, point.offsetA, point.offsetB, point.tangent1 * change);

                relative = Relative(bodyA, bodyB, point.offsetA, point.offsetB);
                change = -Vector3.Dot(relative, point.tangent2) * point.tangentMass2;
                total = Math.Clamp(point.tangentImpulse2 + change, -friction, friction);
                change = total - point.tangentImpulse2;
                point.tangentImpulse2 = total;
                Apply(bodyA, bodyB, point.offsetA, point.offsetB, point.tangent2 * change);
            }
        }
    }

    /// <summary>Pushes overlapping points apart through the bodies' pseudo velocities, which move them in this step only.</summary>
    public void SolvePositions(bool backwards)
    {
        for (int p = 0; p < pairs.Count; p++)
        {
            var pair = pairs[backwards ? pairs.Count - 1 - p : p];
            var bodyA = pair.a.body;
            var bodyB = pair.b.body;
            for (int k = 0; k < pair.count; k++)
            {
                ref var point = ref pair.points[backwards ? pair.count - 1 - k : k];
                if (point.positionBias <= 0f && point.positionImpulse <= 0f)
                    continue;
                var relative = PseudoRelative(bodyA, bodyB, point.offsetA, point.offsetB);
                float change = (point.positionBias - Vector3.Dot(relative, point.normal)) * point.normalMass;
                float total = MathF.Max(point.positionImpulse + change, 0f);
                change = total - point.positionImpulse;
                point.positionImpulse = total;
                ApplyPseudo(bodyA, bodyB, point.offsetA, point.offsetB, point.normal * change);
            }
        }
    }

    private static Vector3 PseudoRelative(Rigidbody? a, Rigidbody? b, Vector3 offsetA, Vector3 offsetB)
    {
        var velocity = Vector3.zero;
        if (b is { IsDynamic: true })
            velocity += b.pseudoLinear + Vector3.Cross(b.pseudoAngular, offsetB);
        if (a is { IsDynamic: true })
            velocity -= a.pseudoLinear + Vector3.Cross(a.pseudoAngular, offsetA);
        return velocity;
    }

    private static void ApplyPseudo(Rigidbody? a, Rigidbody? b, Vector3 offsetA, Vector3 offsetB, Vector3 impulse)
    {
        if (a is { IsDynamic: true })
        {
            a.pseudoLinear -= Vector3.Scale(a.inverseMassAxes, impulse);
            a.pseudoAngular -= a.inverseInertiaWorld.Multiply(Vector3.Cross(offsetA, impulse));
        }
        if (b is { IsDynamic: true })
        {
            b.pseudoLinear += Vector3.Scale(b.inverseMassAxes, impulse);
            b.pseudoAngular += b.inverseInertiaWorld.Multiply(Vector3.Cross(offsetB, impulse));
        }
    }

    /// <summary>b's velocity relative to a's at the point.</summary>
    private static Vector3 Relative(Rigidbody? a, Rigidbody? b, Vector3 offsetA, Vector3 offsetB)
    {
        var velocity = Vector3.zero;
        if (b is not null)
            velocity += b.linearVelocity + Vector3.Cross(b.angularVelocityValue, offsetB);
        if (a is not null)
            velocity -= a.linearVelocity + Vector3.Cross(a.angularVelocityValue, offsetA);
        return velocity;
    }

    /// <summary>Pushes b by the impulse and a by its opposite; static and kinematic sides do not move.</summary>
    private static void Apply(Rigidbody? a, Rigidbody? b, Vector3 offsetA, Vector3 offsetB, Vector3 impulse)
    {
        if (a is { IsDynamic: true })
        {
            a.linearVelocity -= Vector3.Scale(a.inverseMassAxes, impulse);
            a.angularVelocityValue -= a.inverseInertiaWorld.Multiply(Vector3.Cross(offsetA, impulse));
        }
        if (b is { IsDynamic: true })
        {
            b.linearVelocity += Vector3.Scale(b.inverseMassAxes, impulse);
            b.angularVelocityValue += b.inverseInertiaWorld.Multiply(Vector3.Cross(offsetB, impulse));
        }
    }

    /// <summary>1 / (the pair's inverse mass along the direction at the points), or 0 when neither side can move.</summary>
    private static float InverseMass(Rigidbody? a, Rigidbody? b, Vector3 offsetA, Vector3 offsetB, Vector3 direction)
    {
        float sum = 0f;
        if (a is { IsDynamic: true })
        {
            var turn = Vector3.Cross(offsetA, direction);
            sum += Vector3.Dot(Vector3.Scale(a.inverseMassAxes, direction), direction) + Vector3.Dot(turn, a.inverseInertiaWorld.Multiply(turn));
        }
        if (b is { IsDynamic: true })
        {
            var turn = Vector3.Cross(offsetB, direction);
            sum += Vector3.Dot(Vector3.Scale(b.inverseMassAxes, direction), direction) + Vector3.Dot(turn, b.inverseInertiaWorld.Multiply(turn));
        }
        return sum > 1e-12f ? 1f / sum : 0f;
    }
}
