-- The run's HUD: score, combo, countdown, magnet time and the charge of a hop, with tweens that answer each
-- pickup; and the revive offer shown after a fall. Texts come from Lang.
local Engine = host.Engine
local GameObject = Engine.GameObject
local RectTransform = Engine.RectTransform
local Canvas = Engine.Canvas
local Text = Engine.Text
local Image = Engine.Image
local Button = Engine.Button
local TextAnchor = Engine.TextAnchor
local Vector2 = Engine.Vector2
local Vector3 = Engine.Vector3
local Color = Engine.Color
local TransformTweens = Engine.TransformTweens
local UITweens = Engine.UITweens
local Tween = Engine.Tween
local Ease = Engine.Ease

Hud = {}

local UI_LAYER = 5
local SORTING_ORDER = 10
local WARM = Color(1, 0.92, 0.75, 1)
local GOLD = Color(1, 0.78, 0.3, 1)
local ALARM = Color(1, 0.35, 0.25, 1)
local SOON_SECONDS = 10

local root, score, combo, clock, magnet, hint, chargeBar, chargeFill
local popup, watchButton, giveUpButton

local function element(parent, name, anchor, position, size)
    local object = GameObject(name)
    object.layer = UI_LAYER
    local rect = object:AddComponent(RectTransform)
    rect:SetParent(parent.transform, false)
    rect.anchorMin = anchor
    rect.anchorMax = anchor
    rect.pivot = anchor
    rect.anchoredPosition = position
    rect.sizeDelta = size
    return object, rect
end

-- A line of text needs 1.6 × its font size of height, or the text does not show.
local function label(parent, name, anchor, position, width, fontSize, alignment, color)
    local object = element(parent, name, anchor, position, Vector2(width, fontSize * 1.6))
    local text = object:AddComponent(Text)
    text.fontSize = fontSize
    text.alignment = alignment
    text.color = color
    text.raycastTarget = false
    return text
end

local function panel(parent, name, anchor, position, size, color)
    local object = element(parent, name, anchor, position, size)
    local image = object:AddComponent(Image)
    image.color = color
    return object, image
end

-- The button's colours are its tints over a white image, so the selected one (the keyboard's) stands out.
local function button(parent, name, position, text, onClick)
    local object, image = panel(parent, name, Vector2(0.5, 0.5), position, Vector2(240, 72), Color(1, 1, 1, 1))
    local control = object:AddComponent(Button)
    control.targetGraphic = image
    local colors = control.colors
    colors.normalColor = Color(0.45, 0.15, 0.1, 1)
    colors.highlightedColor = Color(0.7, 0.28, 0.14, 1)
    colors.selectedColor = Color(0.85, 0.42, 0.16, 1)
    colors.pressedColor = Color(0.35, 0.1, 0.06, 1)
    control.colors = colors
    control.onClick:AddListener(onClick)
    label(object, "label", Vector2(0.5, 0.5), Vector2(0, 0), 240, 30, TextAnchor.MiddleCenter, WARM).text = text
    return object
end

local function pop(text, size)
    local transform = text.transform
    Tween.Kill(transform)
    transform.localScale = Vector3(size, size, 1)
    TransformTweens.TweenScale(transform, 1, 0.35):SetEase(Ease.OutBack)
end

--- Builds the HUD under the run's world, so it goes with the world.
function Hud.Show(world)
    Hud.Hide()
    root = GameObject("RunHud")
    root.layer = UI_LAYER
    local rect = root:AddComponent(RectTransform)
    rect:SetParent(world.transform, false)
    rect.anchorMin = Vector2(0, 0)
    rect.anchorMax = Vector2(1, 1)
    rect.sizeDelta = Vector2(0, 0)
    root:AddComponent(Canvas).sortingOrder = SORTING_ORDER

    local topLeft, topRight, top = Vector2(0, 1), Vector2(1, 1), Vector2(0.5, 1)
    score = label(root, "score", topLeft, Vector2(24, -12), 360, 40, TextAnchor.MiddleLeft, WARM)
    combo = label(root, "combo", topLeft, Vector2(24, -76), 360, 30, TextAnchor.MiddleLeft, GOLD)
    clock = label(root, "time", top, Vector2(0, -8), 240, 48, TextAnchor.MiddleCenter, WARM)
    magnet = label(root, "magnet", topRight, Vector2(-24, -12), 300, 30, TextAnchor.MiddleRight, Color(1, 0.45, 0.45, 1))
    hint = label(root, "hint", Vector2(0.5, 0), Vector2(0, 12), 1200, 22, TextAnchor.MiddleCenter, Color(1, 0.92, 0.75, 0.8))
    hint.text = Lang.Text("hud_hint")
    chargeBar = panel(root, "charge", Vector2(0.5, 0), Vector2(0, 64), Vector2(300, 14), Color(0, 0, 0, 0.5))
    chargeFill = select(2, panel(chargeBar, "fill", Vector2(0, 0.5), Vector2(0, 0), Vector2(0, 14), GOLD))
    chargeFill.raycastTarget = false
    chargeBar:SetActive(false)
    Hud.SetScore(0)
    Hud.SetCombo(0)
    Hud.SetMagnet(0)
    -- The hint fades once the player has had time to read it.
    UITweens.TweenFade(hint, 0, 1.5):SetDelay(6)
end

function Hud.SetScore(value, gained)
    if not score then
        return
    end
    score.text = string.format(Lang.Text("hud_score"), value)
    if gained then
        pop(score, 1.35)
    end
end

function Hud.SetCombo(value)
    if not combo then
        return
    end
    if value < 2 then
        combo.text = ""
        return
    end
    combo.text = string.format(Lang.Text("hud_combo"), value)
    pop(combo, 1.6)
end

function Hud.SetTime(seconds)
    if not clock then
        return
    end
    local whole = math.max(0, math.ceil(seconds - 1e-6))
    clock.text = string.format(Lang.Text("hud_time"), whole)
    if whole <= SOON_SECONDS then
        clock.color = ALARM
        if whole > 0 then
            pop(clock, 1.25)
        end
    else
        clock.color = WARM
    end
end

function Hud.SetMagnet(seconds)
    if not magnet then
        return
    end
    magnet.text = seconds > 0 and string.format(Lang.Text("hud_magnet"), math.ceil(seconds)) or ""
end

function Hud.SetCharge(fraction)
    if not chargeBar then
        return
    end
    chargeBar:SetActive(fraction ~= nil)
    if fraction then
        chargeFill.transform.sizeDelta = Vector2(300 * fraction, 14)
    end
end

--- The offer to undo a fall: watch (button, Enter) or give up (button, Esc). Shown over a frozen world.
function Hud.ShowRevive(onWatch, onGiveUp)
    Hud.HideRevive()
    if not root then
        return
    end
    local dim = panel(root, "ReviveOffer", Vector2(0.5, 0.5), Vector2(0, 0), Vector2(4000, 4000), Color(0, 0, 0, 0.55))
    popup = dim
    local box = panel(dim, "box", Vector2(0.5, 0.5), Vector2(0, 0), Vector2(620, 320), Color(0.12, 0.1, 0.2, 0.95))
    label(box, "title", Vector2(0.5, 0.5), Vector2(0, 90), 600, 44, TextAnchor.MiddleCenter, GOLD).text = Lang.Text("revive_title")
    label(box, "text", Vector2(0.5, 0.5), Vector2(0, 20), 600, 28, TextAnchor.MiddleCenter, WARM).text = Lang.Text("revive_text")
    watchButton = button(box, "watch", Vector2(-140, -80), Lang.Text("revive_watch"), onWatch)
    giveUpButton = button(box, "give_up", Vector2(140, -80), Lang.Text("revive_give_up"), onGiveUp)
    local events = Engine.EventSystem.current
    if events then
        events:SetSelectedGameObject(watchButton)
    end
    box.transform.localScale = Vector3(0.6, 0.6, 1)
    TransformTweens.TweenScale(box.transform, 1, 0.25):SetEase(Ease.OutBack):SetUpdate(true)
end

function Hud.ReviveShown()
    return popup ~= nil
end

function Hud.HideRevive()
    if popup and popup.IsAlive then
        GameObject.Destroy(popup)
    end
    popup, watchButton, giveUpButton = nil, nil, nil
end

function Hud.Hide()
    Hud.HideRevive()
    if root and root.IsAlive then
        GameObject.Destroy(root)
    end
    root, score, combo, clock, magnet, hint, chargeBar, chargeFill = nil, nil, nil, nil, nil, nil, nil, nil
end

return Hud
