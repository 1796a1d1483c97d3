-- Game over: the run's result at once, the rank (or why there is none) when the leaderboard has answered,
-- and the way on: play again or back to the title.
local Widgets = require "ui.Widgets"

GameOverScreen = {}

local root = nil
local result = nil
-- The leaderboard's answer for this result; nil while it is being submitted.
local submitted = nil

local function rankLine()
    if submitted == nil then
        return Lang.Text("gameover_submitting")
    end
    if submitted.rank then
        return Lang.Text("gameover_rank", submitted.rank)
    end
    return Lang.Text(submitted.error)
end

local function bestLine()
    if submitted == nil then
        return ""
    end
    if submitted.newBest then
        return Lang.Text("gameover_new_best", submitted.best)
    end
    return Lang.Text("gameover_best", submitted.best)
end

local function refresh()
    if root == nil or result == nil then
        return
    end
    Widgets.Text(root, "panel/title").text = Lang.Text("gameover_title")
    Widgets.Text(root, "panel/score").text = Lang.Text("gameover_score", result.score or 0)
    Widgets.Text(root, "panel/details").text = Lang.Text("gameover_details",
        math.floor((result.duration or 0) + 0.5), result.lanterns or 0, result.maxCombo or 0)
    Widgets.Text(root, "panel/rank").text = rankLine()
    Widgets.Text(root, "panel/best").text = bestLine()
    Widgets.Text(root, "panel/again_button/label").text = Lang.Text("gameover_again")
    Widgets.Text(root, "panel/back_button/label").text = Lang.Text("back")
end

local function build(loaded)
    root = loaded
    Widgets.OnClick(root, "panel/again_button", Screens.PlayAgain)
    Widgets.OnClick(root, "panel/back_button", Screens.QuitRun)
end

local function show()
    Widgets.PopIn(Widgets.Find(root, "panel"))
    refresh()
    Widgets.Select(Widgets.Find(root, "panel/again_button"))
end

--- The result of the run that ended, before the screen is shown; its rank is not known yet.
function GameOverScreen.SetResult(runResult)
    result = runResult
    submitted = nil
    refresh()
end

--- The leaderboard's answer for a result: { rank } or { error }, with best and newBest. An answer that
--- comes after another run has ended belongs to a result no longer shown.
function GameOverScreen.ShowRank(forResult, answer)
    if forResult ~= result then
        return
    end
    submitted = answer
    refresh()
    if root and root.activeInHierarchy then
        Widgets.Pulse(Widgets.Find(root, "panel/rank"))
    end
end

GameOverScreen.screen = Widgets.Screen("GameOverScreen", build, show)
Screens.Register("gameover", GameOverScreen.screen)
Lang.AddListener(refresh)

return GameOverScreen
