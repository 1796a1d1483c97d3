-- Behaviour of the screens: Esc goes back (from settings and the leaderboard to the title, from the pause
-- to the run). The key that asked for the pause must not also end it, so a screen shown this frame waits.
local Input = host.Engine.Input
local KeyCode = host.Engine.KeyCode
local Time = host.Engine.Time
local EventSystem = host.Engine.EventSystem
local InputField = host.Engine.InputField

local shownScreen = nil
local shownFrame = -1
-- Esc while a text is being edited cancels the edit, not the screen. The field has already let go of
-- the focus when this runs, so the state of the frame before counts.
local wasEditing = false

local function editing()
    local events = EventSystem.current
    local selected = events and events.currentSelectedGameObject
    if selected == nil then
        return false
    end
    local field = selected:GetComponent(InputField)
    return field ~= nil and field.isFocused
end

function Update()
    local screen = Screens.Current()
    if screen ~= shownScreen then
        shownScreen = screen
        shownFrame = Time.frameCount
    end
    local escape = Input.GetKeyDown(KeyCode.Escape) and not wasEditing and shownFrame ~= Time.frameCount
    wasEditing = editing()
    if escape then
        Screens.Back()
    end
end
