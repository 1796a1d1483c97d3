-- A scripted play-through for `--exec`: starts a run from the title screen, hops along the islands collecting
-- lanterns, takes the magnet, hops into a hole on purpose, watches the rewarded ad to continue, pauses for a
-- second, plays on until the time runs out and quits once the run's outcome is shown. It plays through the calls a player's input makes
-- (press and release a hop, turn the camera, click a button) and reads Run.State() to choose its hops.
local Engine = host.Engine
local Shell = host.Shell
local Debug = Engine.Debug
local Time = Engine.Time
local Mathf = Engine.Mathf
local GameObject = Engine.GameObject
local Button = Engine.Button

local GRAVITY = 9.81
-- Yaw left to turn, in degrees, at which the camera counts as aimed.
local AIMED_DEGREES = 0.05
-- Lanterns to collect before the bot takes its planned fall.
local LANTERNS_BEFORE_FALL = 2
local SETTLE_SECONDS = 0.2
local QUIT_AFTER_SECONDS = 2
local RETRY_START_SECONDS = 1
local PAUSE_SECONDS = 1
-- Without the screens the bot starts the run itself; a test may set these globals first for a shorter, fixed run.
local RUN_SECONDS = BOT_RUN_SECONDS or 40
local RUN_SEED = BOT_SEED

require "game.Run"

local bot = { phase = "boot", wait = 0, fellOnPurpose = false }

local function log(format, ...)
    Debug.Log("Bot " .. string.format(format, ...))
end

local function screensShown()
    return Screens and Screens.Current and Screens.Current()
end

local function logOutcome(result)
    log("outcome score=%d lanterns=%d maxCombo=%d duration=%.1f revived=%s", result.score, result.lanterns,
        result.maxCombo, result.duration, tostring(result.revived))
end

local function startRun()
    local options = { seconds = RUN_SECONDS, seed = RUN_SEED }
    if Screens and Screens.StartGame then
        if screensShown() ~= "title" then
            return false
        end
        log("start from the title screen")
        Screens.StartGame(options)
        -- The screens take the end first to show the game over; the bot logs the outcome too.
        local showGameOver = Run.onEnd
        Run.onEnd = function(result)
            logOutcome(result)
            showGameOver(result)
        end
    else
        log("start a run of %d s", RUN_SECONDS)
        Run.onEnd = logOutcome
        Run.Start(options)
    end
    return true
end

local function heroRow(state)
    return math.floor(state.hero.z / Level.ROW_SPACING + 0.5)
end

local function lanternAt(state, x, z)
    for _, lantern in ipairs(state.lanterns) do
        if math.abs(lantern.x - x) < 0.6 and math.abs(lantern.z - z) < 0.6 then
            return true
        end
    end
    return false
end

local function magnetAt(state, x, z)
    for _, magnet in ipairs(state.magnets) do
        if math.abs(magnet.x - x) < 0.6 and math.abs(magnet.z - z) < 0.6 then
            return true
        end
    end
    return false
end

--- The next island to hop to: the hole once the bot wants to fall, else a magnet, a lantern, or any island.
local function chooseTarget(state)
    local row = heroRow(state) + 1
    local wantFall = not bot.fellOnPurpose and #state.magnets < bot.magnetsAtStart and state.magnetLeft <= 0
        and state.lanternsCollected >= LANTERNS_BEFORE_FALL and not state.revived
    local best, bestScore = nil, -math.huge
    local candidates = {}
    for _, platform in ipairs(state.platforms) do
        table.insert(candidates, platform)
    end
    for _, hole in ipairs(state.holes) do
        table.insert(candidates, hole)
    end
    for _, platform in ipairs(candidates) do
        local dx, dz = platform.x - state.hero.x, platform.z - state.hero.z
        local distance = math.sqrt(dx * dx + dz * dz)
        if platform.row == row and distance <= bot.reach then
            local score
            if platform.hole then
                score = wantFall and 100 or -math.huge
            else
                score = (magnetAt(state, platform.x, platform.z) and 50 or 0)
                    + (lanternAt(state, platform.x, platform.z) and 10 or 0) - distance
            end
            if score > bestScore then
                best, bestScore = platform, score
            end
        end
    end
    return best
end

local function aimAndPlan(state)
    local target = chooseTarget(state)
    if target == nil then
        log("no island in reach of row %d", heroRow(state))
        return
    end
    local dx, dz = target.x - state.hero.x, target.z - state.hero.z
    local yaw = math.deg(math.atan(dx, dz))
    Run.Orbit(Mathf.DeltaAngle(state.yaw, yaw), 0)
    local speed = math.sqrt(dx * dx + dz * dz) / (2 * Hero.HOP_UP / GRAVITY)
    local power = math.max(0, math.min(1, (speed - Hero.MIN_SPEED) / (Hero.MAX_SPEED - Hero.MIN_SPEED)))
    bot.target = target
    bot.hold = power * Hero.MAX_CHARGE
    if target.hole then
        bot.fellOnPurpose = true
        log("aim at hole %s", target.name)
    else
        log("aim at %s (row %d lane %d)", target.name, target.row, target.lane)
    end
    bot.phase = "aiming"
end

local function clickButton(name)
    local object = GameObject.Find(name)
    if object == nil then
        return false
    end
    log("click %s", name)
    object:GetComponent(Button).onClick:Invoke()
    return true
end

local function step()
    local dt = Time.deltaTime
    if bot.phase == "boot" then
        if startRun() then
            bot.phase = "starting"
        end
        return
    end
    local state = Run.State()
    if bot.phase == "starting" then
        if state and state.state == "playing" then
            bot.magnetsAtStart = #state.magnets
            bot.reach = (2 * Hero.HOP_UP / GRAVITY) * Hero.MAX_SPEED
            bot.phase = "idle"
            bot.wait = SETTLE_SECONDS
            return
        end
        -- A title screen may not take the start yet (its login still running): ask again a little later.
        bot.wait = bot.wait + Time.unscaledDeltaTime
        if bot.wait >= RETRY_START_SECONDS then
            bot.phase = "boot"
            bot.wait = 0
        end
        return
    end
    if bot.phase == "done" then
        bot.wait = bot.wait - Time.unscaledDeltaTime
        if bot.wait <= 0 then
            log("quit")
            bot.phase = "quit"
            Shell.Utility.ApplicationQuit()
        end
        return
    end
    if bot.phase == "quit" then
        return
    end
    if state == nil or state.state == "ended" then
        if bot.phase ~= "ending" then
            log("run over")
            bot.phase = "ending"
        end
        -- With the screens, the outcome is shown once the game-over screen is up (it waits for the rank).
        local shown = screensShown()
        if shown == nil or shown == "gameover" then
            bot.phase = "done"
            bot.wait = QUIT_AFTER_SECONDS
        end
        return
    end
    if state.state == "reviving" then
        if state.reviveOffered and clickButton("watch") then
            bot.phase = "idle"
            bot.wait = SETTLE_SECONDS
        end
        return
    end
    if bot.phase == "pausing" then
        -- Paused, game time stands still: the pause lasts in real time.
        bot.wait = bot.wait - Time.unscaledDeltaTime
        if bot.wait <= 0 then
            log("press pause again")
            Run.RequestPause()
            bot.phase = "idle"
            bot.wait = SETTLE_SECONDS
        end
        return
    end
    if bot.phase == "idle" then
        bot.wait = bot.wait - dt
        if bot.wait <= 0 and state.hero.grounded and state.revived and not bot.pausedOnce then
            -- Once, after the revive: the pause key, as a player presses Esc.
            bot.pausedOnce = true
            log("press pause")
            Run.RequestPause()
            bot.phase = "pausing"
            bot.wait = PAUSE_SECONDS
        elseif bot.wait <= 0 and state.hero.grounded then
            aimAndPlan(state)
        end
    elseif bot.phase == "aiming" then
        if math.abs(state.orbitPending) < AIMED_DEGREES then
            Run.PressHop()
            bot.held = 0
            bot.phase = "charging"
        end
    elseif bot.phase == "charging" then
        bot.held = bot.held + dt
        if bot.held + dt / 2 >= bot.hold then
            Run.ReleaseHop()
            bot.phase = "idle"
            bot.wait = SETTLE_SECONDS
        end
    end
end

-- Every frame, paused or not: a repeat of 0 seconds runs once a frame.
Shell.TimerManager.Instance:InvokeRepeating(function()
    local ok, failure = pcall(step)
    if not ok then
        Debug.LogError("Bot step failed: " .. tostring(failure))
        bot.phase = "quit"
    end
end, 0, 0)
log("loaded")
