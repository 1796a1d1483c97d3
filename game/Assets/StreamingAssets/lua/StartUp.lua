-- Start-up module of the game: the shell runs it once the Lua environment exists,
-- calls StartUp.Main when the boot reaches its login step, and StartUp.ShutDown at exit.
StartUp = StartUp or {}

function StartUp.Main()
end

function StartUp.ShutDown()
end

return StartUp
