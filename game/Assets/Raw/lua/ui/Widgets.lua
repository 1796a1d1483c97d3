-- What every screen does with its template: load it once, find its parts, bind its controls, select a
-- control for the keyboard and play the click sound.
local ResourceManager = host.Shell.ResourceManager
local EventSystem = host.Engine.EventSystem
local Button = host.Engine.Button
local Text = host.Engine.Text
local Tween = host.Engine.Tween
local TransformTweens = host.Engine.TransformTweens
local Vector3 = host.Engine.Vector3
local Ease = host.Engine.Ease

local Widgets = {}

local TEMPLATES = "Assets/AssetBundleRes/gamePrefab/ui/"

--- A screen built from gamePrefab/ui/<name>.prefab: build(root) runs once when it is there, then show()
--- every time it is shown. Show and Hide may come before the template is loaded.
function Widgets.Screen(name, build, show)
    local screen = { root = nil }
    local visible, loading = false, false

    function screen.Show()
        visible = true
        if screen.root then
            screen.root:SetActive(true)
            show()
            return
        end
        if loading then
            return
        end
        loading = true
        ResourceManager.GetInstance():LoadPrefabGameObject(TEMPLATES .. name .. ".prefab", function(root)
            screen.root = root
            build(root)
            root:SetActive(visible)
            if visible then
                show()
            end
        end)
    end

    function screen.Hide()
        visible = false
        if screen.root then
            screen.root:SetActive(false)
        end
    end

    function screen.IsShown()
        return visible and screen.root ~= nil
    end

    return screen
end

function Widgets.Find(root, path)
    local found = root.transform:Find(path)
    if found == nil then
        error("no " .. path .. " in " .. root.name, 2)
    end
    return found.gameObject
end

function Widgets.Text(root, path)
    return Widgets.Find(root, path):GetComponent(Text)
end

-- Sounds go through the shell's sound manager, which honours the stored switches and volume.
function Widgets.PlayClick()
    local manager = host.Shell.SoundManager.Instance
    if manager then
        manager:PlaySound("click", 1, false)
    end
end

--- Calls action on a click or on Return while the button is selected, with the click sound.
function Widgets.OnClick(root, path, action)
    local button = Widgets.Find(root, path)
    button:GetComponent(Button).onClick:AddListener(function()
        Widgets.PlayClick()
        action()
    end)
    return button
end

--- A panel grows into place; on real time, since a paused run has stopped game time.
function Widgets.PopIn(object)
    local transform = object.transform
    Tween.Kill(transform)
    transform.localScale = Vector3(0.85, 0.85, 1)
    TransformTweens.TweenScale(transform, 1, 0.2):SetEase(Ease.OutBack):SetUpdate(true)
end

--- A line that has news gives a short pulse, on real time like PopIn.
function Widgets.Pulse(object)
    local transform = object.transform
    Tween.Kill(transform, true)
    TransformTweens.TweenPunchScale(transform, Vector3(0.25, 0.25, 0), 0.35, 6, 1):SetUpdate(true)
end

--- Gives the keyboard's selection to the object, so the arrows and Return work from there.
function Widgets.Select(object)
    local events = EventSystem.current
    if events then
        events:SetSelectedGameObject(object)
    end
end

return Widgets
