/*
 * Checks the scene file loader from JSON text to live objects, and the errors it gives for bad
 * input. Parse or Read turns a file into a document, Instantiate builds objects from it, and
 * SceneManager.LoadScene does both while replacing the active scene. The order in which components
 * wake is observed through SceneProbe.Log, a static list that the constructor clears before each
 * test. Tests that need real files write them to a temporary folder, which Dispose deletes.
 */
using Engine;

namespace Engine.Tests.Scenes;

public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// Shared by several tests, so a change here affects their expectations. It mixes the accepted
    /// spellings: a layer by name and by number, a component type with and without its namespace.
    /// Player comes before Goal but refers to it, which makes "goal" a forward reference, while
    /// "world" points back to an ancestor. The tag and layer names used by the objects are declared
    /// at the top.
    /// </summary>
    private const string World = """
        {
          "tags": ["Boot"],
          "layers": { "8": "Ground" },
          "objects": [
            {
              "name": "World", "id": "world", "tag": "Boot", "layer": "Ground",
              "transform": { "localPosition": [1, 2, 3], "localEulerAngles": [0, 90, 0], "localScale": [2, 2, 2] },
              "children": [
                {
                  "name": "Player", "layer": 5,
                  "components": [
                    { "type": "Engine.Tests.Scenes.SceneProbe", "id": "probe",
                      "fields": {
                        "count": 7, "speed": 2.5, "mood": "Angry", "title": "hero",
                        "offset": [0.5, 0, -1], "tint": [1, 0.5, 0], "steps": [3, 1, 2],
                        "target": { "ref": "world" }, "anchor": { "ref": "goal" }, "marker": { "ref": "goal" },
                        "spacing": { "left": 4, "right": 6 }, "health": 10
                      } }
                  ]
                },
                {
                  "name": "Goal", "id": "goal",
                  "components": [ { "type": "SceneMarker", "id": "mark", "enabled": false, "fields": { "value": 42 } } ]
                }
              ]
            }
          ]
        }
        """;

    private readonly EngineLoop loop = new(new NullBackend());
    /// <summary>
    /// A new directory for each test instance, so files written by one test cannot be seen by
    /// another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("scene-file-tests-").FullName;

    /// <summary>
    /// The log is static and outlives the test instance; without this, entries from an earlier test
    /// would break the exact comparisons.
    /// </summary>
    public SceneFileTests() => SceneProbe.Log.Clear();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Builds_the_hierarchy_with_transforms_fields_and_forward_references_set_before_awake()
    {
        var roots = SceneFile.Parse(World, "world.json").Instantiate();

        var world = Assert.Single(roots);
        Assert.Equal([world], SceneManager.activeScene.GetRootGameObjects());
        Assert.Equal("Boot", world.tag);
        Assert.Equal(8, world.layer);
        // The name comes from the file's "layers" table, which ties index 8 to "Ground".
        Assert.Equal("Ground", LayerMask.LayerToName(8));
        Assert.Equal(new Vector3(1, 2, 3), world.transform.localPosition);
        Assert.Equal(new Vector3(0, 90, 0), world.transform.localEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), world.transform.localScale);
        Assert.Equal(["Player", "Goal"], [world.transform.GetChild(0).name, world.transform.GetChild(1).name]);

        var probe = world.transform.Find("Player")!.GetComponent<SceneProbe>()!;
        var goal = world.transform.Find("Goal")!.gameObject;
        var marker = goal.GetComponent<SceneMarker>()!;
        // The probe notes during its own run whether its fields were filled by the time it woke;
        // values assigned after Awake would fail here even though the later comparisons passed.
        Assert.True(probe.FieldsSetBeforeAwake);
        Assert.Equal(5, probe.gameObject.layer);
        Assert.Equal((7, 2.5f, SceneMood.Angry, "hero"), (probe.count, probe.speed, probe.mood, probe.title));
        Assert.Equal(new Vector3(0.5f, 0, -1), probe.offset);
        // The file gives three numbers, so alpha falls back to 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), probe.tint);
        Assert.Equal([3, 1, 2], probe.steps);
        Assert.Same(world, probe.target);
        // The same reference, "goal", fills two fields differently: the field's type decides
        // whether it receives the object's transform or its SceneMarker.
        Assert.Same(goal.transform, probe.anchor);
        Assert.Same(marker, probe.marker);
        Assert.Equal((4f, 6f), (probe.spacing.left, probe.spacing.right));
        Assert.Equal(10, probe.health);
        Assert.Equal(42, marker.value);
        Assert.False(marker.enabled);
        // Siblings wake in file order, and Awake comes before OnEnable on the player. The marker
        // is disabled in the file, yet its Awake still runs.
        Assert.Equal(["Player.Awake", "Player.OnEnable", "Goal.Marker.Awake"], SceneProbe.Log);
    }

    /// <summary>
    /// References must be resolved anew for each build. If the document kept the first build's
    /// objects, the second probe's target would be the first world.
    /// </summary>
    [Fact]
    public void A_document_builds_independent_copies_under_a_parent()
    {
        var document = SceneFile.Parse(World, "world.json");
        var holder = new GameObject("holder");

        var first = Assert.Single(document.Instantiate(holder.transform));
        var second = Assert.Single(document.Instantiate(holder.transform));

        Assert.Equal(2, holder.transform.childCount);
        Assert.Same(holder.transform, first.transform.parent);
        // The copies hang under the holder and do not also appear as scene roots.
        Assert.Equal([holder], SceneManager.activeScene.GetRootGameObjects());
        var firstProbe = first.GetComponentInChildren<SceneProbe>()!;
        var secondProbe = second.GetComponentInChildren<SceneProbe>()!;
        Assert.Same(second, secondProbe.target);
        // Arrays are made per copy, so changing the steps of one probe cannot change the other's.
        Assert.NotSame(firstProbe.steps, secondProbe.steps);
    }

    /// <summary>
    /// First refers to a marker in the last root, so references have to be set across roots before
    /// the first one wakes. An inactive object logs nothing, whether it is a child (Sleeper) or a
    /// root (Hidden).
    /// </summary>
    [Fact]
    public void Inactive_objects_wait_and_roots_wake_in_file_order_after_every_root_is_set()
    {
        const string json = """
            { "objects": [
              { "name": "First", "components": [ { "type": "SceneProbe", "fields": { "marker": { "ref": "later" } } } ],
                "children": [
                  { "name": "Sleeper", "active": false, "components": [ { "type": "SceneProbe" } ] },
                  { "name": "Awake", "components": [ { "type": "SceneProbe" } ] }
                ] },
              { "name": "Hidden", "active": false, "components": [ { "type": "SceneProbe" } ] },
              { "name": "Later", "components": [ { "type": "SceneMarker", "id": "later", "fields": { "value": 5 } } ] }
            ] }
            """;

        var roots = SceneFile.Parse(json, "order.json").Instantiate();

        // Entries read as object name, then event, so "Awake.Awake" is the child named Awake.
        // First's active child wakes before the next root does.
        Assert.Equal(["First.Awake", "First.OnEnable", "Awake.Awake", "Awake.OnEnable", "Later.Marker.Awake"], SceneProbe.Log);
        Assert.Equal(5, roots[0].GetComponent<SceneProbe>()!.marker!.value);
        Assert.False(roots[0].transform.Find("Sleeper")!.gameObject.activeSelf);
        Assert.False(roots[1].activeSelf);

        // Emptied so that the next comparison sees just what activation adds.
        SceneProbe.Log.Clear();
        // The postponed Awake runs on first activation, followed by OnEnable, with no frame in
        // between.
        roots[1].SetActive(true);
        Assert.Equal(["Hidden.Awake", "Hidden.OnEnable"], SceneProbe.Log);
    }

    /// <summary>
    /// The transform type may be written with or without its namespace. It decides what is built in
    /// place of a plain Transform, and the rect keys such as anchorMin and sizeDelta go with it.
    /// </summary>
    [Fact]
    public void Rect_transforms_take_their_anchors_and_references_reach_them()
    {
        const string json = """
            { "objects": [
              { "name": "UICanvas", "id": "canvas", "layer": 5,
                "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                "children": [
                  { "name": "Top", "transform": { "type": "Engine.RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "sizeDelta": [0, 80] },
                    "components": [ { "type": "SceneProbe", "fields": { "anchor": { "ref": "canvas" } } } ] }
                ] }
            ] }
            """;

        var canvas = Assert.Single(SceneFile.Parse(json, "ui.json").Instantiate());

        var canvasRect = Assert.IsType<RectTransform>(canvas.transform);
        var top = Assert.IsType<RectTransform>(canvas.transform.Find("Top"));
        Assert.Equal((Vector2.zero, Vector2.one, Vector2.zero), (canvasRect.anchorMin, canvasRect.anchorMax, canvasRect.sizeDelta));
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 80)), (top.anchorMin, top.anchorMax, top.sizeDelta));
        // A reference to the canvas object, placed in a transform field, yields the RectTransform
        // built for it.
        Assert.Same(canvasRect, top.GetComponent<SceneProbe>()!.anchor);
    }

    [Fact]
    public void LoadScene_replaces_the_scene_but_keeps_objects_kept_across_loads()
    {
        var kept = new GameObject("kept");
        // Has to be called before the load, which destroys the other objects of the old scene.
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new GameObject("dropped");
        var path = Path.Combine(folder, "Start.json");
        File.WriteAllText(path, World);
        Scene? loaded = null;
        SceneManager.sceneLoaded += scene => loaded = scene;

        var scene = SceneManager.LoadScene(path);

        // No frame has run yet, so sceneLoaded was raised before LoadScene returned, with the same
        // scene object.
        Assert.Same(scene, loaded);
        Assert.Same(scene, SceneManager.activeScene);
        // The scene is named after the file without its extension, while path keeps the string
        // that was passed in.
        Assert.Equal(("Start", path), (scene.name, scene.path));
        Assert.False(dropped.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Same(kept, GameObject.Find("kept"));
        // The kept object can be found by name but is not among the new scene's roots.
        Assert.Equal(["World"], scene.GetRootGameObjects().Select(r => r.name));
        loop.Step(1f / 60);
        Assert.True(GameObject.Find("World/Player")!.GetComponent<SceneProbe>()!.FieldsSetBeforeAwake);
    }

    /// <summary>
    /// Reading must succeed before the old scene is touched. Both a missing file and a malformed
    /// one raise SceneFileException, and afterwards the same scene is active with its object still
    /// in it.
    /// </summary>
    [Fact]
    public void A_file_that_fails_to_read_leaves_the_scene_alone()
    {
        var before = SceneManager.activeScene;
        var stay = new GameObject("stay");
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{ \"objects\": [ { \"name\": 3 } ] }");

        var missing = Assert.Throws<SceneFileException>(() => SceneManager.LoadScene(Path.Combine(folder, "nowhere.json")));
        var broken = Assert.Throws<SceneFileException>(() => SceneManager.LoadScene(Path.Combine(folder, "broken.json")));

        Assert.Contains("nowhere.json", missing.Message);
        Assert.Contains("does not exist", missing.Message);
        Assert.Contains("broken.json, line 1, objects[0].name: expected a string", broken.Message);
        Assert.Same(before, SceneManager.activeScene);
        Assert.Equal([stay], before.GetRootGameObjects());
    }

    [Theory]
    [InlineData("{ \"objects\": [\n  { \"name\": \"a\"\n    \"tag\": \"Player\" } ] }", 3, "", "invalid JSON at byte 5 of the line")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\",\n \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", 2, "objects[0].components[0].type", "unknown component type 'NoSuchThing'")]
    [InlineData("{ \"objects\": [ { \"name\": \"a\", \"children\": [ {}, {\n \"components\": [ { \"type\": \"SceneProbe\",\n \"fields\": { \"nope\": 1 } } ] } ] } ] }", 3, "objects[0].children[1].components[0].fields.nope", "SceneProbe has no public settable field or property 'nope'")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"SceneProbe\", \"fields\": {\n \"tint\": \"red\" } } ] } ] }", 2, "objects[0].components[0].fields.tint", "expected an array of 3 or 4 numbers or an object of its fields for Color")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"SceneProbe\", \"fields\": { \"steps\": [1, 2,\n \"3\"] } } ] } ] }", 2, "objects[0].components[0].fields.steps[2]", "expected a number for Int32")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"SceneProbe\", \"fields\": { \"count\": 1.5 } } ] } ] }", 1, "objects[0].components[0].fields.count", "1.5 is not a whole number")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"SceneProbe\", \"fields\": { \"count\": 3000000000 } } ] } ] }", 1, "objects[0].components[0].fields.count", "out of range for Int32")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"SceneProbe\", \"fields\": { \"mood\": \"Happy\" } } ] } ] }", 1, "objects[0].components[0].fields.mood", "one of Calm, Angry, Sleepy")]
    [InlineData("{ \"objects\": [ { \"components\": [ { \"type\": \"SceneProbe\", \"fields\": {\n\n \"target\": { \"ref\": \"ghost\" } } } ] } ] }", 3, "objects[0].components[0].fields.target", "no object or component has the id 'ghost'")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\", \"components\": [ { \"type\": \"SceneProbe\", \"fields\": { \"marker\": { \"ref\": \"a\" } } } ] } ] }", 1, "objects[0].components[0].fields.marker", "the object 'a' has no SceneMarker")]
    [InlineData("{ \"objects\": [ { \"id\": \"a\" },\n { \"id\": \"a\" } ] }", 2, "objects[1].id", "the id 'a' is used twice")]
    [InlineData("{ \"objects\": [ { \"tag\": \"Boot\" } ] }", 1, "objects[0].tag", "the tag 'Boot' is not defined")]
    [InlineData("{ \"objects\": [ { \"transform\": { \"type\": \"SceneMarker\" } } ] }", 1, "objects[0].transform.type", "is not a Transform type")]
    [InlineData("{ \"objects\": [ { \"nmae\": \"typo\" } ] }", 1, "objects[0].nmae", "unknown key 'nmae'")]
    public void A_bad_file_names_itself_the_line_and_the_bad_value(string json, int line, string path, string problem)
    {
        var error = Assert.Throws<SceneFileException>(() => SceneFile.Parse(json, "bad.json"));

        Assert.Equal(line, error.Line);
        Assert.Equal(path, error.JsonPath);
        // With no path, the message leaves out that part and its comma.
        Assert.StartsWith(path.Length == 0 ? $"bad.json, line {line}: " : $"bad.json, line {line}, {path}: ", error.Message);
        Assert.Contains(problem, error.Message);
        // Parse creates no objects, so a failure leaves nothing in the scene to undo.
        Assert.Empty(SceneManager.activeScene.GetRootGameObjects());
    }

    [Theory]
    [InlineData(new byte[] { 0xC3, 0x28 }, 2, 14)]              // a lead byte without its continuation
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, 2, 14)]        // an encoded surrogate
    [InlineData(new byte[] { 0x41, 0x42, 0xFF }, 2, 16)]        // a byte that never occurs in UTF-8
    public void A_file_that_is_not_UTF8_names_the_line_and_byte_instead_of_crashing(byte[] bad, int line, int column)
    {
        string file = Path.Combine(folder, "bad.scene.json");
        byte[] before = "{ \"objects\": [\n  { \"name\": \""u8.ToArray();
        // Written as raw bytes and loaded with Read, because a C# string encoded as UTF-8 could
        // not carry these sequences.
        File.WriteAllBytes(file, [.. before, .. bad, .. "\" } ] }"u8.ToArray()]);

        var error = Assert.Throws<SceneFileException>(() => SceneFile.Read(file));

        Assert.Equal(line, error.Line);
        Assert.Equal($"{file}, line {line}: invalid UTF-8 at byte {column} of the line", error.Message);
        Assert.Empty(SceneManager.activeScene.GetRootGameObjects());
    }

    /// <summary>
    /// The refusal comes from the property's setter, so it shows up when objects are built. The
    /// first root is valid, but it must neither remain in the scene nor wake.
    /// </summary>
    [Fact]
    public void A_setter_that_refuses_its_value_leaves_nothing_built()
    {
        const string json = """
            { "objects": [
              { "name": "Fine", "components": [ { "type": "SceneProbe" } ] },
              { "name": "Bad", "components": [ { "type": "SceneProbe", "fields": { "health": -1 } } ] }
            ] }
            """;
        // Succeeds, since -1 is a well-formed number for the field; the exception is expected from
        // Instantiate.
        var document = SceneFile.Parse(json, "setter.json");

        var error = Assert.Throws<SceneFileException>(() => document.Instantiate());

        // This message gives the file and the path but no line number, unlike those raised while
        // parsing.
        Assert.StartsWith("setter.json, objects[1].components[0].fields.health: health cannot be negative", error.Message);
        Assert.Empty(SceneManager.activeScene.GetRootGameObjects());
        // An empty log shows that no probe woke, not even the one in the valid root, so the
        // failure came before the waking stage.
        Assert.Empty(SceneProbe.Log);
    }
}
