/*
 * Runs physics contacts against objects that carry a LuaBehaviour or a MagnetCollider and checks
 * which of them reach the Lua side and which box colliders go off. The constructor writes two
 * script modules, starts the Lua manager and defines a Global.GameManager that records its calls
 * in the tables reports and magnets. A test then places bodies with the helpers, lets Run advance
 * the loop in frames of 0.02 s, and reads the tables back through Reports. The ShellScope owns the
 * game folder, the loop and the log the tests look at, so it has to exist before the scripts are
 * written.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class ContactReportTests : IDisposable
{
    /// <summary>
    /// TriggerEvent notes the name and whether the transform it got equals that of the object found
    /// by this name, so "cube true" shows that the right object came through. Magnet calls go to a
    /// table of their own, which lets a test tell the two kinds of report apart.
    /// </summary>
    private const string GameManager = """
        reports, magnets = {}, {}
        Global = { GameManager = {
            TriggerEvent = function(t) reports[#reports + 1] = t.name .. " " .. tostring(t == host.Engine.GameObject.Find(t.name).transform) end,
            MagnetTriggerEvent = function(t) magnets[#magnets + 1] = t.name end,
        } }
        """;

    private readonly ShellScope scope = new();
    private readonly LuaEnv env;

    public ContactReportTests()
    {
        // The modules go to disk before InitLuaEnv and before a LuaBehaviour asks for "hole". The
        // recording functions can only follow afterwards, since they need the environment that
        // InitLuaEnv provides.
        WriteScript("StartUp", "StartUp = { Main = function() end, ShutDown = function() end }");
        WriteScript("hole", "function Start() end");
        new GameObject("boot").AddComponent<CorvidManager>().InitLuaEnv();
        env = CorvidManager.LuaEnv!;
        env.DoString(GameManager);
        Tags.Add("Ground");
    }

    public void Dispose() => scope.Dispose();

    [Fact]
    public void A_cube_under_a_TotalHole_parent_loses_its_box_and_the_parents_boxes_and_is_reported_once()
    {
        var (cubeBox, parentBoxes, siblingBox) = CubeFallingFrom("Level_TotalHole_2");

        Run(1.5f);

        Assert.Equal(["cube true"], Reports("reports"));
        Assert.False(cubeBox.enabled);
        Assert.All(parentBoxes, b => Assert.False(b.enabled));
        Assert.True(siblingBox.enabled, "only the parent's own box colliders go off");
    }

    [Fact]
    public void TotalHole_is_matched_case_sensitively()
    {
        // Only the h differs from the name in the test above. The cube still loses its box and is
        // reported; the name decides about the parent's boxes alone.
        var (cubeBox, parentBoxes, _) = CubeFallingFrom("Level_Totalhole_2");

        Run(1.5f);

        Assert.Equal(["cube true"], Reports("reports"));
        Assert.False(cubeBox.enabled);
        Assert.All(parentBoxes, b => Assert.True(b.enabled));
    }

    [Theory]
    [InlineData("Ground")]
    [InlineData("GameController")]
    public void A_contact_with_the_ground_or_the_game_controller_changes_nothing_and_reports_nothing(string tag)
    {
        var ground = new GameObject("floor") { tag = tag };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        var floorBox = ground.AddComponent<BoxCollider>();
        floorBox.size = new Vector3(10f, 1f, 10f);
        // Here the scripted object is the one that falls, and the tagged floor is what it meets.
        // The floor's top lies at -0.5 + 0.5 = 0, so the block comes to rest with its centre near
        // 0.5; a floor that was switched off would let it drop far below the range.
        var ball = ScriptedBlock("ball", new Vector3(0f, 1f, 0f));
        ball.gameObject.AddComponent<Rigidbody>();

        Run(1f);

        Assert.True(floorBox.enabled);
        Assert.Empty(Reports("reports"));
        Assert.InRange(ball.transform.position.y, 0.45f, 0.52f);
    }

    [Fact]
    public void A_body_without_a_box_collider_or_a_parent_is_still_reported()
    {
        ScriptedBlock("catcher", Vector3.zero);
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0f, 2f, 0f);
        // There is neither a box nor a parent to switch off, and their absence must not raise an
        // exception. The sphere stays enabled and lies on the catcher, yet the contact is reported
        // once, not in each step.
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();

        Run(1f);

        Assert.Equal(["ball true"], Reports("reports"));
        Assert.True(ball.GetComponent<SphereCollider>()!.enabled);
        Assert.Empty(scope.Lines(LogType.Exception));
    }

    [Fact]
    public void A_body_entering_a_scripted_trigger_is_reported_when_it_enters()
    {
        var zone = ScriptedBlock("zone", Vector3.zero);
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var cube = new GameObject("cube");
        // The cube starts clear of the zone, so the report comes from its entry during the fall
        // and not from an overlap at the start.
        cube.transform.position = new Vector3(0f, 3f, 0f);
        cube.AddComponent<BoxCollider>();
        cube.AddComponent<Rigidbody>();

        Run(1f);

        Assert.Equal(["cube true"], Reports("reports"));
        Assert.False(cube.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void A_magnet_reports_a_touching_body_at_the_start_and_every_step_but_never_the_player_or_the_ground()
    {
        var magnet = new GameObject("magnet");
        var field = magnet.AddComponent<BoxCollider>();
        field.size = new Vector3(2f, 2f, 2f);
        field.isTrigger = true;
        magnet.AddComponent<MagnetCollider>();
        // The three bodies are 0.5 wide and sit side by side at -0.5, 0 and 0.5, all inside the
        // field that reaches from -1 to 1. Without gravity they stay there, so only the tags can
        // keep two of them out of the reports.
        var player = Body("player", new Vector3(0f, 0f, 0f));
        player.tag = "Player";
        var ground = Body("ground", new Vector3(-0.5f, 0f, 0f));
        ground.tag = "Ground";
        var coin = Body("coin", new Vector3(0.5f, 0f, 0f));

        Run(0.1f);

        // 0.1 s makes five frames of 0.02 s, with one report for each, the first included.
        Assert.Equal(Enumerable.Repeat("coin", 5), Reports("magnets"));
        Assert.Empty(Reports("reports"));
    }

    [Fact]
    public void A_solid_magnet_reports_a_body_resting_on_it_at_the_start_and_every_step()
    {
        var magnet = new GameObject("magnet");
        magnet.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        magnet.AddComponent<MagnetCollider>();
        // The magnet's top is at 1 and the coin's half height is 0.25, so it would rest at 1.25.
        // Starting at 1.24 it already touches in the first step; a start above the surface would
        // cost reports.
        var coin = Body("coin", new Vector3(0f, 1.24f, 0f));
        coin.GetComponent<Rigidbody>()!.useGravity = true;

        Run(0.1f);

        Assert.Equal(Enumerable.Repeat("coin", 5), Reports("magnets"));
        Assert.InRange(coin.transform.position.y, 1.2f, 1.26f);
    }

    [Fact]
    public void Without_the_Lua_manager_contacts_are_dropped_quietly()
    {
        // The manager has to be gone before the next step, hence the immediate form. The cube's
        // box still goes off on contact; only the report is dropped.
        EngineObject.DestroyImmediate(CorvidManager.Instance!.gameObject);
        ScriptlessCatcher();
        var cube = Body("cube", new Vector3(0f, 2f, 0f));
        cube.GetComponent<Rigidbody>()!.useGravity = true;

        Run(1f);

        Assert.False(cube.GetComponent<BoxCollider>()!.enabled);
        Assert.Empty(scope.Lines(LogType.Exception));
    }

    /// <summary>A static box on which a bound LuaBehaviour sits.</summary>
    private static LuaBehaviour ScriptedBlock(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>();
        // The object is inactive while the behaviour is added, so that scriptName is set before it
        // wakes. On an active object it would wake without a script name.
        go.SetActive(false);
        var behaviour = go.AddComponent<LuaBehaviour>();
        behaviour.scriptName = "hole";
        go.SetActive(true);
        return behaviour;
    }

    /// <summary>A cube that falls onto a scripted catcher from under a parent with two box colliders and another child.</summary>
    private static (BoxCollider cube, BoxCollider[] parent, BoxCollider sibling) CubeFallingFrom(string parentName)
    {
        ScriptedBlock("catcher", Vector3.zero);
        var parent = new GameObject(parentName);
        parent.transform.position = new Vector3(0f, 2f, 0f);
        // The boxes at 5 to each side and the sibling at 10 keep clear of the cube's fall at x =
        // 0, so the cube alone meets the catcher.
        var parentBoxes = new[] { AddBox(parent, new Vector3(5f, 0f, 0f)), AddBox(parent, new Vector3(-5f, 0f, 0f)) };
        var sibling = new GameObject("sibling");
        sibling.transform.SetParent(parent.transform, false);
        sibling.transform.localPosition = new Vector3(10f, 0f, 0f);
        var siblingBox = sibling.AddComponent<BoxCollider>();
        var cube = new GameObject("cube");
        cube.transform.SetParent(parent.transform, false);
        var cubeBox = cube.AddComponent<BoxCollider>();
        cube.AddComponent<Rigidbody>();
        return (cubeBox, parentBoxes, siblingBox);
    }

    /// <summary>
    /// Its LuaBehaviour gets no script name, so a contact can be tested with no Lua manager around.
    /// </summary>
    private static void ScriptlessCatcher()
    {
        var go = new GameObject("catcher");
        go.AddComponent<BoxCollider>();
        go.AddComponent<LuaBehaviour>();
    }

    private static GameObject Body(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        go.AddComponent<Rigidbody>().useGravity = false;
        return go;
    }

    private static BoxCollider AddBox(GameObject target, Vector3 center)
    {
        var box = target.AddComponent<BoxCollider>();
        box.center = center;
        return box;
    }

    private void Run(float seconds)
    {
        // The quotient is rounded because a float division can end just under a whole number, and
        // the cast alone would then lose a frame.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
            scope.Loop.Step(0.02f);
    }

    /// <summary>
    /// Returns the entries in the order of the calls; the table exists because the constructor has
    /// run the recording script.
    /// </summary>
    private List<object?> Reports(string table) => ((LuaTable)env.Global[table]!).ToList();

    private void WriteScript(string module, string code)
    {
        // Dots in a module name become folders, so "a.b" is written to a/b.lua below the Lua
        // source folder.
        string path = Path.Combine(scope.GameDir, "Assets/AssetBundleRes/lua", module.Replace('.', '/') + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
    }
}
