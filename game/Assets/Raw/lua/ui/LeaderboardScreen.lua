-- Leaderboard: the server's ten best players, asked for every time the screen opens; offline it says
-- that the list needs the server. The best score of this machine is shown either way.
local Widgets = require "ui.Widgets"

LeaderboardScreen = {}

local ROWS = 10

local root = nil
-- The answer to the latest request; nil while it is on its way.
local answer = nil
local request = 0

local function message()
    if answer == nil then
        return Lang.Text("leaderboard_loading")
    end
    if answer.error then
        return Lang.Text(answer.error)
    end
    if #answer.entries == 0 then
        return Lang.Text("leaderboard_empty")
    end
    return ""
end

local function refresh()
    if root == nil then
        return
    end
    Widgets.Text(root, "panel/title").text = Lang.Text("leaderboard_title")
    Widgets.Text(root, "panel/message").text = message()
    local entries = answer and answer.entries or {}
    for i = 1, ROWS do
        local entry = entries[i]
        -- Names are the players' own: the row's template shows them as typed, never as markup.
        Widgets.Text(root, "panel/rows/row" .. i .. "/name").text = entry and Lang.Text("leaderboard_row", i, entry.name) or ""
        Widgets.Text(root, "panel/rows/row" .. i .. "/score").text = entry and tostring(entry.score) or ""
    end
    Widgets.Text(root, "panel/local_best").text = Lang.Text("leaderboard_local_best", Leaderboard.LocalBest())
    Widgets.Text(root, "panel/back_button/label").text = Lang.Text("back")
end

local function build(loaded)
    root = loaded
    Widgets.OnClick(root, "panel/back_button", function() Screens.Show("title") end)
end

local function show()
    answer = nil
    request = request + 1
    local asked = request
    Widgets.PopIn(Widgets.Find(root, "panel"))
    refresh()
    Widgets.Select(Widgets.Find(root, "panel/back_button"))
    Leaderboard.TopTen(function(result)
        -- An answer to an earlier opening of the screen is not this one's.
        if asked ~= request then
            return
        end
        answer = result
        refresh()
    end)
end

LeaderboardScreen.screen = Widgets.Screen("LeaderboardScreen", build, show)
Screens.Register("leaderboard", LeaderboardScreen.screen)
Lang.AddListener(refresh)

return LeaderboardScreen
