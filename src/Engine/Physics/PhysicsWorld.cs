namespace Engine;

/// <summary>
/// The physics state of one engine loop: its colliders and rigidbodies, the pairs that touch, and the step that
/// moves them. Each fixed step syncs the shapes with their transforms, finds pairs through two bounding trees
/// (static obstacles, and everything on a rigidbody), solves the contacts, moves the bodies, writes their
/// transforms back and sends the contact messages.
/// </summary>
internal sealed class PhysicsWorld
{
    /// <summary>
    /// The most pairs of touching colliders a world keeps: twice the 4,000 of the largest resting scene the benchmarks
    /// solve, in about 3 MB. Bodies piled into one point all touch each other, so their pairs grow with the square
    /// of their count; past this, new pairs are left out of the step.
    /// </summary>
    internal const int MaxPairs = 8_192;

    /// <summary>The most box overlaps one step tests; boxes also overlap where shapes do not touch, so four per kept pair.</summary>
    internal const int MaxCandidates = 4 * MaxPairs;

    /// <summary>Shapes closer than this count as touching, so resting contacts do not flicker.</summary>
    private const float ContactMargin = 0.01f;

    private readonly List<Collider> colliders = [];
    private readonly List<Rigidbody> bodies = [];
    private readonly List<Collider> staticItems = [];
    private readonly List<Collider> dynamicItems = [];
    private readonly BoundingTree staticTree = new();
    private readonly BoundingTree dynamicTree = new();
    /// <summary>
    /// Scratch space for BoxesOf, shared by both trees, so a span taken from it is good until the
    /// next call.
    /// </summary>
    private Bounds[] boxes = new Bounds[64];
    /// <summary>Bodies may move the tree's shape this many steps by refitting before it is built anew.</summary>
    private const int RefitSteps = 16;

    /// <summary>
    /// The static tree has no refit path: one moved collider without a body causes a full rebuild.
    /// </summary>
    private bool staticTreeDirty = true;
    private bool dynamicTreeDirty = true;   // colliders on bodies came, went or changed shape: rebuild
    private bool dynamicTreeMoved;          // they only moved: refit
    private int refitsSinceBuild;

    /// <summary>
    /// The map finds a pair by its key, while the list gives the steps their iteration order.
    /// CreatePair and RemovePair must keep both in agreement, along with the pair lists on the two
    /// colliders.
    /// </summary>
    private readonly Dictionary<long, ContactPair> pairMap = [];
    private readonly List<ContactPair> pairs = [];
    private readonly Stack<ContactPair> pool = new();
    /// <summary>
    /// Ended pairs that owe no further exit. They wait here for the end of Step because a message
    /// about them may still be queued.
    /// </summary>
    private readonly List<ContactPair> retired = [];
    private readonly HashSet<long> ignoredPairs = [];
    /// <summary>
    /// One row of 32 bits per layer: bit b of row a says whether layers a and b collide. The table
    /// is kept symmetric, so either order of the layers gives the same answer.
    /// </summary>
    private readonly int[] layerCollisions = new int[LayerMask.LayerCount];

    private readonly ContactGenerator generator = new();
    private readonly ContactBuffer buffer = new();
    private readonly ContactSolver solver = new();
    private readonly ContactReporter reporter = new();
    private readonly List<int> found = [];
    private readonly List<(int, int)> foundPairs = [];
    private int[] islandParent = new int[64];
    private bool[] islandAtRest = new bool[64];
    private int stamp;
    private bool warnedCrowded;

    public PhysicsWorld()
    {
        // The value -1 has all 32 bits set, so at first every layer collides with every other.
        Array.Fill(layerCollisions, -1);
        Queries = new PhysicsQueries(this);
    }

    public Vector3 gravity = new(0f, -9.81f, 0f);
    public float bounceThreshold = 2f;
    public int solverIterations = 10;

    public PhysicsQueries Queries { get; }

    internal ContactGenerator Generator => generator;

    internal ContactBuffer Buffer => buffer;

    /// <summary>Pairs of colliders that touch, or that touched and still owe their exit.</summary>
    internal int PairCount => pairs.Count;

    /// <summary>Box overlaps the last step tested.</summary>
    internal int CandidateCount { get; private set; }

    /// <summary>
    /// Does nothing for a collider that already belongs to a world, this one or another. worldIndex
    /// holds its place in the list, which lets Remove work without a search.
    /// </summary>
    public void Add(Collider collider)
    {
        if (collider.world is not null)
            return;
        collider.world = this;
        collider.worldIndex = colliders.Count;
        colliders.Add(collider);
        collider.shapeDirty = true;
        Attach(collider, FindBody(collider));
    }

    public void Remove(Collider collider)
    {
        if (collider.world != this)
            return;
        // Pairs go first, while the collider still knows its body, because RemovePair wakes bodies
        // through it and Detach clears that link.
        RemovePairsOf(collider);
        Detach(collider);
        // The last collider fills the gap, so removal shifts nothing: of five colliders, removing
        // index 1 puts the one from index 4 there. If the removed collider is itself the last, it
        // is its own replacement, which is why its index is reset afterwards.
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[collider.worldIndex] = moved;
        moved.worldIndex = collider.worldIndex;
        colliders.RemoveAt(last);
        collider.worldIndex = -1;
        collider.world = null;
    }

    public void Add(Rigidbody body)
    {
        if (body.world is not null)
            return;
        // Set before the colliders are looked at, since FindBody passes over bodies that have no
        // world.
        body.world = this;
        body.worldIndex = bodies.Count;
        bodies.Add(body);
        body.ReadPose();
        // Makes the next step take the pose from the transform without treating it as a teleport.
        body.hasWritten = false;
        body.massDirty = true;
        body.WakeUp();
        foreach (var collider in body.GetComponentsInChildren<Collider>())
        {
            // The FindBody check leaves alone colliders that have a nearer rigidbody between them
            // and this one.
            if (collider.world == this && collider.body != body && FindBody(collider) == body)
                Reattach(collider, body);
        }
    }

    public void Remove(Rigidbody body)
    {
        if (body.world != this)
            return;
        // Cleared first so that FindBody skips this body and hands its colliders to a rigidbody
        // further up, or to the static set.
        body.world = null;
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[body.worldIndex] = moved;
        moved.worldIndex = body.worldIndex;
        bodies.RemoveAt(last);
        body.worldIndex = -1;
        // Runs backwards because Reattach takes the collider out of this same list.
        for (int i = body.colliders.Count - 1; i >= 0; i--)
        {
            var collider = body.colliders[i];
            Reattach(collider, FindBody(collider));
        }
    }

    /// <summary>A collider changed its size or center: the body's mass and the trees follow.</summary>
    public void OnShapeChanged(Collider collider)
    {
        if (collider.body is not null)
            collider.body.massDirty = true;
        MarkTreeDirty(collider);
    }

    /// <summary>A collider became a trigger or stopped being one: its pairs start over.</summary>
    public void OnTriggerChanged(Collider collider)
    {
        // Pairs are removed before the next step examines them under the new setting. An exit owed
        // for the old contact is still queued.
        RemovePairsOf(collider);
        OnShapeChanged(collider);
    }

    /// <summary>A body became kinematic or dynamic: which pairs it has and what they report change.</summary>
    public void OnBodyChanged(Rigidbody body)
    {
        foreach (var collider in body.colliders)
            RemovePairsOf(collider);
    }

    /// <summary>A subtree moved to another parent: its colliders may now belong to another rigidbody, or to none.</summary>
    public void OnParentChanged(Transform moved)
    {
        if (colliders.Count == 0)
            return;
        // Inactive children are fetched too; the world check then drops those that are not
        // registered here.
        foreach (var collider in moved.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (collider.world != this)
                continue;
            var body = FindBody(collider);
            if (body != collider.body)
                Reattach(collider, body);
        }
    }

    public bool LayersCollide(int layerA, int layerB) => (layerCollisions[layerA] & (1 << layerB)) != 0;

    /// <summary>
    /// Changes both rows to keep the table symmetric: for layers 2 and 5, bit 5 changes in row 2
    /// and bit 2 in row 5. A live pair is not removed here. Consider stops stamping it, and
    /// QueueMessages ends it at the next step in which one of its bodies starts active.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore)
    {
        // The cast turns a negative layer into a huge number, so a single comparison rejects both
        // ends of the range.
        if ((uint)layerA >= LayerMask.LayerCount || (uint)layerB >= LayerMask.LayerCount)
            throw new ArgumentOutOfRangeException(ignore ? nameof(layerA) : nameof(layerB), "layers are 0..31");
        if (ignore)
        {
            layerCollisions[layerA] &= ~(1 << layerB);
            layerCollisions[layerB] &= ~(1 << layerA);
        }
        else
        {
            layerCollisions[layerA] |= 1 << layerB;
            layerCollisions[layerB] |= 1 << layerA;
        }
    }

    /// <summary>
    /// Unlike a layer change, this ends a live pair at once, and an exit it owes goes out with the
    /// next delivery. The setting is stored by instance ids, so it outlasts the collider's removal
    /// from the world.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        long key = Key(a, b);
        if (ignore)
        {
            ignoredPairs.Add(key);
            if (pairMap.TryGetValue(key, out var pair))
                RemovePair(pair);
        }
        else
        {
            ignoredPairs.Remove(key);
        }
    }

    public bool IsIgnored(Collider a, Collider b) => ignoredPairs.Contains(Key(a, b));

    /// <summary>Brings every shape and both trees up to date with the transforms, for queries between steps.</summary>
    public void SyncTransforms()
    {
        foreach (var collider in colliders)
        {
            if (!collider.SyncPose())
                continue;
            // A moved collider without a body needs the static tree rebuilt, while one on a body
            // needs just a refit.
            if (collider.body is null)
                staticTreeDirty = true;
            else
                dynamicTreeMoved = true;
        }
        RebuildTrees();
    }

    /// <summary>The trees as of the last step, rebuilt first when colliders came, went or changed since.</summary>
    public void PrepareQueries()
    {
        // A transform moved since the last step sets no flag by itself, so a query still sees the
        // old place. Once some flag is set, all colliders are synced and not just the changed
        // ones.
        if (staticTreeDirty || dynamicTreeDirty || dynamicTreeMoved)
            SyncTransforms();
    }

    internal List<Collider> StaticItems => staticItems;

    internal List<Collider> DynamicItems => dynamicItems;

    internal BoundingTree StaticTree => staticTree;

    internal BoundingTree DynamicTree => dynamicTree;

    /// <summary>One fixed step of <paramref name="dt"/> seconds, messages included.</summary>
    public void Step(float dt)
    {
        // Must change before FindContacts, or pairs stamped in the previous step would pass as
        // already examined.
        stamp++;
        BeginBodies(dt);
        SyncTransforms();
        FindContacts();
        Solve(dt);
        MoveBodies(dt);
        PutBodiesToSleep(dt);
        WriteBack();
        // Comes after WriteBack and before delivery, so a message handler that runs a query finds
        // the shapes where this step left them.
        RebuildTrees();
        QueueMessages();
        var done = reporter.Deliver();
        foreach (var pair in done)
            Recycle(pair);
        // Follows delivery because QueueMessages retires a pair whose exit it has just queued;
        // reusing the pair earlier would overwrite what the message refers to.
        foreach (var pair in retired)
            Recycle(pair);
        retired.Clear();
    }

    /// <summary>Takes transform moves made since the last step, mass changes, kinematic targets and forces.</summary>
    private void BeginBodies(float dt)
    {
        foreach (var body in bodies)
        {
            var t = body.transform;
            var position = t.position;
            var rotation = t.rotation;
            if (!body.hasWritten || !position.Equals(body.writtenPosition) || !rotation.Equals(body.writtenRotation))
            {
                // Moved by its transform: the body jumps there, and a teleported dynamic body wakes.
                body.pose = position;
                body.poseRotation = rotation;
                if (body.hasWritten)
                    body.WakeUp();
                body.writtenPosition = position;
                body.writtenRotation = rotation;
                body.hasWritten = true;
            }
            body.UpdateMassProperties();
            // Recorded once, after any teleport wake-up. A body woken later in the step by a
            // contact keeps its old value, so FindContacts and QueueMessages judge the same set of
            // pairs.
            body.activeAtStepStart = body.Active;
            if (body.isKinematic)
            {
                // A kinematic body stays where it is for now and gets the velocity that would
                // reach its target in one step, so contacts feel its motion. A target 0.1 away
                // with a dt of 0.02 gives a speed of 5; without a target the speed is zero.
                body.linearVelocity = body.movePositionTarget is { } target ? (target - body.pose) / dt : Vector3.zero;
                body.angularVelocityValue = body.moveRotationTarget is { } turn ? AngularVelocity(body.poseRotation, turn, dt) : Vector3.zero;
                body.RefreshInverseInertia();
                continue;
            }
            if (body.asleep)
            {
                // Forces on a sleeping body are dropped, so they do not pile up and act all at
                // once when it wakes.
                body.ClearForces();
                continue;
            }
            // A dynamic body jumps to its target before contacts are found and gains no velocity
            // from the move.
            if (body.movePositionTarget is { } jump)
                body.pose = jump;
            if (body.moveRotationTarget is { } spin)
                body.poseRotation = spin;
            body.movePositionTarget = null;
            body.moveRotationTarget = null;
            body.RefreshInverseInertia();
            body.IntegrateForces(gravity, dt);
        }
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var delta = to * Quaternion.Inverse(from);
        // A quaternion and its negative are the same rotation. Flipping to a positive w picks the
        // shorter way round, so a 270 degree turn becomes 90 degrees the other way.
        if (delta.w < 0f)
            delta = new Quaternion(-delta.x, -delta.y, -delta.z, -delta.w);
        // The vector part's length is the sine of half the angle. For a 90 degree turn it is about
        // 0.707, as is w, which gives an angle of 1.571 and, with a dt of 0.02, about 78.5 radians
        // per second. Near zero the axis is undefined and the division would blow up, hence the
        // early return.
        float sinHalf = MathF.Sqrt(delta.x * delta.x + delta.y * delta.y + delta.z * delta.z);
        if (sinHalf < 1e-7f)
            return Vector3.zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.w);
        return new Vector3(delta.x, delta.y, delta.z) * (angle / sinHalf / dt);
    }

    private void FindContacts()
    {
        CandidateCount = 0;
        int active = 0;
        foreach (var collider in dynamicItems)
        {
            if (collider.body!.activeAtStepStart)
                active++;
        }
        // Either way obstacles come first, so a crowd past the bounds loses the pairs among its bodies, not the ground under them.
        // With most bodies awake, walking the trees against each other beats one query per collider.
        if (active * 2 >= dynamicItems.Count)
            FindContactsByTreePairs();
        else
            FindContactsByQueries();
    }

    private void FindContactsByTreePairs()
    {
        float gap = 2f * ContactMargin;
        foundPairs.Clear();
        bool complete = dynamicTree.QueryPairs(staticTree, gap, foundPairs, MaxCandidates);
        CandidateCount = foundPairs.Count;
        foreach (var (i, j) in foundPairs)
        {
            var collider = dynamicItems[i];
            if (collider.body!.activeAtStepStart)
                Consider(collider, staticItems[j]);
        }
        foundPairs.Clear();
        complete &= dynamicTree.QueryPairs(dynamicTree, gap, foundPairs, MaxCandidates - CandidateCount);
        CandidateCount += foundPairs.Count;
        foreach (var (i, j) in foundPairs)
        {
            Collider first = dynamicItems[i], second = dynamicItems[j];
            if (first.body == second.body || (!first.body!.activeAtStepStart && !second.body!.activeAtStepStart))
                continue;
            Consider(first, second);
        }
        if (!complete)
            WarnCrowded();
    }

    private void FindContactsByQueries()
    {
        foreach (var collider in dynamicItems)
        {
            if (!collider.body!.activeAtStepStart)
                continue;
            found.Clear();
            staticTree.Query(ContactRegion(collider), found);
            if (!TakeCandidates(found.Count))
                return;
            foreach (int index in found)
                Consider(collider, staticItems[index]);
        }
        foreach (var collider in dynamicItems)
        {
            var body = collider.body!;
            if (!body.activeAtStepStart)
                continue;
            found.Clear();
            dynamicTree.Query(ContactRegion(collider), found);
            if (!TakeCandidates(found.Count))
                return;
            foreach (int index in found)
            {
                var other = dynamicItems[index];
                if (other.body == body)
                    continue;
                // Two active bodies meet once, from the side with the lower id.
                if (other.body!.activeAtStepStart && other.GetInstanceID() < collider.GetInstanceID())
                    continue;
                Consider(collider, other);
            }
        }
    }

    private static Bounds ContactRegion(Collider collider)
    {
        var region = collider.worldBounds;
        region.Expand(2f * ContactMargin);
        return region;
    }

    /// <summary>Counts <paramref name="count"/> more box overlaps towards the step's limit; false, and nothing counted, past it.</summary>
    private bool TakeCandidates(int count)
    {
        if (CandidateCount + count > MaxCandidates)
        {
            WarnCrowded();
            return false;
        }
        CandidateCount += count;
        return true;
    }

    private void WarnCrowded()
    {
        if (warnedCrowded)
            return;
        warnedCrowded = true;
        Debug.LogWarning($"Physics: more colliders overlap than the world's limit of {MaxPairs} contact pairs; the rest are left out of the step");
    }

    private void Consider(Collider first, Collider second)
    {
        bool trigger = first.isTrigger || second.isTrigger;
        // Collisions need a body that forces and contacts move; triggers need any rigidbody, which first has.
        if (!trigger && first.body is not { IsDynamic: true } && second.body is not { IsDynamic: true })
            return;
        if (first.Kind == ShapeKind.Mesh && second.Kind == ShapeKind.Mesh)
            return;
        if (!LayersCollide(first.gameObject.layer, second.gameObject.layer))
            return;
        long key = Key(first, second);
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(key))
            return;
        // The lower id is always side a, so a pair keeps its order whichever side found it.
        if (first.GetInstanceID() > second.GetInstanceID())
            (first, second) = (second, first);
        if (pairMap.TryGetValue(key, out var pair))
        {
            if (pair.stamp == stamp)
                return;
        }
        else if (pairs.Count >= MaxPairs)
        {
            WarnCrowded();
            return;
        }
        generator.Collide(first, second, trigger ? 0f : ContactMargin, buffer);
        bool touching = Touches(buffer, trigger);
        // Only shapes that touch get a pair, so boxes that merely overlap cost nothing to keep.
        if (pair is null)
        {
            if (!touching)
                return;
            pair = CreatePair(first, second, key);
        }
        pair.stamp = stamp;
        pair.trigger = trigger;
        if (trigger)
        {
            pair.count = 0;
            pair.touching = touching;
            return;
        }
        pair.Take(buffer);
        pair.touching = pair.count > 0;
        var bodyA = pair.a.body;
        var bodyB = pair.b.body;
        pair.relativeVelocity = (bodyB?.linearVelocity ?? Vector3.zero) - (bodyA?.linearVelocity ?? Vector3.zero);
        if (!pair.touching)
            return;
        WakeIfPushed(bodyA, bodyB);
        WakeIfPushed(bodyB, bodyA);
    }

    /// <summary>A collision touches within the contact margin; a trigger only where the shapes meet.</summary>
    private static bool Touches(ContactBuffer buffer, bool trigger)
    {
        if (!trigger)
            return buffer.Count > 0;
        for (int i = 0; i < buffer.Count; i++)
        {
            if (buffer.depths[i] >= 0f)
                return true;
        }
        return false;
    }

    /// <summary>A sleeping body wakes when an awake body or a moving kinematic one touches it.</summary>
    private static void WakeIfPushed(Rigidbody? sleeper, Rigidbody? other)
    {
        if (sleeper is not { asleep: true, IsDynamic: true } || other is null)
            return;
        // A kinematic body pushes only while it moves, so a body resting on a still platform can
        // stay asleep.
        bool pushing = other.IsDynamic ? !other.asleep : other.linearVelocity != Vector3.zero || other.angularVelocityValue != Vector3.zero;
        if (!pushing)
            return;
        sleeper.WakeUp();
        // BeginBodies skipped this for the sleeping body, and the solver is about to use it in
        // this same step.
        sleeper.RefreshInverseInertia();
    }

    private void Solve(float dt)
    {
        solver.Clear();
        foreach (var pair in pairs)
        {
            // Pairs without the current stamp hold contacts from an earlier step and must not
            // reach the solver.
            if (pair.stamp != stamp || pair.trigger || !pair.touching)
                continue;
            if (pair.a.body is { IsDynamic: true, asleep: false } || pair.b.body is { IsDynamic: true, asleep: false })
                solver.Add(pair);
        }
        solver.Prepare(dt, bounceThreshold);
        // Every second pass runs in reverse, so corrections travel both ways through a stack and
        // do not favour the pairs listed first. The same iteration count then drives the position
        // passes, which start once the velocities are done.
        for (int i = 0; i < solverIterations; i++)
            solver.Solve(backwards: (i & 1) == 1);
        for (int i = 0; i < solverIterations; i++)
            solver.SolvePositions(backwards: (i & 1) == 1);
    }

    private void MoveBodies(float dt)
    {
        foreach (var body in bodies)
        {
            // A kinematic body is put exactly on its target and not integrated, so rounding in the
            // derived velocity cannot make it drift. Clearing the targets makes it stand still
            // next step unless new ones are set.
            if (body.isKinematic)
            {
                if (body.movePositionTarget is { } target)
                    body.pose = target;
                if (body.moveRotationTarget is { } turn)
                    body.poseRotation = turn;
                body.movePositionTarget = null;
                body.moveRotationTarget = null;
                continue;
            }
            if (body.asleep)
                continue;
            body.ApplyConstraints();
            body.IntegratePose(dt);
        }
    }

    /// <summary>
    /// Bodies that touch form islands; an island falls asleep once every body in it has rested long enough, so a
    /// stack sleeps as one and never leans on a sleeping neighbour that lets it sink.
    /// </summary>
    private void PutBodiesToSleep(float dt)
    {
        // The old contents need no copying, because the loop below refills every slot in use.
        if (islandParent.Length < bodies.Count)
        {
            islandParent = new int[bodies.Count * 2];
            islandAtRest = new bool[bodies.Count * 2];
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            islandParent[i] = i;
            islandAtRest[i] = true;
            bodies[i].island = i;
        }
        for (int i = 0; i < solver.Count; i++)
        {
            var pair = solver[i];
            // Static and kinematic bodies join no island, so two stacks on the same platform fall
            // asleep independently.
            if (pair.a.body is { IsDynamic: true, asleep: false } a && pair.b.body is { IsDynamic: true, asleep: false } b)
                islandParent[Root(a.island)] = Root(b.island);
        }
        // Sleep needs a second loop: the last body asked may still be moving, and its island's
        // verdict is final only after each awake body has been asked.
        foreach (var body in bodies)
        {
            if (body.isKinematic || body.asleep)
                continue;
            if (!body.UpdateRest(dt))
                islandAtRest[Root(body.island)] = false;
        }
        foreach (var body in bodies)
        {
            if (!body.isKinematic && !body.asleep && islandAtRest[Root(body.island)])
                body.Sleep();
        }
    }

    private int Root(int index)
    {
        while (islandParent[index] != index)
        {
            // Points each visited slot at its grandparent, which shortens the path for later
            // lookups while this one walks it.
            islandParent[index] = islandParent[islandParent[index]];
            index = islandParent[index];
        }
        return index;
    }

    private void WriteBack()
    {
        foreach (var body in bodies)
        {
            var t = body.transform;
            // Bodies whose pose did not change leave their transforms alone and cause no refit.
            if (body.pose.Equals(body.writtenPosition) && body.poseRotation.Equals(body.writtenRotation))
                continue;
            t.SetPositionAndRotation(body.pose, body.poseRotation);
            // Read back what the transform holds, so a parent's rounding does not look like a move next step.
            body.writtenPosition = t.position;
            body.writtenRotation = t.rotation;
            foreach (var collider in body.colliders)
                collider.SyncPose();
            dynamicTreeMoved = true;
        }
    }

    private void QueueMessages()
    {
        // The index is not advanced in the header, because RemovePair moves the last pair into the
        // current slot and that pair has to be examined next.
        for (int i = 0; i < pairs.Count;)
        {
            var pair = pairs[i];
            bool seen = pair.stamp == stamp;
            if (!seen)
            {
                // Not found this step: apart, unless both sides sleep or stand still and were never looked at.
                bool looked = (pair.a.body?.activeAtStepStart ?? false) || (pair.b.body?.activeAtStepStart ?? false);
                if (!looked)
                {
                    // A contact that lasts reports every step, sleeping bodies included.
                    if (pair.reported)
                        reporter.Queue(pair, ContactEventKind.Stay);
                    i++;
                    continue;
                }
                // Cleared before RemovePair sees the pair, so an ordinary parting does not wake
                // the bodies the way a vanished collider does.
                pair.touching = false;
            }
            // The reported flag remembers whether an enter was sent. A pair that is apart,
            // touching, touching and apart again over four steps sends nothing, Enter, Stay and
            // Exit.
            if (pair.touching)
            {
                reporter.Queue(pair, pair.reported ? ContactEventKind.Stay : ContactEventKind.Enter);
                pair.reported = true;
            }
            else if (pair.reported)
            {
                reporter.Queue(pair, ContactEventKind.Exit);
                // Also keeps RemovePair below from queueing a second exit for the same contact.
                pair.reported = false;
            }
            // An examined pair stays listed even when it is not touching, as its shapes are still
            // close enough to be found.
            if (seen)
            {
                i++;
                continue;
            }
            RemovePair(pair);
        }
    }

    private void RebuildTrees()
    {
        // The item list and its tree are rebuilt together, because the tree's results are
        // positions in that list.
        if (staticTreeDirty)
        {
            staticTreeDirty = false;
            staticItems.Clear();
            foreach (var collider in colliders)
            {
                if (collider.body is null)
                    staticItems.Add(collider);
            }
            Build(staticTree, staticItems);
        }
        if (dynamicTreeDirty)
        {
            dynamicTreeDirty = false;
            dynamicTreeMoved = false;
            refitsSinceBuild = 0;
            dynamicItems.Clear();
            foreach (var collider in colliders)
            {
                if (collider.body is not null)
                    dynamicItems.Add(collider);
            }
            Build(dynamicTree, dynamicItems);
        }
        else if (dynamicTreeMoved)
        {
            dynamicTreeMoved = false;
            // Refitting keeps the tree's structure and needs dynamicItems in the order of the last
            // build. Fifteen moves in a row are refitted and the sixteenth builds the tree anew,
            // since its grouping grows poorer as shapes wander.
            if (++refitsSinceBuild < RefitSteps)
            {
                dynamicTree.Refit(BoxesOf(dynamicItems));
                return;
            }
            refitsSinceBuild = 0;
            Build(dynamicTree, dynamicItems);
        }
    }

    private void Build(BoundingTree tree, List<Collider> items) => tree.Build(BoxesOf(items));

    private ReadOnlySpan<Bounds> BoxesOf(List<Collider> items)
    {
        // At least doubles when it grows, so 65 items give room for 128, and the span returned
        // covers just the items asked for.
        if (boxes.Length < items.Count)
            boxes = new Bounds[Math.Max(items.Count, boxes.Length * 2)];
        for (int i = 0; i < items.Count; i++)
            boxes[i] = items[i].worldBounds;
        return boxes.AsSpan(0, items.Count);
    }

    /// <summary>
    /// Picks the tree by the collider's current body, so a move from static to a body marks both
    /// trees: Detach marks the old one before clearing the body and Attach marks the new one after
    /// setting it.
    /// </summary>
    private void MarkTreeDirty(Collider collider)
    {
        if (collider.body is null)
            staticTreeDirty = true;
        else
            dynamicTreeDirty = true;
    }

    /// <summary>
    /// Walks up from the collider's own object and returns the nearest rigidbody that is in a
    /// world, or null, which makes the collider static.
    /// </summary>
    private static Rigidbody? FindBody(Collider collider)
    {
        for (var t = collider.transform; t is not null; t = t.parent)
        {
            var body = t.gameObject.GetComponent<Rigidbody>();
            if (body is not null && body.world is not null)
                return body;
        }
        return null;
    }

    private void Attach(Collider collider, Rigidbody? body)
    {
        collider.body = body;
        if (body is not null)
        {
            body.colliders.Add(collider);
            body.massDirty = true;
        }
        collider.SyncPose();
        MarkTreeDirty(collider);
    }

    private void Detach(Collider collider)
    {
        MarkTreeDirty(collider);
        if (collider.body is { } body)
        {
            body.colliders.Remove(collider);
            body.massDirty = true;
        }
        collider.body = null;
    }

    private void Reattach(Collider collider, Rigidbody? body)
    {
        // Done while the collider still has its old body, so that body is woken if it was in
        // contact.
        RemovePairsOf(collider);
        Detach(collider);
        Attach(collider, body);
    }

    private ContactPair CreatePair(Collider first, Collider second, long key)
    {
        var pair = pool.Count > 0 ? pool.Pop() : new ContactPair();
        pair.Reset(first, second, key);
        pair.listIndex = pairs.Count;
        pairs.Add(pair);
        pairMap.Add(key, pair);
        first.pairs.Add(pair);
        second.pairs.Add(pair);
        return pair;
    }

    private void RemovePairsOf(Collider collider)
    {
        // Runs backwards because RemovePair deletes the entry from this same list.
        for (int i = collider.pairs.Count - 1; i >= 0; i--)
            RemovePair(collider.pairs[i]);
    }

    /// <summary>Ends a pair; one that reported a contact still owes its exit message.</summary>
    private void RemovePair(ContactPair pair)
    {
        // A negative index marks a pair that has already ended, so a second removal does nothing.
        if (pair.listIndex < 0)
            return;
        pairMap.Remove(pair.key);
        int last = pairs.Count - 1;
        var moved = pairs[last];
        pairs[pair.listIndex] = moved;
        moved.listIndex = pair.listIndex;
        pairs.RemoveAt(last);
        // Set after the swap, since a pair that was last in the list has just been given its own
        // index back.
        pair.listIndex = -1;
        pair.a.pairs.Remove(pair);
        pair.b.pairs.Remove(pair);
        // What rested on a collider that went away must fall.
        if (pair.touching && !pair.trigger)
        {
            pair.a.body?.WakeUp();
            pair.b.body?.WakeUp();
        }
        if (pair.reported)
        {
            pair.reported = false;
            reporter.QueueExit(pair);
        }
        else
        {
            retired.Add(pair);
        }
    }

    private void Recycle(ContactPair pair)
    {
        // A pair still in the live list is in use and must not be handed out again.
        if (pair.listIndex < 0)
            pool.Push(pair);
    }

    private static long Key(Collider a, Collider b)
    {
        long first = a.GetInstanceID(), second = b.GetInstanceID();
        // The lower id fills the upper half, so both argument orders give one key: ids 3 and 7
        // give 12884901895 either way. The cast to uint keeps the sign bits of a negative id from
        // overwriting the upper half.
        return first < second ? (first << 32) | (uint)second : (second << 32) | (uint)first;
    }
}
