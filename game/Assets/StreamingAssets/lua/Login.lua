-- Login step: signs in on the game server with the player's name and shows its greeting; when the
-- server cannot be reached, or the connection drops before the greeting, the title screen says why
-- and the game plays offline. Either way the boot is told once that the login phase is over. The connection
-- stays open for the leaderboard, whose replies are handed on to Leaderboard.
local NetworkManager = host.Shell.NetworkManager
local NetPackageType = host.Shell.NetPackageType
local ByteBuffer = host.Shell.ByteBuffer
local CorvidManager = host.Shell.CorvidManager
local PrefsUtility = host.Shell.PrefsUtility
local TimerManager = host.Shell.TimerManager
local Debug = host.Engine.Debug

Login = {}

-- Stored preferences, so a player or a test can point the game at another server.
local SERVER_KEY = "GameServer"
local DEFAULT_SERVER = "127.0.0.1:9000"
local NAME_KEY = "PlayerName"
local DEFAULT_NAME = "Player"
-- The server's own rule for names: 1 to 32 characters after trimming, no control characters.
local MAX_NAME_LENGTH = 32

-- Message ids of the game server's protocol.
local MSG_LOGIN = 1
local MSG_HEARTBEAT = 2
local MSG_LOGIN_OK = 101
local MSG_HEARTBEAT_ACK = 102
local MSG_ERROR = 199

-- A server that accepts but never answers must not hold the title forever.
local LOGIN_TIMEOUT = 5
-- The server closes a client that sends nothing for 30 seconds; real time, so a paused run beats too.
local HEARTBEAT_SECONDS = 10

local finished = false
local online = false
local timeoutId = nil
local heartbeatId = nil

local function net()
    return NetworkManager.GetInstance()
end

local function cancelTimeout()
    if timeoutId then
        TimerManager.Instance:StopDelayInvoke(timeoutId)
        timeoutId = nil
    end
end

--- Sends one message of the game protocol: write fills a fresh buffer, which goes out in one frame.
function Login.Send(write)
    local message = ByteBuffer()
    write(message)
    local bytes = message:ToBytes()
    message:Close()
    net():SendBytes(bytes)
end

--- True from the server's greeting until the connection drops.
function Login.IsOnline()
    return online
end

local function heartbeat()
    Login.Send(function(message)
        message:WriteByte(MSG_HEARTBEAT)
        message:WriteLong(os.time() * 1000)
    end)
end

local function stopHeartbeat()
    RealTimer.Cancel(heartbeatId)
    heartbeatId = nil
end

local function finish()
    if finished then
        return
    end
    finished = true
    cancelTimeout()
    CorvidManager.Instance:OnLoginOk()
    TitleScreen.ShowMenu()
end

-- reason is a text key of Lang with its arguments; the log keeps the text shown. The title's menu
-- plays offline, so the login phase ends at once rather than keeping the player waiting.
local function playOffline(reason, ...)
    if finished then
        return
    end
    Debug.Log("Login failed: " .. Lang.Text(reason, ...))
    Debug.Log("Login offline")
    TitleScreen.SetStatus(reason, ...)
    TitleScreen.SetPrompt("login_offline")
    finish()
end

-- "host:port"; nil when the text is not one.
local function parseAddress(address)
    local hostName, port = string.match(address, "^%s*(.-):(%d+)%s*$")
    port = tonumber(port)
    if hostName == nil or hostName == "" or port == nil or port < 1 or port > 65535 then
        return nil
    end
    return hostName, port
end

--- The name the next login signs in with.
function Login.PlayerName()
    return PrefsUtility.GetString(NAME_KEY, DEFAULT_NAME)
end

--- Stores the name for the next login; nil when stored, else a text key of Lang and its argument.
function Login.SetPlayerName(name)
    name = string.match(tostring(name), "^%s*(.-)%s*$")
    if name == "" then
        return "settings_name_empty"
    end
    if string.find(name, "[%c]") then
        return "settings_name_control"
    end
    local length = utf8.len(name)
    if length == nil or length > MAX_NAME_LENGTH then
        return "settings_name_long", MAX_NAME_LENGTH
    end
    PrefsUtility.SetString(NAME_KEY, name)
    Debug.Log("Login name stored: " .. name)
    return nil
end

function Login.Start()
    finished = false
    offering = false
    online = false
    TitleScreen.Show()
    local address = PrefsUtility.GetString(SERVER_KEY, DEFAULT_SERVER)
    local hostName, port = parseAddress(address)
    if hostName == nil then
        playOffline("login_bad_address", address)
        return
    end
    local manager = net()
    manager.OnConnectCallBack = Login.OnConnect
    manager.OnDisConnectCallBack = Login.OnDisconnect
    manager.OnReceiveMsgCallBack = Login.OnMessage
    TitleScreen.SetStatus("login_connecting", address)
    timeoutId = TimerManager.Instance:DelayInvoke(LOGIN_TIMEOUT, function()
        timeoutId = nil
        playOffline("login_no_answer")
    end)
    manager:SendConnect(hostName, port, NetPackageType.BaseHead)
    -- A failed name lookup raises no event, but it is known as soon as the call returns.
    local failure = manager.LastConnectError
    if failure then
        playOffline("login_not_found", hostName, failure)
    end
end

function Login.OnConnect()
    Login.Send(function(message)
        message:WriteByte(MSG_LOGIN)
        message:WriteString(Login.PlayerName())
    end)
end

function Login.OnMessage(data)
    local reply = ByteBuffer(data)
    local id = reply:ReadByte()
    if id == MSG_LOGIN_OK and not finished then
        local playerId = reply:ReadInt()
        local greeting = reply:ReadString()
        Debug.Log("Login ok " .. playerId .. ": " .. greeting)
        online = true
        TitleScreen.SetStatus("login_welcome", Login.PlayerName())
        TitleScreen.SetPrompt("")
        heartbeatId = RealTimer.Every(HEARTBEAT_SECONDS, heartbeat)
        finish()
    elseif id == MSG_HEARTBEAT_ACK then
        -- Only keeps the connection alive; nothing to do.
    elseif id == MSG_ERROR and not online then
        playOffline("login_refused", reply:ReadString())
    elseif not Leaderboard.OnMessage(id, reply) then
        Debug.LogWarning("Login unexpected message " .. id)
    end
    reply:Close()
end

function Login.OnDisconnect()
    stopHeartbeat()
    local wasOnline = online
    online = false
    Leaderboard.OnDisconnect()
    if finished then
        if wasOnline then
            TitleScreen.SetStatus("login_disconnected")
        end
        return
    end
    playOffline("login_unreachable")
end

function Login.Stop()
    stopHeartbeat()
    cancelTimeout()
end

return Login
