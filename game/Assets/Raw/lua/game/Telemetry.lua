-- Analytics events of a run, one function per event. For now they only log; the analytics service is wired in here.
local Debug = host.Engine.Debug

Telemetry = {}

function Telemetry.RunStarted(seed, seconds)
    Debug.Log(string.format("Telemetry RunStarted seed=%d seconds=%d", seed, seconds))
end

function Telemetry.RunEnded(score, duration)
    Debug.Log(string.format("Telemetry RunEnded score=%d duration=%.1f", score, duration))
end

function Telemetry.AdShown(slot)
    Debug.Log("Telemetry AdShown " .. slot)
end

return Telemetry
