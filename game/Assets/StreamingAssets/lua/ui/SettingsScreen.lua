-- Settings: music and effects switches and the volume through the shell's SoundManager, the player's
-- name for the next login, and the language. Each change takes effect and is stored at once.
local Widgets = require "ui.Widgets"
local Toggle = host.Engine.Toggle
local Slider = host.Engine.Slider
local InputField = host.Engine.InputField
local Debug = host.Engine.Debug

SettingsScreen = {}

local root = nil
local music, effects, volume, nameInput
-- A text key of Lang and its argument about the name last entered; nil shows nothing.
local nameStatus = nil

local function sound()
    return host.Shell.SoundManager.Instance
end

local function onOff(on)
    return Lang.Text(on and "settings_on" or "settings_off")
end

local function refresh()
    if root == nil then
        return
    end
    Widgets.Text(root, "panel/title").text = Lang.Text("settings_title")
    Widgets.Text(root, "panel/music_toggle/label").text = Lang.Text("settings_music") .. ": " .. onOff(music.isOn)
    Widgets.Text(root, "panel/effects_toggle/label").text = Lang.Text("settings_effects") .. ": " .. onOff(effects.isOn)
    Widgets.Text(root, "panel/volume_label").text = Lang.Text("settings_volume", math.floor(volume.value * 100 + 0.5))
    Widgets.Text(root, "panel/name_label").text = Lang.Text("settings_name")
    Widgets.Text(root, "panel/name_status").text = nameStatus and Lang.Text(table.unpack(nameStatus)) or ""
    Widgets.Text(root, "panel/language_button/label").text = Lang.Text("settings_language")
    Widgets.Text(root, "panel/back_button/label").text = Lang.Text("back")
end

local function setMusic(on)
    local manager = sound()
    if manager then
        manager.IsMusicOn = on
    end
    Debug.Log("Settings music " .. tostring(on))
    Widgets.PlayClick()
    refresh()
end

local function setEffects(on)
    local manager = sound()
    if manager then
        manager.IsSoundOn = on
    end
    Debug.Log("Settings effects " .. tostring(on))
    Widgets.PlayClick()
    refresh()
end

-- The new volume reaches the music now; effects take it at their next start.
local function setVolume(value)
    local manager = sound()
    if manager then
        host.Shell.SoundManager.soundVolume = value
        manager:SetBGMVolume(1)
    end
    refresh()
end

local function setName(text)
    if text == Login.PlayerName() then
        return
    end
    local problem, argument = Login.SetPlayerName(text)
    if problem then
        nameStatus = { problem, argument }
        nameInput:SetTextWithoutNotify(Login.PlayerName())
    else
        nameStatus = { "settings_name_saved" }
    end
    refresh()
end

local function switchLanguage()
    Lang.Set(Lang.Current() == "zh" and "en" or "zh")
end

local function build(loaded)
    root = loaded
    music = Widgets.Find(root, "panel/music_toggle"):GetComponent(Toggle)
    effects = Widgets.Find(root, "panel/effects_toggle"):GetComponent(Toggle)
    volume = Widgets.Find(root, "panel/volume_slider"):GetComponent(Slider)
    nameInput = Widgets.Find(root, "panel/name_input"):GetComponent(InputField)
    music.onValueChanged:AddListener(setMusic)
    effects.onValueChanged:AddListener(setEffects)
    volume.onValueChanged:AddListener(setVolume)
    nameInput.onEndEdit:AddListener(setName)
    Widgets.OnClick(root, "panel/language_button", switchLanguage)
    Widgets.OnClick(root, "panel/back_button", function() Screens.Show("title") end)
end

-- The controls show what is stored, whoever changed it last.
local function show()
    local manager = sound()
    music:SetIsOnWithoutNotify(manager == nil or manager.IsMusicOn)
    effects:SetIsOnWithoutNotify(manager == nil or manager.IsSoundOn)
    volume:SetValueWithoutNotify(manager and host.Shell.SoundManager.soundVolume or 1)
    nameInput:SetTextWithoutNotify(Login.PlayerName())
    nameStatus = nil
    Widgets.PopIn(Widgets.Find(root, "panel"))
    refresh()
    Widgets.Select(music.gameObject)
end

SettingsScreen.screen = Widgets.Screen("SettingsScreen", build, show)
Screens.Register("settings", SettingsScreen.screen)
Lang.AddListener(refresh)

return SettingsScreen
