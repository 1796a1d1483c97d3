-- Login step: signs in on the game server with the player's name and shows its greeting; when the
-- server cannot be reached, or the connection drops before the greeting, the title screen offers
-- to play offline. Either way the boot is told once that the login phase is over.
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

-- Message ids of the game server's protocol.
local MSG_LOGIN = 1
local MSG_HEARTBEAT = 2
local MSG_LOGIN_OK = 101
local MSG_ERROR = 199

-- A server that accepts but never answers must not hold the title forever.
local LOGIN_TIMEOUT = 5
local OFFLINE_KEY = "LoginOffline"
local OFFLINE_SECONDS = 5
-- The server closes a client that sends nothing for 30 seconds.
local HEARTBEAT_SECONDS = 10

local finished = false
local offering = false
local timeoutId = nil
local beating = false

local function net()
    return NetworkManager.GetInstance()
end

local function cancelTimeout()
    if timeoutId then
        TimerManager.Instance:StopDelayInvoke(timeoutId)
        timeoutId = nil
    end
end

-- One message of the game protocol: write fills a fresh buffer, which goes out in one frame.
local function send(write)
    local message = ByteBuffer()
    write(message)
    local bytes = message:ToBytes()
    message:Close()
    net():SendBytes(bytes)
end

local function heartbeat()
    if not beating then
        return
    end
    send(function(message)
        message:WriteByte(MSG_HEARTBEAT)
        message:WriteLong(os.time() * 1000)
    end)
end

-- Cancelling a repeat calls it one last time, which must not send on a connection that is gone.
local function stopHeartbeat()
    beating = false
    TimerManager.Instance:CancelInvokeRepeat(heartbeat)
end

local function finish()
    if finished then
        return
    end
    finished = true
    offering = false
    cancelTimeout()
    TimerManager.Instance:RemoveCountDown(OFFLINE_KEY)
    CorvidManager.Instance:OnLoginOk()
end

local function offerOffline(reason)
    if finished or offering then
        return
    end
    offering = true
    cancelTimeout()
    Debug.Log("Login failed: " .. reason)
    TitleScreen.SetStatus(reason)
    TitleScreen.SetPrompt(string.format("按回车键离线游戏 (%d)", OFFLINE_SECONDS))
    TimerManager.Instance:StartCountDown(OFFLINE_SECONDS, OFFLINE_KEY, function(left)
        TitleScreen.SetPrompt(string.format("按回车键离线游戏 (%d)", math.ceil(left)))
    end, Login.PlayOffline, 1)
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

function Login.Start()
    finished = false
    offering = false
    TitleScreen.Show()
    local address = PrefsUtility.GetString(SERVER_KEY, DEFAULT_SERVER)
    local hostName, port = parseAddress(address)
    if hostName == nil then
        offerOffline("游戏服务器地址无效: " .. address)
        return
    end
    local manager = net()
    manager.OnConnectCallBack = Login.OnConnect
    manager.OnDisConnectCallBack = Login.OnDisconnect
    manager.OnReceiveMsgCallBack = Login.OnMessage
    TitleScreen.SetStatus("正在连接游戏服务器 " .. address .. " ...")
    timeoutId = TimerManager.Instance:DelayInvoke(LOGIN_TIMEOUT, function()
        timeoutId = nil
        offerOffline("游戏服务器没有应答")
    end)
    manager:SendConnect(hostName, port, NetPackageType.BaseHead)
    -- A failed name lookup raises no event, but it is known as soon as the call returns.
    local failure = manager.LastConnectError
    if failure then
        offerOffline("找不到游戏服务器 " .. hostName .. ": " .. failure)
    end
end

function Login.OnConnect()
    send(function(message)
        message:WriteByte(MSG_LOGIN)
        message:WriteString(PrefsUtility.GetString(NAME_KEY, DEFAULT_NAME))
    end)
end

function Login.OnMessage(data)
    local reply = ByteBuffer(data)
    local id = reply:ReadByte()
    if id == MSG_LOGIN_OK and not finished then
        local playerId = reply:ReadInt()
        local greeting = reply:ReadString()
        Debug.Log("Login ok " .. playerId .. ": " .. greeting)
        TitleScreen.SetStatus(greeting)
        TitleScreen.SetPrompt("")
        beating = true
        TimerManager.Instance:InvokeRepeating(heartbeat, HEARTBEAT_SECONDS, HEARTBEAT_SECONDS)
        finish()
    elseif id == MSG_ERROR then
        offerOffline("游戏服务器拒绝登录: " .. reply:ReadString())
    end
    reply:Close()
end

function Login.OnDisconnect()
    stopHeartbeat()
    if finished then
        if not offering then
            TitleScreen.SetStatus("与游戏服务器的连接已断开")
        end
        return
    end
    offerOffline("无法连接游戏服务器")
end

-- Taken from the offer's countdown or the Enter key; nothing to do when no offer stands.
function Login.PlayOffline()
    if not offering or finished then
        return
    end
    Debug.Log("Login offline")
    TitleScreen.SetStatus("离线游戏")
    TitleScreen.SetPrompt("")
    finish()
end

function Login.Stop()
    stopHeartbeat()
    TimerManager.Instance:RemoveCountDown(OFFLINE_KEY)
    cancelTimeout()
end

return Login
