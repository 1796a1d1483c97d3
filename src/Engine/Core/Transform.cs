namespace Engine;

/// <summary>Position, rotation and scale of a scene object, and its place among its parent's ordered children.</summary>
public class Transform : Component
{
    // Scratch space of the world-value walks, which neither nest nor run user code.
    [ThreadStatic] private static Stack<Transform>? walkScratch;

    /// <summary>
    /// The list order is the sibling order that GetSiblingIndex reports and Find searches in.
    /// </summary>
    private readonly List<Transform> children = [];
    /// <summary>
    /// Null means the object is a root and is ordered by its scene's root list.
    /// </summary>
    private Transform? m_parent;
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.identity;
    private Vector3 m_localScale = Vector3.one;

    // World values are cached and rebuilt on demand; a change marks the whole subtree stale.
    private bool worldStale = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation;
    private Vector3 worldScale;
    // Renderers and physics read the matrix every frame; most objects do not move.
    private bool worldMatrixStale = true;
    private Matrix4x4 worldMatrix;
    // A rect transform's cached size, stale along with the world values; never cleared on a plain transform.
    private protected bool sizeStale = true;

    /// <summary>
    /// Virtual so that a derived transform can compute its position; code here therefore goes
    /// through the property where that matters, not the field.
    /// </summary>
    public virtual Vector3 localPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            InvalidateWorld();
        }
    }

    public Quaternion localRotation
    {
        get => m_localRotation;
        set
        {
            // Normalised so that rounding in repeated products, as in Rotate, does not let the
            // length drift away from 1.
            m_localRotation = value.normalized;
            InvalidateWorld();
        }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            InvalidateWorld();
        }
    }

    public Vector3 localEulerAngles
    {
        get => m_localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            RefreshWorld();
            return worldPosition;
        }
        // With a parent at x = 10 and scale 2, setting x = 14 stores local x = (14 - 10) / 2 = 2.
        set => localPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            RefreshWorld();
            return worldRotation;
        }
        // World rotation is parent times local, so the parent's inverse goes on the left to solve
        // for local.
        set => localRotation = m_parent is null ? value : Quaternion.Inverse(m_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, the product of the scales up the hierarchy.</summary>
    public Vector3 lossyScale
    {
        get
        {
            RefreshWorld();
            return worldScale;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // Builds the rotation from the world axis alone, so the previous rotation, including any
        // roll about this axis, is replaced and not turned further. The up setter does the same.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    /// <summary>From this transform's space to the world.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            RefreshWorld();
            // RefreshWorld sets this flag when it recomputes, so it has to run before the test or
            // an outdated matrix would be returned.
            if (worldMatrixStale)
            {
                worldMatrix = Matrix4x4.TRS(worldPosition, worldRotation, worldScale);
                worldMatrixStale = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>From the world to this transform's space.</summary>
    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    /// <summary>Setting the parent keeps the world position, like <c>SetParent(value, true)</c>.</summary>
    public Transform? parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var node = this;
            while (node.m_parent is not null)
                node = node.m_parent;
            return node;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Falls through to the scene's root list only when there is no parent.
    /// </summary>
    public int GetSiblingIndex() => m_parent?.children.IndexOf(this) ?? gameObject.scene.roots.IndexOf(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (m_parent is null)
        {
            gameObject.scene.MoveRoot(gameObject, index);
            return;
        }
        // The index counts positions after the removal: with A, B, C, moving A to 2 leaves two
        // entries and puts A last. The clamp uses that shorter count, so int.MaxValue also means
        // last and a negative index means first.
        m_parent.children.Remove(this);
        m_parent.children.Insert(Math.Clamp(index, 0, m_parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform to the end of its siblings, where it is drawn above them.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names, inactive objects included.</summary>
    public Transform? Find(string path)
    {
        // Empty parts are skipped, so "a//b" equals "a/b", a leading slash still starts here, and
        // an empty path returns this transform. At each level the first child with the name is
        // taken without backtracking: if two children are named "Arm", only the first is searched
        // for "Hand".
        var node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
                continue;
            Transform? next = null;
            foreach (var child in node.children)
            {
                if (child.gameObject.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            node = next;
        }
        return node;
    }

    public bool IsChildOf(Transform ancestor)
    {
        // The walk starts at this transform, so it counts as a child of itself; SetParent relies
        // on that to refuse an object as its own parent.
        for (var node = this; node is not null; node = node.m_parent)
        {
            if (node == ancestor)
                return true;
        }
        return false;
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == m_parent)
            return;
        // A leaf has nothing below it, so adding one to a deep hierarchy need not walk up to its root.
        if (parent is not null && (parent == this || children.Count > 0 && parent.IsChildOf(this)))
        {
            Debug.LogError($"Cannot make {parent.gameObject.name} the parent of {gameObject.name}: it lies below it");
            return;
        }
        var keptPosition = position;
        var keptRotation = rotation;
        var keptScale = lossyScale;
        var scene = gameObject.scene;

        if (m_parent is null)
            scene.RemoveRoot(gameObject);
        else
            m_parent.children.Remove(this);
        m_parent = parent;
        if (parent is null)
            scene.AddRoot(gameObject);
        else
            parent.children.Add(this);

        if (worldPositionStays)
        {
            var parentScale = parent?.lossyScale ?? Vector3.one;
            m_localRotation = parent is null ? keptRotation : Quaternion.Inverse(parent.rotation) * keptRotation;
            m_localScale = new Vector3(Divide(keptScale.x, parentScale.x), Divide(keptScale.y, parentScale.y), Divide(keptScale.z, parentScale.z));
            // Through the property, so a rect transform re-derives its anchored position under the new parent.
            localPosition = parent is null ? keptPosition : parent.InverseTransformPoint(keptPosition);
        }
        InvalidateWorld();
        OnParentChanged();
        World.PhysicsWorld.OnParentChanged(this);
        gameObject.RefreshActive();
    }

    public void DetachChildren()
    {
        // Each SetParent call removes the child from this list, which would break a foreach;
        // taking the last one shifts no others.
        while (children.Count > 0)
            children[^1].SetParent(null, true);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.rotation = rotation;
        this.position = position;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    /// <summary>Turns the forward axis towards a world point, the up axis towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation is
        // left alone.
        if (direction.sqrMagnitude < 1e-12f)
            return;
        rotation = Quaternion.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    /// <summary>Rotates by Euler angles (degrees) about the local axes, or the world axes with <see cref="Space.World"/>.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var turn = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self)
            localRotation = m_localRotation * turn;
        else
            rotation = turn * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var turn = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self)
            localRotation = m_localRotation * turn;
        else
            rotation = turn * rotation;
    }

    /// <summary>
    /// Self follows the rotated axes but ignores scale: a step of 1 moves one world unit, even
    /// under a parent scaled by 2, where the local position changes by 0.5.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? rotation * translation : translation;

    public Vector3 TransformPoint(Vector3 point)
    {
        RefreshWorld();
        // Scale, then rotation, then offset: with scale 2 and position x = 10, unrotated, local x
        // = 1 becomes 12. InverseTransformPoint undoes these in reverse order.
        return worldPosition + worldRotation * Vector3.Scale(worldScale, point);
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        RefreshWorld();
        var local = Quaternion.Inverse(worldRotation) * (point - worldPosition);
        // An axis with zero scale comes back as 0, since its original coordinate cannot be
        // recovered.
        return new Vector3(Divide(local.x, worldScale.x), Divide(local.y, worldScale.y), Divide(local.z, worldScale.z));
    }

    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    public Vector3 TransformVector(Vector3 vector)
    {
        RefreshWorld();
        return worldRotation * Vector3.Scale(worldScale, vector);
    }

    /// <summary>Marks the cached world values of this transform and all below it stale.</summary>
    /// <remarks>A stale transform has only stale ones below it, so the walk stops at those.</remarks>
    internal void InvalidateWorld()
    {
        if (MarkStale() && children.Count > 0)
            InvalidateBelow();
    }

    private void InvalidateBelow()
    {
        var pending = walkScratch ??= new Stack<Transform>();
        pending.Clear();
        pending.Push(this);
        while (pending.TryPop(out var node))
        {
            foreach (var child in node.children)
            {
                if (child.MarkStale())
                    pending.Push(child);
            }
        }
    }

    /// <summary>Marks this transform's cached values stale; false when they already were.</summary>
    private bool MarkStale()
    {
        if (worldStale && sizeStale)
            return false;
        worldStale = sizeStale = true;
        return true;
    }

    /// <summary>Called after the parent changed; rect layout hooks in here.</summary>
    internal virtual void OnParentChanged() { }

    /// <summary>
    /// A view of the live list, not a copy: re-parenting a child while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    internal IReadOnlyList<Transform> Children => children;

    /// <summary>Takes the place of another transform on the same object: its values, parent and children.</summary>
    internal void TakeOver(Transform old)
    {
        m_localRotation = old.m_localRotation;
        m_localScale = old.m_localScale;
        m_parent = old.m_parent;
        if (m_parent is not null)
            m_parent.children[m_parent.children.IndexOf(old)] = this;
        // Set after the parent, through the property, so a rect transform keeps the old position.
        localPosition = old.m_localPosition;
        foreach (var child in old.children)
        {
            child.m_parent = this;
            children.Add(child);
        }
        old.children.Clear();
        old.m_parent = null;
        worldStale = true;
        // The children now hang from this transform, which may place them differently.
        foreach (var child in children)
            child.InvalidateWorld();
    }

    /// <summary>
    /// Removes only the entry in the parent's or scene's list; the parent reference and the
    /// children stay, so world values can still be computed afterwards.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (m_parent is null)
            gameObject.scene.RemoveRoot(gameObject);
        else
            m_parent.children.Remove(this);
    }

    /// <remarks>Stale ancestors are brought up to date first, from the top down.</remarks>
    private void RefreshWorld()
    {
        if (!worldStale)
            return;
        var parentTransform = m_parent;
        if (parentTransform is { worldStale: true })
            parentTransform.RefreshDownToHere();
        if (parentTransform is null)
        {
            worldPosition = localPosition;
            worldRotation = m_localRotation;
            worldScale = m_localScale;
        }
        else
        {
            worldRotation = parentTransform.worldRotation * m_localRotation;
            worldScale = Vector3.Scale(parentTransform.worldScale, m_localScale);
            worldPosition = parentTransform.worldPosition + parentTransform.worldRotation * Vector3.Scale(parentTransform.worldScale, localPosition);
        }
        worldStale = false;
        worldMatrixStale = true;
    }

    /// <summary>Refreshes this transform and its stale ancestors from the top down, so each finds its parent up to date.</summary>
    private void RefreshDownToHere()
    {
        var stale = walkScratch ??= new Stack<Transform>();
        stale.Clear();
        for (var node = this; node is { worldStale: true }; node = node.m_parent)
            stale.Push(node);
        while (stale.TryPop(out var node))
            node.RefreshWorld();
    }

    /// <summary>
    /// Gives 0 for a zero divisor, which keeps infinities and NaN out of the local values when a
    /// scale is flattened.
    /// </summary>
    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;
}
