using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// A depth-first walk in sibling order that keeps its place in a list of its own rather than on the thread's stack,
/// so a hierarchy of any depth can be walked. A node's children are read by index as the walk reaches them, as a
/// recursive walk reads them, so a walk that sends messages sees the changes their receivers make. The walk goes
/// below a node only when asked (<see cref="Descend"/>), handing its children a state such as an inherited clip.
/// </summary>
internal class HierarchyWalk<TState>
{
    private readonly List<Level> open = [];
    private Transform? root;
    private TState rootState = default!;
    private Transform? entered;

    /// <summary>Starts at <paramref name="start"/> itself.</summary>
    public void Start(Transform start, TState state)
    {
        open.Clear();
        (root, rootState, entered) = (start, state, null);
    }

    /// <summary>Starts at the children of <paramref name="parent"/>, for a caller that has handled the parent.</summary>
    public void StartBelow(GameObject parent, TState state)
    {
        open.Clear();
        (root, entered) = (null, null);
        open.Add(new Level(parent, 0, state));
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
    /// for work that needs the children first.
    /// </summary>
    public bool Next([NotNullWhen(true)] out Transform? node, out TState state, out bool leaving)
    {
        leaving = false;
        if (root is not null)
        {
            (node, state, entered, root) = (root, rootState, root, null);
            return true;
        }
        while (open.Count > 0)
        {
            var level = open[^1];
            var parent = level.Owner.transform;
            // A destroyed node's remaining children are left alone, as the recursive walks stopped there.
            if (level.Owner.IsAlive && level.Next < parent.childCount)
            {
                open[^1] = level with { Next = level.Next + 1 };
                node = entered = parent.GetChild(level.Next);
                state = level.State;
                return true;
            }
            open.RemoveAt(open.Count - 1);
            if (level.Entered)
            {
                (node, state, leaving) = (parent, level.State, true);
                return true;
            }
        }
        (node, state) = (null, default!);
        return false;
    }

    /// <summary>Goes below the node entered last once <see cref="Next(out Transform?, out TState)"/> is called again.</summary>
    public void Descend(TState state) => open.Add(new Level(entered!.gameObject, 0, state, Entered: true));

    /// <summary>An object whose children are being walked; its transform is read live, as one may replace it.</summary>
    private readonly record struct Level(GameObject Owner, int Next, TState State, bool Entered = false);
}
