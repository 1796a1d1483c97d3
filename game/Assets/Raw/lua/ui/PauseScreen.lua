-- Pause: the run stands still behind it until the player resumes or quits to the title.
local Widgets = require "ui.Widgets"

PauseScreen = {}

local root = nil

local function refresh()
    if root == nil then
        return
    end
    Widgets.Text(root, "panel/title").text = Lang.Text("pause_title")
    Widgets.Text(root, "panel/resume_button/label").text = Lang.Text("pause_resume")
    Widgets.Text(root, "panel/quit_button/label").text = Lang.Text("pause_quit")
end

local function build(loaded)
    root = loaded
    Widgets.OnClick(root, "panel/resume_button", Screens.Resume)
    Widgets.OnClick(root, "panel/quit_button", Screens.QuitRun)
end

local function show()
    Widgets.PopIn(Widgets.Find(root, "panel"))
    refresh()
    Widgets.Select(Widgets.Find(root, "panel/resume_button"))
end

PauseScreen.screen = Widgets.Screen("PauseScreen", build, show)
Screens.Register("pause", PauseScreen.screen)
Lang.AddListener(refresh)

return PauseScreen
