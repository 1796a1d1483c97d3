using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A depth-first walk in sibling order that keeps its place in a list of its own rather than on the thread's stack,
/// so a hierarchy of any depth can be walked. A node's children are read by index as the walk reaches them, as a
/// recursive walk reads them, so a walk that sends messages sees the changes their receivers make. The walk goes
/// below a node only when asked (<see cref="Descend"/>), handing its children a state such as an inherited clip.
/// </summary>
internal class HierarchyWalk<TState>(bool reportsLeaving = false)
{
    private readonly List<Level> open = [];
    // Handed out before the open levels: the start itself, or a node descended into that has no children to visit.
    private Transform? pending;
    private TState pendingState = default!;
    private bool pendingLeaves;
    private Transform? entered;

    /// <summary>Starts at <paramref name="start"/> itself.</summary>
    public void Start(Transform start, TState state)
    {
        open.Clear();
        (pending, pendingState, pendingLeaves, entered) = (start, state, false, null);
    }

    /// <summary>Starts at the children of <paramref name="parent"/>, for a caller that has handled the parent.</summary>
    public void StartBelow(GameObject parent, TState state)
    {
        open.Clear();
        (pending, entered) = (null, null);
        open.Add(new Level(parent, state, entered: false));
    }

    /// <summary>The next node to enter, with the state its parent handed down; false once the walk is done.</summary>
    public bool Next([NotNullWhen(true)] out Transform? node, out TState state)
    {
        while (Next(out node, out state, out bool leaving))
        {
            if (!leaving)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The next node to enter or, with <paramref name="leaving"/>, a node descended into whose children are all done,
    /// for work that needs the children first; a walk made without <c>reportsLeaving</c> never leaves.
    /// </summary>
    public bool Next([NotNullWhen(true)] out Transform? node, out TState state, out bool leaving)
    {
        if (pending is not null)
        {
            (node, state, leaving) = (pending, pendingState, pendingLeaves);
            entered = leaving ? null : pending;
            pending = null;
            return true;
        }
        while (open.Count > 0)
        {
            ref var level = ref CollectionsMarshal.AsSpan(open)[^1];
            var parent = level.Owner.transform;
            // A destroyed node's remaining children are left alone, as the recursive walks stopped there.
            if (level.Owner.IsAlive && level.Next < parent.childCount)
            {
                node = entered = parent.GetChild(level.Next++);
                state = level.State;
                leaving = false;
                return true;
            }
            (bool wasEntered, state) = (level.Entered, level.State);
            open.RemoveAt(open.Count - 1);
            if (wasEntered && reportsLeaving)
            {
                (node, leaving) = (parent, true);
                return true;
            }
        }
        (node, state, leaving) = (null, default!, false);
        return false;
    }

    /// <summary>Goes below the node entered last once <see cref="Next(out Transform?, out TState)"/> is called again.</summary>
    public void Descend(TState state)
    {
        var owner = entered!.gameObject;
        // Without children now, the recursive form's loop over them would end at once: the node is left next.
        if (owner.transform.childCount > 0)
            open.Add(new Level(owner, state, entered: true));
        else if (reportsLeaving)
            (pending, pendingState, pendingLeaves) = (owner.transform, state, true);
    }

    /// <summary>An object whose children are being walked; its transform is read live, as one may replace it.</summary>
    private struct Level(GameObject owner, TState state, bool entered)
    {
        public readonly GameObject Owner = owner;
        public readonly TState State = state;
        public readonly bool Entered = entered;
        public int Next;
    }
}
