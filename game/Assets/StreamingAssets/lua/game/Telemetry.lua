-- Analytics events of a run, one function per event, sent through the shell's analytics manager; the account is
-- the device's anonymous one, signed in before the first event.
local AnalyticsManager = host.Shell.AnalyticsManager
local Debug = host.Engine.Debug

Telemetry = {}

local signedIn = false

local function send(action, source)
    Debug.Log("Telemetry " .. action .. " " .. source)
    local manager = AnalyticsManager.Instance
    if manager == nil then
        return
    end
    if not signedIn then
        manager:Init()
        signedIn = true
    end
    manager:SendAnalyticsData(action, source)
end

function Telemetry.RunStarted(seed, seconds)
    send("run_start", string.format("seed=%d;seconds=%d", seed, seconds))
end

function Telemetry.RunEnded(score, duration)
    send("run_end", string.format("score=%d;duration=%.1f", score, duration))
end

function Telemetry.AdShown(slot)
    send("ad_shown", slot)
end

return Telemetry
