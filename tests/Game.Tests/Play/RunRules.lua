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
        return frames >= 30
    end,
    function()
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
