-- Delays and repeats on real time: the run pauses by stopping game time, and the connection's heartbeat
-- and a request's timeout must go on while it is paused. Ticked by RealTimerTick on an object of its own.
local GameObject = host.Engine.GameObject
local LuaBehaviour = host.Shell.LuaBehaviour

RealTimer = {}

local timers = {}
local nextId = 0
local ticking = false

local function ensureTicking()
    if ticking then
        return
    end
    ticking = true
    GameObject("RealTimer"):AddComponent(LuaBehaviour).scriptName = "RealTimerTick"
end

local function add(seconds, repeatSeconds, action)
    ensureTicking()
    nextId = nextId + 1
    timers[nextId] = { left = seconds, every = repeatSeconds, action = action }
    return nextId
end

--- Calls action once after seconds of real time; returns an id for Cancel.
function RealTimer.After(seconds, action)
    return add(seconds, nil, action)
end

--- Calls action every seconds of real time until cancelled; returns an id for Cancel.
function RealTimer.Every(seconds, action)
    return add(seconds, seconds, action)
end

function RealTimer.Cancel(id)
    if id then
        timers[id] = nil
    end
end

function RealTimer.Tick(dt)
    -- Collected first: an action may add or cancel timers.
    local due = {}
    for id, timer in pairs(timers) do
        timer.left = timer.left - dt
        if timer.left <= 0 then
            due[#due + 1] = id
        end
    end
    table.sort(due)
    for _, id in ipairs(due) do
        local timer = timers[id]
        if timer then
            if timer.every then
                timer.left = timer.every
            else
                timers[id] = nil
            end
            timer.action()
        end
    end
end

return RealTimer
