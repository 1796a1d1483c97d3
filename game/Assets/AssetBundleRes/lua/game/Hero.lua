-- The hopper: charges while Space or the pointer is held, hops the way the camera looks when let go, lands on
-- islands and falls when there is nothing under it. Its model's animator plays idle, hop, land and fall; the land
-- clip's event plays the landing sound.
local Engine = host.Engine
local Shell = host.Shell
local Vector3 = Engine.Vector3
local Physics = Engine.Physics
local Rigidbody = Engine.Rigidbody
local Animator = Engine.Animator
local QueryTriggerInteraction = Engine.QueryTriggerInteraction

Hero = {}

-- Every hop leaves the ground at HOP_UP, so it lasts 2 × HOP_UP / g ≈ 1 s; the charge only sets how far.
Hero.HOP_UP = 5
Hero.MIN_SPEED = 2.5
Hero.MAX_SPEED = 6.5
Hero.MAX_CHARGE = 0.6
Hero.FALL_DEPTH = -4
local PROBE_LENGTH = 0.3
local MIN_AIR_TIME = 0.15
local FALLING_SPEED = -3
-- Engine values cross into Lua as objects of their own; the probe's direction is made once.
local DOWN = Vector3.down

local hero = nil

local function playSound(name)
    local manager = Shell.SoundManager.Instance
    if manager then
        manager:PlaySound(name, 1, false)
    end
end

--- Takes the hero of the run's world and stands it at `position`.
function Hero.Spawn(world, position)
    local object = world.transform:Find("Hero").gameObject
    local model = object.transform:Find("Model")
    hero = {
        object = object,
        transform = object.transform,
        body = object:GetComponent(Rigidbody),
        animator = model:GetComponent(Animator),
        state = "ground",
        airTime = 0,
        charging = false,
        charge = 0,
        safe = position,
        yaw = 0,
    }
    -- The land clip's event arrives through the listener. The listener also nudges its object along local x,
    -- which the hero's clips hold at 0 every frame.
    model:GetComponent(Shell.AnimListener).AnimCallback = function()
        Engine.Debug.Log("Hero land sound")
        playSound("land")
    end
    object:AddComponent(Shell.LuaBehaviour).scriptName = "game.HeroBehaviour"
    Hero.PlaceAt(position)
    return object
end

function Hero.PlaceAt(position)
    hero.body.velocity = Vector3.zero
    hero.transform.position = Vector3(position.x, position.y + 0.05, position.z)
    hero.state = "air"
    hero.airTime = MIN_AIR_TIME
    hero.animator:SetBool("Falling", false)
end

--- The collider under feet at `position`, or nil.
local function ground(feet)
    local found, hit = Physics.Raycast(Vector3(feet.x, feet.y + 0.1, feet.z), DOWN, PROBE_LENGTH, -5, QueryTriggerInteraction.Ignore)
    if found then
        return hit.transform
    end
    return nil
end

--- The horizontal direction the camera looks along for a rig angle in degrees (0 looks along +z).
function Hero.Direction(yaw)
    local radians = math.rad(yaw)
    return math.sin(radians), math.cos(radians)
end

function Hero.BeginCharge()
    if hero == nil or hero.state ~= "ground" then
        return
    end
    hero.charging = true
    hero.charge = 0
end

function Hero.CancelCharge()
    if hero then
        hero.charging = false
        hero.charge = 0
    end
end

--- Hops with the charge held so far, towards `yaw` (degrees round the vertical axis).
function Hero.Release(yaw)
    if hero == nil or not hero.charging then
        return false
    end
    hero.charging = false
    if hero.state ~= "ground" then
        return false
    end
    local power = hero.charge / Hero.MAX_CHARGE
    local speed = Hero.MIN_SPEED + (Hero.MAX_SPEED - Hero.MIN_SPEED) * power
    local x, z = Hero.Direction(yaw)
    hero.body.velocity = Vector3(x * speed, Hero.HOP_UP, z * speed)
    hero.transform.eulerAngles = Vector3(0, yaw, 0)
    hero.state = "air"
    hero.airTime = 0
    hero.charge = 0
    hero.animator:SetTrigger("Hop")
    playSound("hop")
    return true, power
end

--- One frame of the hero at `position` (its position now); returns "landed" with the ground's transform, "fell", or nil.
function Hero.Update(dt, position)
    if hero == nil then
        return nil
    end
    if hero.charging then
        hero.charge = math.min(hero.charge + dt, Hero.MAX_CHARGE)
    end
    local under = ground(position)
    local velocity = hero.body.velocity
    if hero.state == "air" then
        hero.airTime = hero.airTime + dt
        if under and hero.airTime >= MIN_AIR_TIME and velocity.y <= 0.01 then
            hero.state = "ground"
            -- Islands hold the hero where it lands; it does not slide on.
            hero.body.velocity = Vector3(0, velocity.y, 0)
            hero.animator:SetTrigger("Land")
            if under.gameObject:CompareTag("Ground") then
                hero.safe = under.position
            end
            return "landed", under
        end
        if velocity.y < FALLING_SPEED then
            hero.animator:SetBool("Falling", true)
        end
    elseif under == nil then
        -- The ground gave way under the hero (a hole) or it stands past an edge.
        hero.state = "air"
        hero.airTime = MIN_AIR_TIME
        hero.charging = false
    end
    if position.y < Hero.FALL_DEPTH then
        return "fell"
    end
    return nil
end

--- Back on the last island of the "Ground" it stood on, after a fall was undone.
function Hero.Revive()
    Hero.PlaceAt(hero.safe)
    hero.animator:SetTrigger("Land")
end

--- Holds the hero where it is (the run is over); the world stays on screen.
function Hero.Freeze()
    if hero then
        hero.charging = false
        hero.body.isKinematic = true
    end
end

function Hero.Position()
    return hero and hero.transform.position
end

function Hero.Transform()
    return hero and hero.transform
end

--- How full the charge of a hop is (0 to 1), or nil when the hero is not charging.
function Hero.Charge()
    if hero == nil or not hero.charging then
        return nil
    end
    return hero.charge / Hero.MAX_CHARGE
end

function Hero.Info()
    if hero == nil then
        return nil
    end
    local position = hero.transform.position
    return {
        x = position.x, y = position.y, z = position.z,
        grounded = hero.state == "ground",
        charging = hero.charging,
        charge = hero.charge / Hero.MAX_CHARGE,
    }
end

function Hero.Clear()
    hero = nil
end

return Hero
