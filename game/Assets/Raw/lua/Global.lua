-- Game-wide state the shell calls into: its components report collisions and ad outcomes
-- through Global.GameManager.
local Debug = host.Engine.Debug

Global = Global or {}

local GameManager = {}
Global.GameManager = GameManager

function GameManager.TriggerEvent(other)
    Debug.Log("GameManager TriggerEvent " .. other.name)
end

function GameManager.MagnetTriggerEvent(other)
    Debug.Log("GameManager MagnetTriggerEvent " .. other.name)
end

function GameManager.AdTriggerEvent(slot, earned)
    Debug.Log("GameManager AdTriggerEvent " .. slot .. " " .. tostring(earned))
end

return Global
