/*
 * Tests the Utility queries that ask the engine about the scene: raycasts by layer, agent paths
 * and the UI object under the pointer. The constructor sets up a row of walls along the x axis,
 * one per layer, and the raycast tests tell which layers a ray sees by which wall it meets first.
 * The path tests use L-shaped floors whose inner corner forces a bend. The pointer test builds its
 * own canvas, queues mouse positions and steps the engine before it asks.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

public sealed class UtilityQueriesTests : IDisposable
{
    /// <summary>
    /// The ray starts at the origin and points down the row of walls, so the nearest wall on a
    /// visible layer is the expected hit.
    /// </summary>
    private static readonly Ray AlongX = new(Vector3.zero, Vector3.right);

    private readonly ShellScope scope = new();

    /// <summary>
    /// Distance from the origin rises with each wall, and the expected names below depend on that
    /// order. Walls "far" and "beyond" stand on either side of 10000, the reach of RaycastExclude.
    /// Layer 10 gets no name here, so the tests do not exclude it by name.
    /// </summary>
    public UtilityQueriesTests()
    {
        LayerMask.SetLayerName(8, "Ground");
        LayerMask.SetLayerName(9, "Far");
        Wall("ignored", 3f, 2);      // "Ignore Raycast"
        Wall("default", 5f, 0);
        Wall("ground", 10f, 8);
        Wall("top", 15f, 31);        // the layer an unknown name selects
        Wall("far", 9995f, 9);
        Wall("beyond", 10002f, 10);
    }

    public void Dispose() => scope.Dispose();

    private static void Wall(string name, float x, int layer)
    {
        var wall = new GameObject(name) { layer = layer };
        wall.transform.position = new Vector3(x, 0f, 0f);
        wall.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// A miss is reported as an empty hit and not as null, so the fields are checked for their zero
    /// values.
    /// </summary>
    private static void AssertMissed(RaycastHit hit)
    {
        Assert.Null(hit.collider);
        Assert.True(hit.point == Vector3.zero && hit.normal == Vector3.zero && hit.barycentricCoordinate == Vector3.zero);
        Assert.Equal(0f, hit.distance);
        Assert.Equal(0, hit.triangleIndex);
    }

    [Fact]
    public void Raycast_without_a_layer_takes_the_default_layers_at_any_distance()
    {
        // The wall at x = 3 is nearer but on the Ignore Raycast layer, which the default mask
        // leaves out, so the ray reaches the one at 5.
        Assert.Equal("default", Utility.Raycast(AlongX).collider?.name);
        // Starting at 9000, the ray meets no other visible wall before 9995, about 995 units away.
        Assert.Equal("far", Utility.Raycast(new Ray(new Vector3(9000f, 0f, 0f), Vector3.right)).collider?.name);
        AssertMissed(Utility.Raycast(new Ray(Vector3.zero, Vector3.left)));
    }

    /// <summary>
    /// An unknown name gives layer -1, and C# uses only the low five bits of a shift count, so 1
    /// &lt;&lt; -1 equals 1 &lt;&lt; 31. That is the layer of the wall "top". In the last case the
    /// range of 8 ends before the Ground wall at 10.
    /// </summary>
    [Theory]
    [InlineData("Default", 100f, "default")]
    [InlineData("Ground", 100f, "ground")]
    [InlineData("Ignore Raycast", 100f, "ignored")]
    [InlineData("no such layer", 100f, "top")]   // -1 selects bit 31
    [InlineData("", 100f, "top")]
    [InlineData("Ground", 8f, null)]
    public void Raycast_on_a_named_layer_sees_only_that_layer_up_to_the_distance(string layer, float maxDis, string? hitName)
    {
        var hit = Utility.Raycast(AlongX, maxDis, layer);

        if (hitName is null)
            AssertMissed(hit);
        else
            Assert.Equal(hitName, hit.collider?.name);
    }

    /// <summary>
    /// The cases exclude one more name each time, so the nearest wall drops out and the next in the
    /// row is hit. In the last case only "beyond" is left, and at 10002 it is out of reach.
    /// </summary>
    [Theory]
    [InlineData("", "ignored")]                                           // no names: every layer
    [InlineData("Ignore Raycast", "default")]
    [InlineData("Ignore Raycast,Default", "ground")]
    [InlineData("Ignore Raycast,Default,Ground", "top")]
    [InlineData("Ignore Raycast,Default,Ground,no such layer", "far")]     // unknown names drop bit 31
    [InlineData("Ignore Raycast,Default,Ground,no such layer,Far", null)]  // 10000 is the reach
    public void RaycastExclude_sees_every_layer_but_the_named_ones_up_to_10000(string names, string? hitName)
    {
        // Splitting an empty text gives one empty name, not none, so the case without names needs
        // its own branch.
        var hit = Utility.RaycastExclude(AlongX, names.Length == 0 ? [] : names.Split(','));

        if (hitName is null)
            AssertMissed(hit);
        else
            Assert.Equal(hitName, hit.collider?.name);
    }

    [Fact]
    public void GetAgentPath_fills_the_path_of_an_object_with_an_agent_and_refuses_one_without()
    {
        NavMesh.AddNavMeshData(LFloor());
        var walker = new GameObject("walker");
        walker.transform.position = new Vector3(2.5f, 0f, 0.5f);
        walker.AddComponent<NavMeshAgent>();
        var path = new NavMeshPath();

        // The walker stands in one arm of the L and the target lies in the other. The shortest way
        // bends at the inner corner (1, 0, 1), which is the second entry of the corners after the
        // start.
        Assert.True(Utility.GetAgentPath(walker, new Vector3(0.5f, 0f, 2.5f), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.corners[1] == new Vector3(1f, 0f, 1f), path.corners[1].ToString());

        // A refusal has two causes here: the object has no agent, or the agent stands at (50, 0,
        // 50), far off the floor.
        Assert.False(Utility.GetAgentPath(new GameObject("rock"), new Vector3(0.5f, 0f, 2.5f), path));
        walker.transform.position = new Vector3(50f, 0f, 50f);
        Assert.False(Utility.GetAgentPath(walker, new Vector3(0.5f, 0f, 2.5f), path));
    }

    /// <summary>
    /// Three unit boxes, centred at y = -0.5 so that their tops lie at 0, leave the cell from 0 to
    /// 1 in x and z empty. The straight line from (1.5, 0.5) to (0.2, 1.2) passes x = 1 at z ≈
    /// 0.77, inside the gap, so the path needs a bend. The variable agent is a Lua global because a
    /// later DoString reads it again.
    /// </summary>
    [Fact]
    public void A_script_builds_a_floor_walks_an_agent_and_reads_its_path()
    {
        string path = Path.Combine(scope.GameDir, "Assets/AssetBundleRes/lua/StartUp.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "StartUp = { Main = function() end, ShutDown = function() end }");
        new GameObject("boot").AddComponent<CorvidManager>().InitLuaEnv();
        var env = CorvidManager.LuaEnv!;

        var results = env.DoString("""
            local E = host.Engine
            for _, cell in ipairs({ { 1.5, 0.5 }, { 0.5, 1.5 }, { 1.5, 1.5 } }) do
                local floor = E.GameObject("floor")
                floor.transform.position = E.Vector3(cell[1], -0.5, cell[2])
                floor:AddComponent(E.BoxCollider)
            end
            E.NavMesh.AddNavMeshData(E.NavMeshBuilder.BuildFromScene())
            local walker = E.GameObject("walker")
            walker.transform.position = E.Vector3(1.5, 0, 0.5)
            agent = walker:AddComponent(E.NavMeshAgent)
            local path = E.NavMeshPath()
            local found = host.Shell.Utility.GetAgentPath(walker, E.Vector3(0.2, 0, 1.2), path)
            agent:SetDestination(E.Vector3(0.2, 0, 1.2))
            return found, path.status, path.corners.Length
            """);

        Assert.Equal(true, results[0]);
        Assert.Equal(NavMeshPathStatus.PathComplete, results[1]);
        Assert.Equal(3L, results[2]);   // round the missing cell's corner
        // The agent moves only while the engine steps, and 240 steps are enough for it to arrive.
        // Position and remaining distance are then compared to three decimals.
        scope.Step(240);
        var arrived = env.DoString("return agent.transform.position.x, agent.transform.position.z, agent.remainingDistance");
        Assert.Equal(0.2, (double)arrived[0]!, 3);
        Assert.Equal(1.2, (double)arrived[1]!, 3);
        Assert.Equal(0.0, (double)arrived[2]!, 3);
    }

    /// <summary>
    /// Five unit cells of two triangles each: three along x for z from 0 to 1, and two more along z
    /// for x from 0 to 1. Neighbouring cells reuse the same vertex indices along their common edge,
    /// and vertex 2 at (1, 0, 1) is the inner corner.
    /// </summary>
    private static NavMeshData LFloor() => new(
        [new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 1f), new(1f, 0f, 0f), new(2f, 0f, 1f), new(2f, 0f, 0f), new(3f, 0f, 1f), new(3f, 0f, 0f),
         new(0f, 0f, 2f), new(1f, 0f, 2f), new(0f, 0f, 3f), new(1f, 0f, 3f)],
        [0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5, 5, 4, 6, 5, 6, 7, 1, 8, 9, 1, 9, 2, 8, 10, 11, 8, 11, 9]);

    [Fact]
    public void GetPointUI_names_the_topmost_UI_object_under_the_pointer_or_nothing()
    {
        // Asked before there is an event system, the query returns null and does not throw.
        Assert.Null(Utility.GetPointUI());
        new GameObject("events").AddComponent<EventSystem>();
        var canvas = new GameObject("UI", typeof(RectTransform), typeof(Canvas));
        var below = new GameObject("below", typeof(RectTransform), typeof(Image));
        below.transform.SetParent(canvas.transform, false);
        ((RectTransform)below.transform).sizeDelta = new Vector2(400, 400);
        // Both images are centred on the canvas. The later sibling is drawn on top, so it wins
        // wherever the two overlap.
        var above = new GameObject("above", typeof(RectTransform), typeof(Image));
        above.transform.SetParent(canvas.transform, false);
        ((RectTransform)above.transform).sizeDelta = new Vector2(100, 100);

        Input.QueueMousePosition(new Vector2(640, 360));
        scope.Step();
        Assert.Same(above, Utility.GetPointUI());
        // At 150 to the right of the centre the pointer has left "above", which reaches 50, but
        // not "below", which reaches 200.
        Input.QueueMousePosition(new Vector2(640 + 150, 360));
        scope.Step();
        Assert.Same(below, Utility.GetPointUI());
        Input.QueueMousePosition(new Vector2(10, 10));
        scope.Step();
        Assert.Null(Utility.GetPointUI());
    }
}
