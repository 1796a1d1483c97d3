-- The floating islands of a run: rows of platforms along +z, a path that can always be hopped, lanterns on it,
-- holes beside it and now and then a magnet. Rows are laid out from the seed as the hero gets near the end,
-- so a run never runs out of level.
local ResourceManager = host.Shell.ResourceManager
local Util = host.Shell.Util
local GameObject = host.Engine.GameObject
local Vector3 = host.Engine.Vector3
local TransformTweens = host.Engine.TransformTweens
local Ease = host.Engine.Ease
local LoopType = host.Engine.LoopType

Level = {}

Level.ROW_SPACING = 3
Level.LANE_WIDTH = 2.6
-- Lanes -1, 0 and 1; the path moves at most one lane a row, so every hop on it is at most a diagonal.
local LANES = 1
local ROWS_AHEAD = 14
local FIRST_ROWS = 24
local LANTERN_HEIGHT = 0.75
local MAGNET_EVERY = 12

local TEMPLATES = {
    platform = "Assets/AssetBundleRes/gamePrefab/game/Platform.prefab",
    hole = "Assets/AssetBundleRes/gamePrefab/game/HolePlatform.prefab",
    lantern = "Assets/AssetBundleRes/gamePrefab/game/Lantern.prefab",
    magnet = "Assets/AssetBundleRes/gamePrefab/game/Magnet.prefab",
}

local root, random
local rows, lanterns, magnets, holes, pathLane
local counter = 0

local function spawn(kind, name, x, y, z)
    local template = ResourceManager.GetInstance():LoadArtAssetSync(TEMPLATES[kind])
    if template == nil then
        error("Level: template " .. TEMPLATES[kind] .. " not found")
    end
    local object = Util.InstantiateObject(template)
    counter = counter + 1
    object.name = name .. "_" .. counter
    object.transform:SetParent(root.transform, false)
    object.transform.localPosition = Vector3(x, y, z)
    return object
end

-- Lanterns bob and turn slowly; the tweens die with their objects.
local function animateFloat(object, y)
    TransformTweens.TweenMoveY(object.transform, y + 0.2, 1.1):SetEase(Ease.InOutSine):SetLoops(-1, LoopType.Yoyo)
    TransformTweens.TweenRotate(object.transform, Vector3(0, 360, 0), 4, "FastBeyond360"):SetEase(Ease.Linear):SetLoops(-1, LoopType.Restart)
end

local function addLantern(x, z)
    local object = spawn("lantern", "Lantern", x, LANTERN_HEIGHT, z)
    animateFloat(object, LANTERN_HEIGHT)
    lanterns[object.name] = { object = object, x = x, z = z, collected = false }
end

local function addMagnet(x, z)
    local object = spawn("magnet", "Magnet", x, LANTERN_HEIGHT, z)
    animateFloat(object, LANTERN_HEIGHT)
    magnets[object.name] = { object = object, x = x, z = z, taken = false }
end

local function addPlatform(row, lane, kind)
    local x, z = lane * Level.LANE_WIDTH, row * Level.ROW_SPACING
    local object = spawn(kind, kind == "hole" and "TotalHole" or "Platform", x, 0, z)
    local platform = { object = object, row = row, lane = lane, x = x, z = z, hole = kind == "hole" }
    table.insert(rows[row], platform)
    if platform.hole then
        holes[object.name] = platform
    end
end

local function buildRow(row)
    rows[row] = {}
    if row > 0 then
        pathLane = math.max(-LANES, math.min(LANES, pathLane + random(-1, 1)))
    end
    addPlatform(row, pathLane, "platform")
    if row == 0 then
        return
    end
    if row % MAGNET_EVERY == 4 then
        addMagnet(pathLane * Level.LANE_WIDTH, row * Level.ROW_SPACING)
    elseif random() < 0.7 then
        addLantern(pathLane * Level.LANE_WIDTH, row * Level.ROW_SPACING)
    end
    -- The other lanes: a hole, an island with a lantern as a detour, or open sky.
    for lane = -LANES, LANES do
        if lane ~= pathLane then
            local roll = random()
            if roll < 0.3 and row > 1 then
                addPlatform(row, lane, "hole")
            elseif roll < 0.55 then
                addPlatform(row, lane, "platform")
                addLantern(lane * Level.LANE_WIDTH, row * Level.ROW_SPACING)
            end
        end
    end
end

--- A small deterministic generator (a linear congruential one), the same on every machine and Lua build.
local function newRandom(seed)
    local state = math.abs(math.floor(seed)) % 2147483647
    if state == 0 then
        state = 1
    end
    return function(low, high)
        state = (state * 48271) % 2147483647
        local unit = (state - 1) / 2147483646
        if low == nil then
            return unit
        end
        return low + math.floor(unit * (high - low + 1 - 1e-9))
    end
end

--- Lays out the first rows under a new root object; returns the root.
function Level.Build(seed)
    Level.Clear()
    -- The level's own generator, so other scripts' use of math.random does not change the layout.
    random = newRandom(seed)
    root = GameObject("Level")
    rows, lanterns, magnets, holes = {}, {}, {}, {}
    pathLane = 0
    counter = 0
    Level.builtRows = 0
    Level.Extend(FIRST_ROWS)
    return root
end

--- Builds rows up to (not including) `count`.
function Level.Extend(count)
    while Level.builtRows < count do
        buildRow(Level.builtRows)
        Level.builtRows = Level.builtRows + 1
    end
end

--- Keeps the level ROWS_AHEAD rows ahead of the row the hero stands on.
function Level.KeepAhead(row)
    Level.Extend(row + ROWS_AHEAD)
end

function Level.Start()
    local first = rows[0][1]
    return Vector3(first.x, 0, first.z)
end

function Level.Lantern(name)
    return lanterns and lanterns[name]
end

function Level.Magnet(name)
    return magnets and magnets[name]
end

function Level.Hole(name)
    return holes and holes[name]
end

--- The row a z position falls in.
function Level.RowAt(z)
    return math.floor(z / Level.ROW_SPACING + 0.5)
end

--- A plain description of everything in the level, for the bot and for tests.
function Level.Describe()
    local platforms, lanternList, magnetList, holeList = {}, {}, {}, {}
    for row = 0, Level.builtRows - 1 do
        for _, platform in ipairs(rows[row]) do
            local entry = { name = platform.object.name, row = row, lane = platform.lane, x = platform.x, z = platform.z, hole = platform.hole }
            table.insert(platform.hole and holeList or platforms, entry)
        end
    end
    for name, lantern in pairs(lanterns) do
        if not lantern.collected then
            local position = lantern.object.transform.position
            table.insert(lanternList, { name = name, x = position.x, y = position.y, z = position.z })
        end
    end
    for name, magnet in pairs(magnets) do
        if not magnet.taken then
            table.insert(magnetList, { name = name, x = magnet.x, z = magnet.z })
        end
    end
    table.sort(lanternList, function(a, b) return a.z < b.z end)
    return platforms, lanternList, magnetList, holeList
end

function Level.Clear()
    if root and root.IsAlive then
        GameObject.Destroy(root)
    end
    root = nil
    rows, lanterns, magnets, holes = nil, nil, nil, nil
end

return Level
