/*
 * Builds chains of 100,000 nested objects and runs activation, moves, lookups, copying and
 * destruction over them inside SmallStack.Run, where a walk that recursed once per level would run
 * out of stack. The tests call Chain within the delegate, act on the root and check what arrives
 * at the leaf at the far end. Results that are checked afterwards are returned out of the
 * delegate.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Every walk over a hierarchy keeps its place on the heap: a chain this deep passes on a small stack.</summary>
public sealed class DeepHierarchyTests
{
    // Deeper than the 70,000 levels that overflowed the main thread's stack when closing messages recursed.
    private const int Depth = 100_000;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case starts with its own loop
    /// and an empty world. Tests that never name the field still depend on its construction.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend());

    /// <summary>A chain made by re-parenting, each level one unit above its parent; the leaf carries a probe.</summary>
    private static (GameObject root, LifecycleProbe leaf) Chain(int depth = Depth)
    {
        var root = new GameObject("root");
        var node = root;
        // The root counts as the first level, so the loop adds depth - 1 children and the leaf
        // ends at height 99,999.
        for (int i = 1; i < depth; i++)
        {
            var child = new GameObject("node");
            // False keeps the child's local values, so no world position has to be worked out for
            // each level while building.
            child.transform.SetParent(node.transform, false);
            child.transform.localPosition = Vector3.up;
            node = child;
        }
        // Only the last object gets this name and tag, so a lookup by either has to get to the
        // bottom of the chain.
        node.name = "leaf";
        node.tag = "Player";
        return (root, node.AddComponent<LifecycleProbe>());
    }

    [Fact]
    public void Deactivating_and_activating_the_root_reaches_the_leaf()
    {
        var calls = SmallStack.Run(() =>
        {
            var (root, leaf) = Chain();
            root.SetActive(false);
            Assert.False(leaf.gameObject.activeInHierarchy);
            root.SetActive(true);
            Assert.True(leaf.gameObject.activeInHierarchy);
            return leaf.Calls;
        });

        // Awake comes once, when the probe is added; reactivation repeats only OnEnable. Start is
        // missing because no frame is stepped.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable"], calls);
    }

    [Fact]
    public void A_move_of_the_root_reaches_the_leaf_world_position()
    {
        var positions = SmallStack.Run(() =>
        {
            var (root, leaf) = Chain();
            // Reading the position before the move matters: if that read caches a value, the move
            // has to invalidate it 99,999 levels down.
            var before = leaf.transform.position;
            root.transform.position = new Vector3(5, 0, 0);
            return (before, after: leaf.transform.position);
        });

        Assert.Equal(new Vector3(0, Depth - 1, 0), positions.before);
        Assert.Equal(new Vector3(5, Depth - 1, 0), positions.after);
    }

    [Fact]
    public void Lookups_find_the_leaf()
    {
        SmallStack.Run(() =>
        {
            var (root, leaf) = Chain();
            Assert.Same(leaf, root.GetComponentInChildren<LifecycleProbe>());
            // The count equals Depth, not Depth - 1, because the search includes the root's own
            // Transform.
            Assert.Equal(Depth, root.GetComponentsInChildren<Transform>().Length);
            Assert.Same(leaf.gameObject, GameObject.Find("leaf"));
            Assert.Same(leaf.gameObject, GameObject.FindWithTag("Player"));
        });
    }

    [Fact]
    public void Instantiate_copies_the_whole_chain()
    {
        SmallStack.Run(() =>
        {
            var (root, leaf) = Chain();
            var copy = EngineObject.Instantiate(root);

            // The chain holds a single probe, so the one found under the copy can only be the
            // copied leaf.
            var copiedLeaf = copy.GetComponentInChildren<LifecycleProbe>();
            Assert.NotNull(copiedLeaf);
            Assert.NotSame(leaf, copiedLeaf);
            Assert.Equal(Depth, copy.GetComponentsInChildren<Transform>().Length);
            Assert.Equal(new Vector3(0, Depth - 1, 0), copiedLeaf.transform.position);
        });
    }

    /// <summary>
    /// The switch below handles Shutdown in its default branch, so a name added here without its
    /// own case would run as a shutdown.
    /// </summary>
    public static TheoryData<string> Endings => ["DestroyImmediate", "Destroy", "NewScene", "Shutdown"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_way_of_ending_the_chain_sends_the_leaf_its_closing_messages(string ending)
    {
        var (calls, alive) = SmallStack.Run(() =>
        {
            var (root, leaf) = Chain();
            switch (ending)
            {
                case "DestroyImmediate":
                    EngineObject.DestroyImmediate(root);
                    break;
                case "Destroy":
                    EngineObject.Destroy(root);
                    // Destroy only marks the object; the frame carries it out, which may add frame
                    // messages such as Start before the closing ones.
                    loop.Step(1f / 60);
                    break;
                case "NewScene":
                    SceneManager.NewScene("next");
                    break;
                default:
                    loop.Shutdown();
                    break;
            }
            return (leaf.CallsBesidesFixedSteps.ToList(), leaf.IsAlive);
        });

        // Comparing from the first OnDisable on ignores earlier messages, which differ between
        // endings. Were OnDisable missing, IndexOf would give -1, nothing would be skipped, and
        // the leading Awake would fail the comparison.
        Assert.Equal(["OnDisable", "OnDestroy"], calls.Skip(calls.IndexOf("OnDisable")));
        Assert.False(alive);
    }
}
