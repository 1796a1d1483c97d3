-- Start-up module: the shell requires it once the Lua environment exists, calls StartUp.Main
-- in the boot's login step and StartUp.ShutDown when the application ends.
StartUp = {}

function StartUp.Main()
    require "Global"
    require "Lang"
    require "RealTimer"
    require "Screens"
    require "TitleScreen"
    require "ui.SettingsScreen"
    require "ui.LeaderboardScreen"
    require "ui.PauseScreen"
    require "ui.GameOverScreen"
    require "Leaderboard"
    require "Login"
    Login.Start()
end

function StartUp.ShutDown()
    host.Engine.Debug.Log("StartUp ShutDown")
    -- Main may never have run when the application ends early.
    if Login then
        Login.Stop()
    end
end

return StartUp
