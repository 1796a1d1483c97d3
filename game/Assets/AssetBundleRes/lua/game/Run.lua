-- A run: the level, the hero, the camera, the HUD and the rules (lanterns, combo, magnet, holes, the countdown,
-- one revive by a rewarded ad). The screens start and end it through Run.Start, Run.Pause, Run.Resume and
-- Run.Quit, and learn its outcome through Run.onEnd.
require "game.GameTexts"
require "game.Telemetry"
require "game.Level"
require "game.Hero"
require "game.Hud"

local Engine = host.Engine
local Shell = host.Shell
local Debug = Engine.Debug
local Time = Engine.Time
local Input = Engine.Input
local KeyCode = Engine.KeyCode
local GameObject = Engine.GameObject
local Vector3 = Engine.Vector3
local Color = Engine.Color
local TransformTweens = Engine.TransformTweens
local Tween = Engine.Tween
local Ease = Engine.Ease
local ParticleSystem = Engine.ParticleSystem
local FreeLookCamera = Engine.FreeLookCamera
local CameraOrbit = Engine.CameraOrbit
local SphereCollider = Engine.SphereCollider
local RenderSettings = Engine.RenderSettings
local TimerManager = Shell.TimerManager

Run = Run or {}

Run.SECONDS = 60
Run.LANTERN_POINTS = 10
-- A lantern within COMBO_SECONDS of the last one raises the combo, which multiplies its points up to COMBO_CAP.
Run.COMBO_SECONDS = 2.5
Run.COMBO_CAP = 5
Run.MAGNET_SECONDS = 6
Run.MAGNET_PULL_SPEED = 9
Run.REVIVE_AD = "revive_video"
local REWARDED_VIDEO = 2
local COUNTDOWN_KEY = "RunCountDown"
local WORLD_TEMPLATE = "Assets/AssetBundleRes/gamePrefab/game/RunWorld.prefab"
local STAR_TEMPLATE = "Assets/AssetBundleRes/gamePrefab/game/Star.prefab"
local STARS = 160
local SKY_RADIUS = 100
-- Pointer travel (pixels) that makes a press a camera drag instead of a hop, and how it turns the camera.
local DRAG_PIXELS = 10
local DRAG_DEGREES_PER_PIXEL = 0.35
local DRAG_HEIGHT_PER_PIXEL = 0.004
local KEY_TURN_DEGREES = 120
local CAMERA_FLOOR = -0.6

Lang.Register(GameTexts)

local run = nil

local function log(format, ...)
    Debug.Log("Run " .. string.format(format, ...))
end

local function playSound(name)
    local manager = Shell.SoundManager.Instance
    if manager then
        manager:PlaySound(name, 1, false)
    end
end

local function setUpSparks(world)
    local sparks = world.transform:Find("PickupSparks"):GetComponent(ParticleSystem)
    local main = sparks.main
    main.startLifetime = ParticleSystem.MinMaxCurve(0.35, 0.8)
    main.startSpeed = ParticleSystem.MinMaxCurve(1.5, 4)
    main.startSize = ParticleSystem.MinMaxCurve(0.06, 0.16)
    main.startColor = ParticleSystem.MinMaxGradient(Color(1, 0.85, 0.35, 1), Color(1, 0.4, 0.15, 1))
    main.gravityModifier = ParticleSystem.MinMaxCurve(0.6)
    main.simulationSpace = "World"
    main.maxParticles = 400
    sparks.emission.enabled = false
    local shape = sparks.shape
    shape.shapeType = "Sphere"
    shape.radius = 0.3
    sparks:Play()
    return sparks
end

local function setUpCamera(world, hero)
    local rigObject = world.transform:Find("CameraRig").gameObject
    local rig = rigObject:GetComponent(FreeLookCamera)
    rig.follow = hero.transform
    rig.topOrbit = CameraOrbit(7, 4.5)
    rig.middleOrbit = CameraOrbit(3.6, 6.5)
    rig.bottomOrbit = CameraOrbit(1.2, 6)
    rig.yAxis.value = 0.55
    return rig, rigObject:GetComponent(Shell.CameraCtrl)
end

-- Stars all round the hero, below the islands too: the sky moves with the hero and never turns, so they seem
-- infinitely far.
local function addSky(world)
    local sky = GameObject("Sky")
    sky.transform:SetParent(world.transform, false)
    local template = Shell.ResourceManager.GetInstance():LoadArtAssetSync(STAR_TEMPLATE)
    local random = math.random
    for _ = 1, STARS do
        local star = Shell.Util.InstantiateObject(template)
        star.transform:SetParent(sky.transform, false)
        -- Even over the sphere: the height is uniform, the angle round is uniform.
        local around, height = random() * 2 * math.pi, random() * 2 - 1
        local flat = math.sqrt(1 - height * height) * SKY_RADIUS
        star.transform.localPosition = Vector3(math.cos(around) * flat, height * SKY_RADIUS, math.sin(around) * flat)
        local size = 0.4 + random() * 0.8
        star.transform.localScale = Vector3(size, size, size)
    end
    return sky.transform
end

local function addFpsCounter(world)
    local counter = GameObject("FPSCounter")
    counter.transform:SetParent(world.transform, false)
    counter:AddComponent(Shell.FPSCounter)
end

local function registerRewardedAd()
    local ads = Shell.AdManager.Instance
    if ads and not ads.AdDic:ContainsKey(Run.REVIVE_AD) then
        ads.AdDic:Add(Run.REVIVE_AD, REWARDED_VIDEO)
    end
end

local function result()
    return {
        score = run.score,
        duration = run.elapsed,
        lanterns = run.lanterns,
        maxCombo = run.maxCombo,
        revived = run.revived,
    }
end

local function finish(reason)
    if run == nil or run.state == "ended" then
        return
    end
    run.state = "ended"
    TimerManager.Instance:RemoveCountDown(COUNTDOWN_KEY)
    Hud.HideRevive()
    Hud.SetCharge(nil)
    Hero.Freeze()
    Time.timeScale = 1
    local outcome = result()
    log("end (%s) score %d lanterns %d maxCombo %d duration %.1f revived %s", reason, outcome.score, outcome.lanterns,
        outcome.maxCombo, outcome.duration, tostring(outcome.revived))
    Telemetry.RunEnded(outcome.score, outcome.duration)
    if Run.onEnd then
        Run.onEnd(outcome)
    end
end

local function onTick(left)
    if run == nil then
        return
    end
    run.left = left
    Hud.SetTime(left)
end

local function onTimeUp()
    if run == nil then
        return
    end
    run.left = 0
    Hud.SetTime(0)
    log("time up")
    finish("time")
end

--- Builds the level and starts a run at once. options: seconds (run length), seed (level layout).
function Run.Start(options)
    if run then
        Run.Quit()
    end
    options = options or {}
    local seconds = options.seconds or Run.SECONDS
    local seed = options.seed or os.time()
    Time.timeScale = 1
    local template = Shell.ResourceManager.GetInstance():LoadArtAssetSync(WORLD_TEMPLATE)
    if template == nil then
        error("Run: template " .. WORLD_TEMPLATE .. " not found")
    end
    local world = Shell.Util.InstantiateObject(template)
    world.name = "RunWorld"
    RenderSettings.ambientLight = Color(0.32, 0.3, 0.45, 1)
    local level = Level.Build(seed)
    level.transform:SetParent(world.transform, false)
    local hero = Hero.Spawn(world, Level.Start())
    local rig, cameraCtrl = setUpCamera(world, hero)
    run = {
        world = world,
        rig = rig,
        cameraCtrl = cameraCtrl,
        sparks = setUpSparks(world),
        magnetField = world.transform:Find("MagnetField"),
        sky = addSky(world),
        seconds = seconds,
        seed = seed,
        left = seconds,
        elapsed = 0,
        score = 0,
        lanterns = 0,
        combo = 0,
        maxCombo = 0,
        lastPickup = -math.huge,
        magnetLeft = 0,
        revived = false,
        state = "playing",
        paused = false,
        pointer = nil,
    }
    addFpsCounter(world)
    registerRewardedAd()
    Hud.Show(world)
    Hud.SetTime(seconds)
    TimerManager.Instance:StartCountDown(seconds, COUNTDOWN_KEY, onTick, onTimeUp, 1)
    local music = Shell.SoundManager.Instance
    if music then
        music:PlayBGM("play")
    end
    log("start seed %d seconds %d", seed, seconds)
    Telemetry.RunStarted(seed, seconds)
end

function Run.IsRunning()
    return run ~= nil and run.state ~= "ended"
end

function Run.Pause()
    if run == nil or run.paused or run.state == "ended" then
        return
    end
    run.paused = true
    Hero.CancelCharge()
    Hud.SetCharge(nil)
    Time.timeScale = 0
    log("paused")
end

function Run.Resume()
    if run == nil or not run.paused then
        return
    end
    run.paused = false
    -- The revive offer keeps the world frozen until it is answered.
    if run.state == "playing" then
        Time.timeScale = 1
    end
    log("resumed")
end

--- Tears the run's world and HUD down.
function Run.Quit()
    if run == nil then
        return
    end
    TimerManager.Instance:RemoveCountDown(COUNTDOWN_KEY)
    Time.timeScale = 1
    Hud.Hide()
    Level.Clear()
    Hero.Clear()
    if run.world.IsAlive then
        GameObject.Destroy(run.world)
    end
    run = nil
    log("quit")
end

--- Turns the camera: `degrees` round the hero, `height` along the rig's vertical axis (0 bottom to 1 top).
function Run.Orbit(degrees, height)
    if run and run.cameraCtrl then
        run.cameraCtrl:ApplyMove(degrees, height or 0)
    end
end

--- The player's press: starts charging a hop.
function Run.PressHop()
    if run and run.state == "playing" and not run.paused then
        Hero.BeginCharge()
    end
end

--- The player's release: hops the way the camera looks, as far as the charge says.
function Run.ReleaseHop()
    if run == nil or run.state ~= "playing" or run.paused then
        return
    end
    local hopped, power = Hero.Release(run.rig.xAxis.value)
    Hud.SetCharge(nil)
    if hopped then
        local position = Hero.Position()
        log("hop from %.2f %.2f power %.2f yaw %.1f", position.x, position.z, power, run.rig.xAxis.value)
    end
end

function Run.RequestPause()
    if run == nil or run.state ~= "playing" then
        return
    end
    if Run.onPauseRequested then
        Run.onPauseRequested()
    elseif run.paused then
        Run.Resume()
    else
        Run.Pause()
    end
end

local function watchAd()
    if run == nil or run.state ~= "reviving" or run.adShown then
        return
    end
    run.adShown = true
    Hud.HideRevive()
    log("revive: watching ad %s", Run.REVIVE_AD)
    Telemetry.AdShown(Run.REVIVE_AD)
    local ads = Shell.AdManager.Instance
    if ads == nil then
        Run.OnAdResult(Run.REVIVE_AD, false)
        return
    end
    ads:ShowAd(Run.REVIVE_AD)
end

local function giveUp()
    if run == nil or run.state ~= "reviving" or run.adShown then
        return
    end
    log("revive: declined")
    finish("fall")
end

local function fell()
    playSound("fall")
    log("fell")
    if run.revived then
        finish("fall")
        return
    end
    run.state = "reviving"
    run.adShown = false
    Hero.CancelCharge()
    Hud.SetCharge(nil)
    Time.timeScale = 0
    Hud.ShowRevive(watchAd, giveUp)
    log("revive offered")
end

local function pointerInput()
    local pressed = Input.GetMouseButtonDown(0)
    if not pressed and run.pointer == nil then
        return
    end
    local pointer = Input.mousePosition
    if pressed then
        run.pointer = { x = pointer.x, y = pointer.y, dragging = false }
        Run.PressHop()
    end
    local press = run.pointer
    local dx, dy = pointer.x - press.x, pointer.y - press.y
    if not press.dragging and dx * dx + dy * dy > DRAG_PIXELS * DRAG_PIXELS then
        press.dragging = true
        Hero.CancelCharge()
        Hud.SetCharge(nil)
    end
    if press.dragging then
        Run.Orbit(dx * DRAG_DEGREES_PER_PIXEL, -dy * DRAG_HEIGHT_PER_PIXEL)
        press.x, press.y = pointer.x, pointer.y
    end
    if Input.GetMouseButtonUp(0) then
        if not press.dragging then
            Run.ReleaseHop()
        end
        run.pointer = nil
    end
end

local function keyboardInput(dt)
    if Input.GetKeyDown(KeyCode.Space) then
        Run.PressHop()
    end
    if Input.GetKeyUp(KeyCode.Space) then
        Run.ReleaseHop()
    end
    local turn = 0
    if Input.GetKey(KeyCode.LeftArrow) or Input.GetKey(KeyCode.A) then
        turn = turn - 1
    end
    if Input.GetKey(KeyCode.RightArrow) or Input.GetKey(KeyCode.D) then
        turn = turn + 1
    end
    if turn ~= 0 then
        Run.Orbit(turn * KEY_TURN_DEGREES * dt, 0)
    end
end

local function updateMagnet(dt)
    if run.magnetLeft <= 0 then
        return
    end
    run.magnetLeft = math.max(0, run.magnetLeft - dt)
    Hud.SetMagnet(run.magnetLeft)
    if run.magnetLeft == 0 then
        run.magnetField:GetComponent(SphereCollider).enabled = false
        log("magnet off")
    end
end

--- Once a frame, from the hero's script component.
function Run.Update()
    if run == nil or run.state == "ended" then
        return
    end
    if run.state == "reviving" then
        if Input.GetKeyDown(KeyCode.Escape) then
            giveUp()
        end
        return
    end
    if Input.GetKeyDown(KeyCode.Escape) or Input.GetKeyDown(KeyCode.P) then
        Run.RequestPause()
    end
    if run.paused then
        return
    end
    local dt = Time.deltaTime
    run.elapsed = run.elapsed + dt
    keyboardInput(dt)
    pointerInput()
    Hud.SetCharge(Hero.Charge())
    updateMagnet(dt)
    local heroTransform = Hero.Transform()
    local position = heroTransform.position
    -- The camera stays up when the hero drops below the islands, so the fall is seen from above.
    run.rig.follow = position.y > CAMERA_FLOOR and heroTransform or nil
    run.sky.position = Vector3(position.x, 0, position.z)
    local event, under = Hero.Update(dt, position)
    if event == "landed" then
        Level.KeepAhead(Level.RowAt(position.z))
        log("landed on %s at %.2f %.2f", under.gameObject.name, position.x, position.z)
    elseif event == "fell" then
        fell()
    end
end

--- Once a physics step: the magnet's field goes where the hero is.
function Run.FixedUpdate()
    if run == nil or run.state ~= "playing" then
        return
    end
    local position = Hero.Position()
    run.magnetField.position = Vector3(position.x, position.y + 0.4, position.z)
end

local function collectLantern(lantern)
    lantern.collected = true
    local now = run.elapsed
    if now - run.lastPickup <= Run.COMBO_SECONDS then
        run.combo = run.combo + 1
    else
        run.combo = 1
    end
    run.lastPickup = now
    run.maxCombo = math.max(run.maxCombo, run.combo)
    local points = Run.LANTERN_POINTS * math.min(run.combo, Run.COMBO_CAP)
    run.score = run.score + points
    run.lanterns = run.lanterns + 1
    local transform = lantern.object.transform
    run.sparks.transform.position = transform.position
    run.sparks:Emit(24)
    playSound(run.combo >= 2 and "combo" or "pickup")
    Hud.SetScore(run.score, true)
    Hud.SetCombo(run.combo)
    log("lantern %s +%d score %d combo %d", lantern.object.name, points, run.score, run.combo)
    -- The lantern flies up and shrinks away; its colliders are already off.
    Tween.Kill(transform)
    TransformTweens.TweenMoveY(transform, transform.position.y + 1.5, 0.4):SetEase(Ease.OutQuad)
    TransformTweens.TweenScale(transform, 0, 0.4):SetEase(Ease.InBack):OnComplete(function()
        if lantern.object.IsAlive then
            lantern.object:SetActive(false)
        end
    end)
end

local function takeMagnet(magnet)
    magnet.taken = true
    run.magnetLeft = Run.MAGNET_SECONDS
    run.magnetField:GetComponent(SphereCollider).enabled = true
    magnet.object:SetActive(false)
    playSound("magnet")
    Hud.SetMagnet(run.magnetLeft)
    log("magnet %s for %d s", magnet.object.name, Run.MAGNET_SECONDS)
end

--- A body the hero started touching (Global.GameManager.TriggerEvent).
function Run.OnTouch(other)
    if run == nil or run.state ~= "playing" then
        return
    end
    local name = other.name
    local lantern = Level.Lantern(name)
    if lantern and not lantern.collected then
        collectLantern(lantern)
        return
    end
    local magnet = Level.Magnet(name)
    if magnet and not magnet.taken then
        takeMagnet(magnet)
        return
    end
    local parent = other.parent
    if parent and Level.Hole(parent.name) then
        log("hole %s gave way", parent.name)
    end
end

--- A body inside the magnet's field (Global.GameManager.MagnetTriggerEvent), every physics step it stays there.
function Run.OnMagnetTouch(other)
    if run == nil or run.state ~= "playing" or run.magnetLeft <= 0 then
        return
    end
    local lantern = Level.Lantern(other.name)
    if lantern == nil or lantern.collected then
        return
    end
    if not lantern.pulled then
        lantern.pulled = true
        Tween.Kill(other)
        log("magnet pulls %s", other.name)
    end
    local target = Hero.Position()
    target = Vector3(target.x, target.y + 0.4, target.z)
    other.position = Vector3.MoveTowards(other.position, target, Run.MAGNET_PULL_SPEED * Time.fixedDeltaTime)
end

--- The outcome of an ad (Global.GameManager.AdTriggerEvent).
function Run.OnAdResult(slot, earned)
    if run == nil or run.state ~= "reviving" or slot ~= Run.REVIVE_AD then
        return
    end
    if not earned then
        log("revive: ad not rewarded")
        finish("fall")
        return
    end
    run.revived = true
    run.state = "playing"
    Hero.Revive()
    if not run.paused then
        Time.timeScale = 1
    end
    playSound("revive")
    log("revived")
end

--- What the run looks like now, in plain tables: for the bot and for tests.
function Run.State()
    if run == nil then
        return nil
    end
    local platforms, lanterns, magnets, holes = Level.Describe()
    return {
        state = run.state,
        paused = run.paused,
        hero = Hero.Info(),
        yaw = run.rig.xAxis.value,
        orbitPending = run.cameraCtrl.additionMove.x,
        platforms = platforms,
        lanterns = lanterns,
        magnets = magnets,
        holes = holes,
        magnetLeft = run.magnetLeft,
        score = run.score,
        combo = run.combo,
        lanternsCollected = run.lanterns,
        maxCombo = run.maxCombo,
        revived = run.revived,
        reviveOffered = Hud.ReviveShown(),
        timeLeft = run.left,
        elapsed = run.elapsed,
    }
end

return Run
