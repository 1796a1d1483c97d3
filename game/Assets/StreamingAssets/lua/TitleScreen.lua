-- Title screen: the game's UI template, with a status line and a prompt built here on top of it.
-- Texts set before the template is there are shown once it is.
local ResourceManager = host.Shell.ResourceManager
local LuaBehaviour = host.Shell.LuaBehaviour
local GameObject = host.Engine.GameObject
local RectTransform = host.Engine.RectTransform
local Text = host.Engine.Text
local Button = host.Engine.Button
local TextAnchor = host.Engine.TextAnchor
local Vector2 = host.Engine.Vector2
local Color = host.Engine.Color

TitleScreen = {}

local TEMPLATE = "Assets/AssetBundleRes/gamePrefab/ui/TitleScreen.prefab"
local UI_LAYER = 5

local shown = false
local statusText, promptText
local status, prompt = "", ""

local function addText(parent, name, y, size, color)
    local object = GameObject(name)
    object.layer = UI_LAYER
    local rect = object:AddComponent(RectTransform)
    rect:SetParent(parent.transform, false)
    rect.anchoredPosition = Vector2(0, y)
    rect.sizeDelta = Vector2(1200, size * 1.6)
    local text = object:AddComponent(Text)
    text.fontSize = size
    text.alignment = TextAnchor.MiddleCenter
    text.color = color
    return text
end

function TitleScreen.Show()
    if shown then
        return
    end
    shown = true
    ResourceManager.GetInstance():LoadPrefabGameObject(TEMPLATE, TitleScreen.OnLoaded)
end

function TitleScreen.OnLoaded(root)
    statusText = addText(root, "status", -60, 36, Color(1, 0.95, 0.85, 1))
    promptText = addText(root, "prompt", -300, 30, Color(1, 0.85, 0.5, 1))
    statusText.text = status
    promptText.text = prompt
    root:AddComponent(LuaBehaviour).scriptName = "TitleInput"
    root.transform:Find("start_button"):GetComponent(Button).onClick:AddListener(TitleScreen.OnStartClicked)
    local manager = host.Shell.SoundManager.Instance
    if manager then
        manager:PlayBGM("title")
    end
end

-- Sounds go through the shell's sound manager, which honours the stored switches and volume.
local function playClickSound()
    local manager = host.Shell.SoundManager.Instance
    if manager then
        manager:PlaySound("click", 1, false)
    end
end

-- The start button does what Enter does: take the offer to play offline when one stands.
function TitleScreen.OnStartClicked()
    playClickSound()
    Login.PlayOffline()
end

function TitleScreen.SetStatus(text)
    status = text
    if statusText then
        statusText.text = text
    end
end

function TitleScreen.SetPrompt(text)
    prompt = text
    if promptText then
        promptText.text = text
    end
end

return TitleScreen
