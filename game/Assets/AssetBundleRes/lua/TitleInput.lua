-- Behaviour of the title screen: Enter takes the offer to play offline when one stands.
local Input = host.Engine.Input
local KeyCode = host.Engine.KeyCode

function Update()
    if Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter) then
        Login.PlayOffline()
    end
end
