-- Game-wide state the shell calls into: its components report collisions and ad outcomes
-- through Global.GameManager, which hands them to the run in progress.
local Debug = host.Engine.Debug

Global = Global or {}

local GameManager = {}
Global.GameManager = GameManager

function GameManager.TriggerEvent(other)
    Debug.Log("GameManager TriggerEvent " .. other.name)
    if Run then
        Run.OnTouch(other)
    end
end

-- Reported every physics step while a body stays in the magnet's field, so it is not logged.
function GameManager.MagnetTriggerEvent(other)
    if Run then
        Run.OnMagnetTouch(other)
    end
end

function GameManager.AdTriggerEvent(slot, earned)
    Debug.Log("GameManager AdTriggerEvent " .. slot .. " " .. tostring(earned))
    if Run then
        Run.OnAdResult(slot, earned)
    end
end

return Global
