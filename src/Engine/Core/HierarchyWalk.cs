/*
 * Adapts the generic walk for callers with no state to hand down, passing an empty tuple in and
 * dropping the one that comes back.
 */
using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>A <see cref="HierarchyWalk{TState}"/> that hands nothing down.</summary>
internal sealed class HierarchyWalk(bool reportsLeaving = false) : HierarchyWalk<ValueTuple>(reportsLeaving)
{
    public void Start(Transform start) => Start(start, default);

    public void StartBelow(GameObject parent) => StartBelow(parent, default);

    public bool Next([NotNullWhen(true)] out Transform? node) => Next(out node, out _);

    public void Descend() => Descend(default);
}
