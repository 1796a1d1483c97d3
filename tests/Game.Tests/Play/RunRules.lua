-- Drives a run through its rules frame by frame and logs what it sees as "Rules ..." lines.
require "game.Run"
local Engine = host.Engine
local Debug = Engine.Debug
local Vector3 = Engine.Vector3
local GameObject = Engine.GameObject
local Button = Engine.Button

local function log(format, ...)
    Debug.Log("Rules " .. string.format(format, ...))
end

local ends = 0
Run.onEnd = function(result)
    ends = ends + 1
    log("onEnd %d score=%d lanterns=%d revived=%s duration=%.2f", ends, result.score, result.lanterns, tostring(result.revived), result.duration)
end
Run.onPauseRequested = function()
    log("pause requested")
end

-- Steps run one per frame; each returns true when it is done and the next may start.
local frames = 0
local marks = {}
local steps = {
    function()
        Run.Start({ seconds = 30, seed = 11 })
        log("running %s", tostring(Run.IsRunning()))
        return true
    end,
    function()
        frames = frames + 1
        return frames >= 45
    end,
    function()
        -- The landing's animation event nudges the model along x for half a second; the hero's clips hold it in
        -- place (this runs before the animator's pass, so it reads the nudge's last value until it has ended).
        log("landed %s, model x %.3f", tostring(Run.State().hero.grounded), Hero.Transform():Find("Model").localPosition.x)
        marks.left = Run.State().timeLeft
        marks.elapsed = Run.State().elapsed
        Run.Pause()
        frames = 0
        return true
    end,
    function()
        frames = frames + 1
        if frames < 90 then
            return false
        end
        local state = Run.State()
        log("paused for 90 frames: left %s elapsed %s", tostring(state.timeLeft == marks.left), tostring(state.elapsed == marks.elapsed))
        Run.Resume()
        return true
    end,
    function()
        -- Off the islands: the first fall is offered the ad.
        Hero.PlaceAt(Vector3(40, -2, 0))
        return true
    end,
    function()
        local state = Run.State()
        if not state.reviveOffered then
            return false
        end
        log("offer shown, running %s", tostring(Run.IsRunning()))
        GameObject.Find("watch"):GetComponent(Button).onClick:Invoke()
        return true
    end,
    function()
        local state = Run.State()
        log("after the ad: %s revived %s", state.state, tostring(state.revived))
        frames = 0
        return true
    end,
    function()
        frames = frames + 1
        if frames < 30 then
            return false
        end
        Hero.PlaceAt(Vector3(40, -2, 0))
        return true
    end,
    function()
        return not Run.IsRunning()
    end,
    function()
        log("world kept after the end %s", tostring(GameObject.Find("RunWorld") ~= nil))
        Run.Quit()
        return true
    end,
    function()
        log("world after quit %s, running %s", tostring(GameObject.Find("RunWorld") ~= nil), tostring(Run.IsRunning()))
        return true
    end,
    function()
        -- Layouts: the same seed lays out the same islands, and every row has an island that is not a hole,
        -- within a hop of every island of the row before.
        local function layout(seed)
            Level.Build(seed)
            local platforms, lanterns, magnets, holes = Level.Describe()
            local text = {}
            for _, list in ipairs({ platforms, holes }) do
                for _, p in ipairs(list) do
                    table.insert(text, string.format("%d:%d:%s", p.row, p.lane, tostring(p.hole)))
                end
            end
            table.sort(text)
            return table.concat(text, " "), platforms, holes
        end
        local reach = 2 * Hero.HOP_UP / 9.81 * Hero.MAX_SPEED
        local same, hoppable = true, true
        for seed = 1, 20 do
            local first, platforms, holes = layout(seed)
            same = same and first == layout(seed)
            local solid = {}
            for _, p in ipairs(platforms) do
                solid[p.row] = solid[p.row] or {}
                table.insert(solid[p.row], p)
            end
            for row = 1, Level.builtRows - 1 do
                for _, from in ipairs(solid[row - 1] or {}) do
                    local near = false
                    for _, to in ipairs(solid[row] or {}) do
                        local dx, dz = to.x - from.x, to.z - from.z
                        near = near or math.sqrt(dx * dx + dz * dz) <= reach
                    end
                    hoppable = hoppable and near
                end
            end
        end
        Level.Clear()
        log("layouts repeat by seed %s, every row hoppable %s", tostring(same), tostring(hoppable))
        host.Shell.Utility.ApplicationQuit()
        return true
    end,
}

local current = 1
host.Shell.TimerManager.Instance:InvokeRepeating(function()
    if current <= #steps and steps[current]() then
        current = current + 1
    end
end, 0, 0)
