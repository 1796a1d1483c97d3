/*
 * Runs Lua functions through the whole path from mouse input to script call. The constructor
 * starts the Lua environment, builds the canvas and hands the box to Lua. A test binds functions
 * with DoString, and the helpers queue mouse input and step the engine so that the event system
 * dispatches it. The Lua functions append lines to the global table calls, which Calls reads back,
 * so an assertion covers the arguments and the order of events together.
 */
using Engine;
using Scripting;

namespace Shell.Tests;

/// <summary>Script functions bound to UI events of a 100x100 box at the centre (640, 360) of a 1280x720 canvas, driven by scripted mouse input.</summary>
public sealed class UIListenerTests : IDisposable
{
    private readonly ShellScope scope = new();
    private readonly LuaEnv env;
    private readonly GameObject box;

    /// <summary>
    /// The stub StartUp script is on disk before InitLuaEnv runs, and the static LuaEnv is read
    /// only after that call.
    /// </summary>
    public UIListenerTests()
    {
        string path = Path.Combine(scope.GameDir, "Assets/AssetBundleRes/lua/StartUp.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "StartUp = { Main = function() end, ShutDown = function() end }");
        new GameObject("boot").AddComponent<CorvidManager>().InitLuaEnv();
        env = CorvidManager.LuaEnv!;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("canvas", typeof(RectTransform), typeof(Canvas));
        box = new GameObject("box", typeof(RectTransform), typeof(EmptyRaycast));
        // Passing false keeps the local position of zero, which leaves the box at the centre of
        // the canvas.
        box.transform.SetParent(canvas.transform, false);
        // The globals box and calls are the link between the C# side and the scripts: both must
        // exist before a test binds a function that uses them.
        env.Global["box"] = box;
        env.DoString("calls = {}");
    }

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Copies the Lua table into strings in index order. A nil entry would show as "nil" instead of
    /// failing the read.
    /// </summary>
    private List<string> Calls() =>
        [.. ((LuaTable)env.Global["calls"]!).ToList().Select(v => v?.ToString() ?? "nil")];

    /// <summary>
    /// Queued input has no effect until the engine steps, so one call stands for one frame with the
    /// pointer at the new place.
    /// </summary>
    private void MoveTo(float x, float y)
    {
        Input.QueueMousePosition(new Vector2(x, y));
        scope.Step();
    }

    /// <summary>
    /// Press and release are separate calls and so fall in separate frames, which lets the event
    /// system see both changes.
    /// </summary>
    private void Button(bool down)
    {
        Input.QueueMouseButton(0, down);
        scope.Step();
    }

    private void Click(float x, float y)
    {
        MoveTo(x, y);
        Button(true);
        Button(false);
    }

    /// <summary>
    /// The third binding passes nil as the function and leaves the second one in force, and a nil
    /// object is ignored. The point (630, 370) is off centre but inside the box, so the script must
    /// receive the pointer position and not the box centre. Lua writes the floats as 630.0 and
    /// 370.0.
    /// </summary>
    [Fact]
    public void A_bound_click_function_gets_the_object_and_the_pointer_position_and_a_second_binding_replaces_the_first()
    {
        env.DoString("""
            local UIHelper = host.Shell.UIHelper
            UIHelper.BindClickEvent(box, function(go, x, y) calls[#calls + 1] = "f " .. go.name .. " " .. x .. " " .. y end)
            UIHelper.BindClickEvent(box, function(go, x, y) calls[#calls + 1] = "g " .. go.name .. " " .. x .. " " .. y end)
            UIHelper.BindClickEvent(box, nil)
            UIHelper.BindClickEvent(nil, function() calls[#calls + 1] = "never" end)
            """);

        Click(630, 370);

        Assert.Equal(["g box 630.0 370.0"], Calls());
        Assert.Single(box.GetComponents<ClickTriggerListener>());
    }

    [Fact]
    public void Down_up_and_drag_functions_are_called_in_the_event_order()
    {
        env.DoString("""
            local UIHelper = host.Shell.UIHelper
            local function record(name)
                return function(go, x, y) calls[#calls + 1] = name .. " " .. x end
            end
            UIHelper.BindDownEvent(box, record("down"))
            UIHelper.BindUpEvent(box, record("up"))
            UIHelper.BindDragBeginEvent(box, record("begin"))
            UIHelper.BindDragEvent(box, record("drag"))
            UIHelper.BindDragEndEvent(box, record("end"))
            """);

        // The pointer goes down at 600 and first moves to 620, which gives begin and drag in that
        // same frame. The box reaches from 590 to 690, so 680 is still inside it. On release, up
        // comes before end.
        MoveTo(600, 360);
        Button(true);
        MoveTo(620, 360);
        MoveTo(680, 360);
        Button(false);

        Assert.Equal(["down 600.0", "begin 620.0", "drag 620.0", "drag 680.0", "up 680.0", "end 680.0"], Calls());
        // Down and up share one listener component, and the three drag functions share another, so
        // repeated binding does not stack components.
        Assert.Single(box.GetComponents<EventTriggerListener>());
        Assert.Single(box.GetComponents<DragTriggerListener>());
    }

    [Fact]
    public void A_click_calls_both_the_click_listener_and_the_event_trigger_listener_and_bubbles_from_a_child()
    {
        // The label covers the box and is what the pointer hits. It has no listener, so the event
        // climbs to the box, and both functions receive the box and not the label.
        var label = new GameObject("label", typeof(RectTransform), typeof(Text));
        label.transform.SetParent(box.transform, false);
        env.DoString("""
            local UIHelper = host.Shell.UIHelper
            UIHelper.BindClickEvent(box, function(go) calls[#calls + 1] = "click " .. go.name end)
            host.Shell.EventTriggerListener.Get(box).onClick = function(go) calls[#calls + 1] = "trigger " .. go.name end
            """);

        Click(640, 360);

        Assert.Equal(["click box", "trigger box"], Calls());
    }

    [Fact]
    public void Enter_exit_and_selection_functions_set_on_the_listener_fields_are_called_the_selection_ones_with_the_object_alone()
    {
        env.DoString("""
            local listener = host.Shell.EventTriggerListener.Get(box)
            listener.onEnter = function(go, x, y) calls[#calls + 1] = "enter " .. go.name .. " " .. x end
            listener.onExit = function(go, x, y) calls[#calls + 1] = "exit " .. x end
            listener.onSelect = function(...) calls[#calls + 1] = "select " .. select('#', ...) end
            listener.onUpdateSelect = function(go) updates = (updates or 0) + 1 end
            """);

        MoveTo(640, 360);
        MoveTo(10, 10);
        // Selection is set directly and not by a click, so no pointer position belongs to it. The
        // three steps that follow give three update calls.
        EventSystem.current!.SetSelectedGameObject(box);
        scope.Step(3);
        // The count is written down before the last move steps another frame, so it stays at 3.
        // Setting onEnter to nil unbinds it, and the final move onto the box adds no line.
        env.DoString("calls[#calls + 1] = 'updates ' .. updates; host.Shell.EventTriggerListener.Get(box).onEnter = nil");
        MoveTo(640, 360);

        Assert.Equal(["enter box 640.0", "exit 10.0", "select 1", "updates 3"], Calls());
    }

    [Fact]
    public void An_error_in_a_bound_function_is_logged_by_the_event_system_and_the_next_click_still_works()
    {
        env.DoString("""
            local n = 0
            host.Shell.UIHelper.BindClickEvent(box, function()
                n = n + 1
                if n == 1 then error("first click fails") end
                calls[#calls + 1] = "click " .. n
            end)
            """);

        // The counter rises before the error is raised, so the second click reports 2. The pointer
        // is still on the box, and pressing and releasing the button is enough for that click.
        Click(640, 360);
        Button(true);
        Button(false);

        Assert.Contains(scope.Logs, l => l.type == LogType.Exception && l.text.Contains("first click fails"));
        Assert.Equal(["click 2"], Calls());
    }
}
