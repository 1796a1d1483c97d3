-- Login step: no account server yet, so a short countdown stands in for signing in,
-- then the boot is told that the login phase is over.
local TimerManager = host.Shell.TimerManager
local CorvidManager = host.Shell.CorvidManager
local Debug = host.Engine.Debug

Login = {}

local onDone

local COUNTDOWN_KEY = "Login"
local COUNTDOWN_SECONDS = 1

-- done runs after the boot has been told, so what it shows replaces the loading view.
function Login.Start(done)
    onDone = done
    Debug.Log("Login start")
    TimerManager.Instance:StartCountDown(COUNTDOWN_SECONDS, COUNTDOWN_KEY, nil, Login.Finish, 0.1)
end

function Login.Finish()
    Debug.Log("Login done")
    CorvidManager.Instance:OnLoginOk()
    if onDone then
        onDone()
    end
end

function Login.Stop()
    TimerManager.Instance:RemoveCountDown(COUNTDOWN_KEY)
end

return Login
