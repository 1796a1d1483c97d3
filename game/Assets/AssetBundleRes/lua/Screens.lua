-- Which screen is up, and the way from one to the next around a run: title → play → pause or game over
-- → again or back to the title. The run itself is Run's (game.Run); this module starts it, hears its end
-- and its pause requests, and submits the score.
local GameObject = host.Engine.GameObject
local LuaBehaviour = host.Shell.LuaBehaviour
local Debug = host.Engine.Debug
local Time = host.Engine.Time

Screens = {}

local overlays = {}
local current = nil
local inputObject = nil
-- The Esc that resumes a run is still down when the run reads its keys in the same frame.
local resumedFrame = -1

local function playTitleMusic()
    local manager = host.Shell.SoundManager.Instance
    if manager then
        manager:PlayBGM("title")
    end
end

--- Registers the screen shown under name; screen has Show(...) and Hide().
function Screens.Register(name, screen)
    overlays[name] = screen
end

--- Name of the screen shown: "title", "settings", "leaderboard", "pause", "gameover" or "play"; nil before the first.
function Screens.Current()
    return current
end

--- Shows the named screen alone; "play" shows none, leaving the run's own view.
function Screens.Show(name)
    if name ~= "play" and overlays[name] == nil then
        error("no screen named " .. tostring(name), 2)
    end
    if inputObject == nil then
        inputObject = GameObject("ScreensInput")
        inputObject:AddComponent(LuaBehaviour).scriptName = "ui.ScreenInput"
    end
    for other, screen in pairs(overlays) do
        if other ~= name then
            screen.Hide()
        end
    end
    current = name
    Debug.Log("Screens show " .. name)
    if name ~= "play" then
        overlays[name].Show()
    end
end

local function run()
    if Run == nil then
        require "game.Run"
    end
    return Run
end

--- Starts a run from the title or the game over: the screens step aside and Run takes over.
function Screens.StartGame(options)
    local game = run()
    game.onEnd = Screens.OnRunEnd
    game.onPauseRequested = Screens.OnPauseRequested
    Screens.Show("play")
    Debug.Log("Screens StartGame")
    game.Start(options)
end

--- Run's end: the game over shows the result at once and the rank when the server has answered.
function Screens.OnRunEnd(result)
    Debug.Log(string.format("Screens run ended: score %d, %.1f s", result.score or 0, result.duration or 0))
    GameOverScreen.SetResult(result)
    Screens.Show("gameover")
    Leaderboard.SubmitScore(result.score or 0, function(answer)
        GameOverScreen.ShowRank(result, answer)
    end)
end

--- Esc or P during a run: freeze it and offer to resume or quit; the same key on the pause resumes.
function Screens.OnPauseRequested()
    if current == "pause" then
        Screens.Resume()
        return
    end
    if current ~= "play" or Time.frameCount == resumedFrame then
        return
    end
    Run.Pause()
    Screens.Show("pause")
end

function Screens.Resume()
    if current ~= "pause" then
        return
    end
    resumedFrame = Time.frameCount
    Screens.Show("play")
    Run.Resume()
end

--- Leaves the run, paused or over, for the title.
function Screens.QuitRun()
    Run.Quit()
    playTitleMusic()
    Screens.Show("title")
end

function Screens.PlayAgain()
    Run.Quit()
    Screens.StartGame()
end

--- Esc: the way back from the screen shown.
function Screens.Back()
    if current == "settings" or current == "leaderboard" then
        Screens.Show("title")
    elseif current == "pause" then
        Screens.Resume()
    end
end

return Screens
