-- Title screen: the login's status and prompt, then the menu (play, settings, leaderboard) once the
-- login phase is over.
local Widgets = require "ui.Widgets"

TitleScreen = {}

local menuShown = false
-- Text keys and their arguments, so a switch of language can show them again.
local status = { key = "" }
local prompt = { key = "" }
local root = nil

local function textOf(line)
    if line.key == "" then
        return ""
    end
    return Lang.Text(line.key, table.unpack(line, 1, line.n))
end

local function refresh()
    if root == nil then
        return
    end
    Widgets.Text(root, "status").text = textOf(status)
    Widgets.Text(root, "prompt").text = textOf(prompt)
    Widgets.Text(root, "hint").text = menuShown and Lang.Text("title_hint") or ""
    Widgets.Text(root, "menu/play_button/label").text = Lang.Text("title_play")
    Widgets.Text(root, "menu/settings_button/label").text = Lang.Text("title_settings")
    Widgets.Text(root, "menu/leaderboard_button/label").text = Lang.Text("title_leaderboard")
end

local function build(loaded)
    root = loaded
    Widgets.OnClick(root, "menu/play_button", function() Screens.StartGame() end)
    Widgets.OnClick(root, "menu/settings_button", function() Screens.Show("settings") end)
    Widgets.OnClick(root, "menu/leaderboard_button", function() Screens.Show("leaderboard") end)
    local manager = host.Shell.SoundManager.Instance
    if manager then
        manager:PlayBGM("title")
    end
end

local function show()
    Widgets.Find(root, "menu"):SetActive(menuShown)
    refresh()
    if menuShown then
        Widgets.Select(Widgets.Find(root, "menu/play_button"))
    end
end

TitleScreen.screen = Widgets.Screen("TitleScreen", build, show)
Screens.Register("title", TitleScreen.screen)

function TitleScreen.Show()
    Screens.Show("title")
end

--- The login phase is over: the menu appears.
function TitleScreen.ShowMenu()
    menuShown = true
    Screens.Show("title")
end

--- The status line: a text key of Lang and its arguments ("" clears it).
function TitleScreen.SetStatus(key, ...)
    status = table.pack(...)
    status.key = key
    refresh()
end

--- The prompt under the menu: a text key of Lang and its arguments ("" clears it).
function TitleScreen.SetPrompt(key, ...)
    prompt = table.pack(...)
    prompt.key = key
    refresh()
end

Lang.AddListener(refresh)

return TitleScreen
