/*
 * Checks what EngineObject.Instantiate copies and what it shares. References into the copied
 * hierarchy must point at the copy, references to objects outside it stay, and lists and arrays
 * become new instances. The other tests cover the overloads that place the copy, the enabled and
 * active states, and the RectTransform layout. No frame is stepped, so creation hooks seen on a
 * copy ran inside Instantiate.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class InstantiateTests
{
    private readonly EngineLoop loop = new(new NullBackend());

    /// <summary>
    /// Carries one field for each kind of value the copy must handle: object, transform and
    /// component references, a list, an array and a plain number.
    /// </summary>
    private sealed class Linked : ScriptBehaviour
    {
        public GameObject? Target;
        public Transform? Outside;
        public Linked? Peer;
        public List<GameObject> Many = [];
        public int[] Numbers = [];
        public int Count;
        public bool FieldsSetBeforeAwake;

        /// <summary>
        /// Stays false on the originals, whose Target is assigned after AddComponent has run Awake.
        /// A true value on a copy therefore comes from its own Awake, with the fields already
        /// filled.
        /// </summary>
        protected override void Awake() => FieldsSetBeforeAwake = Target is not null;
    }

    [Fact]
    public void Copies_a_hierarchy_and_repoints_inner_references_to_the_copy()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.tag = "Player";
        child.layer = 5;
        var grandChild = new GameObject("grandchild");
        grandChild.transform.SetParent(child.transform, false);
        grandChild.SetActive(false);
        var a = root.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        a.Target = child;
        a.Outside = outside.transform;
        // Together with b.Peer below this forms a cycle, so the copy cannot simply follow
        // references from one component to the next.
        a.Peer = b;
        // Mixes two inner objects, one of them inactive, with an outer one, to test remapping item
        // by item.
        a.Many = [child, grandChild, outside];
        a.Numbers = [1, 2];
        a.Count = 7;
        b.Peer = a;
        b.Target = root;

        var copy = EngineObject.Instantiate(root);

        var copyA = copy.GetComponent<Linked>()!;
        var copyChild = copy.transform.Find("child")!.gameObject;
        var copyB = copyChild.GetComponent<Linked>()!;
        Assert.Equal("root(Clone)", copy.name);
        // References inside the tree lead to the copied counterparts, including b's reference back
        // up to the root; only the outside ones stay shared.
        Assert.Same(copyChild, copyA.Target);
        Assert.Same(copyB, copyA.Peer);
        Assert.Same(copyA, copyB.Peer);
        Assert.Same(copy, copyB.Target);
        Assert.Same(outside.transform, copyA.Outside);
        Assert.Equal([copyChild, copyChild.transform.GetChild(0).gameObject, outside], copyA.Many);
        // Separate containers mean that changing the copy's list or array leaves the original's
        // alone.
        Assert.NotSame(a.Many, copyA.Many);
        Assert.NotSame(a.Numbers, copyA.Numbers);
        Assert.Equal([1, 2], copyA.Numbers);
        Assert.Equal(7, copyA.Count);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.transform.localPosition);
        Assert.Equal(("Player", 5), (copyChild.tag, copyChild.layer));
        Assert.False(copyChild.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(copyA.FieldsSetBeforeAwake);
        Assert.True(copyB.FieldsSetBeforeAwake);
        // The original must still refer to its own child after the copying.
        Assert.Same(root, a.Target!.transform.parent!.gameObject);
    }

    [Fact]
    public void A_component_original_returns_the_matching_component_placed_under_the_parent()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var original = new GameObject("item").AddComponent<Linked>();
        original.transform.localPosition = new Vector3(1, 0, 0);

        // Without the flag the local (1, 0, 0) is kept, so the copy lands at 10 + 1 = 11; with it
        // the world position stays at 1. The third overload sets the world pose directly.
        var local = EngineObject.Instantiate(original, parent.transform);
        var kept = EngineObject.Instantiate(original, parent.transform, worldPositionStays: true);
        var placed = EngineObject.Instantiate(original, new Vector3(0, 5, 0), Quaternion.Euler(0, 90, 0));

        Assert.Same(parent.transform, local.transform.parent);
        Assert.Equal(new Vector3(11, 0, 0), local.transform.position);
        Assert.Equal(new Vector3(1, 0, 0), kept.transform.position);
        Assert.Equal(new Vector3(0, 5, 0), placed.transform.position);
        Assert.True(Quaternion.Euler(0, 90, 0) == placed.transform.rotation);
    }

    [Fact]
    public void A_disabled_component_and_an_inactive_original_stay_so_in_the_copy()
    {
        var original = new GameObject("off");
        var probe = original.AddComponent<LifecycleProbe>();
        // Leaves three records on the original: Awake, OnEnable and OnDisable. The copy starts
        // with these, which is why the check below skips that many.
        probe.enabled = false;
        var copy = EngineObject.Instantiate(original);
        Assert.False(copy.GetComponent<LifecycleProbe>()!.enabled);
        // The record list is copied too; the copy adds only its creation hook, no enable.
        Assert.Equal(["Awake"], copy.GetComponent<LifecycleProbe>()!.Calls.Skip(probe.Calls.Count));

        original.SetActive(false);
        var sleeping = EngineObject.Instantiate(original);
        Assert.False(sleeping.activeSelf);
        // Equal lists mean that not even Awake ran on the copy of an inactive original.
        Assert.Equal(probe.Calls, sleeping.GetComponent<LifecycleProbe>()!.Calls);
    }

    [Fact]
    public void A_rect_keeps_its_anchored_position_when_copied_under_a_parent()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform), typeof(Canvas));
        var item = new GameObject("item", typeof(RectTransform));
        var rect = (RectTransform)item.transform;
        // Both anchors at (0, 1) pin the rect to one corner of its parent, so its localPosition
        // depends on the parent's rect as well as on the anchored offset.
        rect.anchorMin = rect.anchorMax = new Vector2(0, 1);
        rect.anchoredPosition = new Vector2(10, -10);
        item.transform.SetParent(canvas.transform, false);

        var copy = (RectTransform)EngineObject.Instantiate(item, canvas.transform).transform;

        Assert.Equal(new Vector2(10, -10), copy.anchoredPosition);
        // Equal local positions show that the copy was laid out against the same canvas, not just
        // given the same offset.
        Assert.Equal(rect.localPosition, copy.localPosition);
    }
}
