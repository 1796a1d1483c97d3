/*
 * Checks how objects in a parent-child tree derive their world values, keep their order, are found
 * by name, path or component, and outlive a scene change. The tests build small trees with Child,
 * change a transform or an active flag, and read the result back through the public API. Several
 * read a world value before the change as well, so that a stale cached value would show. Names,
 * tags and layers are covered too, including the values that are refused.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class HierarchyTests
{
    /// <summary>
    /// Constructing the loop sets up the world that the static calls below work on. It is made anew
    /// for each test case, so names such as "root" or "child" cannot collide between tests.
    /// </summary>
    private readonly EngineLoop loop = new(new NullBackend());

    /// <summary>
    /// Compares with the vector's own == operator, whereas Assert.Equal goes through Equals; the
    /// tests that involve rotations use this one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(expected == actual, $"expected {expected}, got {actual}");

    /// <summary>
    /// Parents without keeping the world position, so the child's local values stay as they were
    /// and the parent's transform applies on top of them.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.transform.SetParent(parent.transform, false);
        return child;
    }

    [Fact]
    public void The_world_matrix_follows_a_move_of_the_object_and_of_its_parent_after_it_was_read()
    {
        var parent = new GameObject("parent");
        var child = Child(parent, "child");
        child.transform.localPosition = new Vector3(0, 0, 1);
        // Multiplying the zero point yields the matrix's translation, which is the object's world
        // position. The read also comes before the changes on purpose, so a matrix cached here
        // must be renewed after each of them.
        Near(new Vector3(0, 0, 1), child.transform.localToWorldMatrix.MultiplyPoint(Vector3.zero));

        child.transform.localPosition = new Vector3(0, 2, 1);
        Near(new Vector3(0, 2, 1), child.transform.localToWorldMatrix.MultiplyPoint(Vector3.zero));

        // Only the parent moves here, so the child's matrix has to follow without its own values
        // being touched: (5, 0, 0) + (0, 2, 1) = (5, 2, 1).
        parent.transform.position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 2, 1), child.transform.localToWorldMatrix.MultiplyPoint(Vector3.zero));
    }

    [Fact]
    public void World_values_compose_down_the_hierarchy_and_survive_reparenting_when_asked()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = Child(parent, "child");
        child.transform.localPosition = new Vector3(0, 0, 1);

        // Scale applies first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), a
        // quarter turn about y makes it (2, 0, 0), and the parent's position brings it to (12, 0,
        // 0).
        Near(new Vector3(12, 0, 0), child.transform.position);
        // A direction takes the parent's rotation but not its scale, so it keeps length 1.
        Near(new Vector3(1, 0, 0), child.transform.forward);

        // True keeps the world values, so the parent's factor of 2 moves into the child's own
        // local scale.
        child.transform.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(new Vector3(2, 2, 2), child.transform.localScale);

        child.transform.SetParent(parent.transform, false);
        // Local values are kept: (12, 0, 0) scaled by 2 and turned a quarter about y.
        Near(new Vector3(10, 0, -24), child.transform.position);
    }

    [Fact]
    public void Parent_moves_propagate_to_cached_world_positions()
    {
        var parent = new GameObject("parent");
        var child = Child(parent, "child");
        var grandChild = Child(child, "grandchild");
        grandChild.transform.localPosition = new Vector3(0, 1, 0);
        // This read comes before the move so that a cached position two levels below the moved
        // object has to be renewed.
        Assert.Equal(new Vector3(0, 1, 0), grandChild.transform.position);

        parent.transform.position = new Vector3(5, 0, 0);

        Assert.Equal(new Vector3(5, 1, 0), grandChild.transform.position);
    }

    [Theory]
    [InlineData("grandchild", "grandchild")]    // a leaf under itself
    [InlineData("root", "grandchild")]          // a parent under its own descendant
    public void Re_parenting_under_itself_or_below_itself_is_refused(string moved, string newParent)
    {
        var root = new GameObject("root");
        var grandchild = Child(Child(root, "child"), "grandchild");
        var errors = new List<string>();
        // Only errors are collected, so other log output cannot disturb the comparison of the
        // list.
        Application.LogCallback onLog = (message, _, type) => { if (type == LogType.Error) errors.Add(message); };
        Application.logMessageReceived += onLog;
        try
        {
            // The refusal is logged, not thrown, so the call returns normally and the checks below
            // can look at the untouched tree.
            GameObject.Find(moved)!.transform.SetParent(GameObject.Find(newParent)!.transform);
        }
        finally
        {
            // Unsubscribes even if the call throws, so the handler does not outlive the test's
            // list.
            Application.logMessageReceived -= onLog;
        }

        Assert.Equal([$"Cannot make {newParent} the parent of {moved}: it lies below it"], errors);
        Assert.Null(root.transform.parent);
        Assert.Same(root.transform, grandchild.transform.parent!.parent);
    }

    [Fact]
    public void Rotate_turns_about_local_axes_and_LookAt_faces_the_target()
    {
        var go = new GameObject("turner");
        go.transform.Rotate(0, 90, 0);
        go.transform.Rotate(90, 0, 0);
        // After the first turn the object faces +x and its local x axis points to -z, so a quarter
        // turn about that axis tips forward to straight down. About the world x axis, forward
        // would have stayed at +x.
        Near(new Vector3(0, -1, 0), go.transform.forward);

        go.transform.rotation = Quaternion.identity;
        go.transform.position = new Vector3(1, 0, 0);
        // The target lies 5 units along z from the object's position, so the expected direction is
        // +z; a LookAt that ignored the position would give a slanted one.
        go.transform.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.forward, go.transform.forward);
        Near(Vector3.up, go.transform.up);
    }

    [Fact]
    public void Children_keep_their_order_and_find_walks_slash_paths_through_inactive_objects()
    {
        var root = new GameObject("UICanvas");
        var top = Child(root, "Top");
        var view = Child(top, "LoadingView");
        var other = Child(top, "Other");
        top.SetActive(false);

        Assert.Same(view, GameObject.Find("UICanvas/Top/LoadingView"));
        // The path is relative to the transform and leaves out its own name, while GameObject.Find
        // starts its path with the root's name.
        Assert.Same(view.transform, root.transform.Find("Top/LoadingView"));
        Assert.Null(GameObject.Find("LoadingView"));   // a bare name finds active objects only
        Assert.Null(GameObject.Find("UICanvas/Top/Missing"));

        // The order was view, other; moving view to the end leaves other at index 0 and view at
        // index 1.
        view.transform.SetAsLastSibling();
        Assert.Equal([other.transform, view.transform], [top.transform.GetChild(0), top.transform.GetChild(1)]);
        Assert.Equal(1, view.transform.GetSiblingIndex());

        top.SetActive(true);
        Assert.Same(other, GameObject.Find("Other"));
    }

    [Fact]
    public void Component_lookups_cover_children_and_optionally_inactive_ones()
    {
        var root = new GameObject("root");
        root.AddComponent<LifecycleProbe>();
        var hidden = Child(root, "hidden");
        hidden.AddComponent<LifecycleProbe>();
        hidden.SetActive(false);

        // The search includes the root itself: its probe is the single active one, and the hidden
        // child's makes two.
        Assert.Single(root.GetComponentsInChildren<LifecycleProbe>());
        Assert.Equal(2, root.GetComponentsInChildren<LifecycleProbe>(includeInactive: true).Length);
        // The search upwards starts at the object itself, so it finds the hidden object's own
        // probe before the root's, even though that object is inactive.
        Assert.Same(hidden.GetComponent<LifecycleProbe>(), hidden.GetComponentInParent<LifecycleProbe>());
        Assert.Same(root.transform, root.GetComponent<Transform>());
    }

    [Fact]
    public void Kept_objects_survive_a_new_scene_and_the_rest_are_destroyed()
    {
        var boot = new GameObject("boot");
        var probe = boot.AddComponent<LifecycleProbe>();
        // Passing a component keeps the whole object it sits on, as the check on boot shows.
        EngineObject.DontDestroyOnLoad(probe);
        var plain = new GameObject("plain");

        SceneManager.NewScene("next");

        Assert.True(boot.IsAlive);
        Assert.False(plain.IsAlive);
        Assert.Same(boot, GameObject.Find("boot"));
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    public void Layer_names_map_to_numbers(string name, int layer) => Assert.Equal(layer, LayerMask.NameToLayer(name));

    [Fact]
    public void Unknown_tags_and_layers_out_of_range_are_refused()
    {
        var go = new GameObject("tagged");
        Assert.Throws<ArgumentException>(() => go.tag = "Ghost");
        Tags.Add("Ghost");
        go.tag = "Ghost";
        Assert.True(go.CompareTag("Ghost"));
        // Layers run from 0 to 31, so 32 is the first number past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
    }

    [Fact]
    public void A_null_name_or_component_type_is_refused_by_its_parameter_name()
    {
        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => GameObject.Find(null!)).ParamName);
        Assert.Equal("type", Assert.Throws<ArgumentNullException>(() => new GameObject("g").AddComponent(null!)).ParamName);
    }
}
