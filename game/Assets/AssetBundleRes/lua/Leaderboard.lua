-- The game server's leaderboard: SubmitScore after a run and TopTen for the leaderboard screen, over the
-- connection Login opened, plus the best score kept on this machine, online or not. The server answers
-- a connection's requests in order, so each reply belongs to the oldest request still waiting.
local ByteBuffer = host.Shell.ByteBuffer
local PrefsUtility = host.Shell.PrefsUtility
local Debug = host.Engine.Debug

Leaderboard = {}

local BEST_KEY = "BestScore"
local MSG_SUBMIT_SCORE = 3
local MSG_TOP_TEN = 4
local MSG_SCORE_RANK = 103
local MSG_TOP_TEN_LIST = 104
local MSG_ERROR = 199
local REPLY_SECONDS = 5
-- Requests beyond this fail at once rather than pile up behind a server that stopped answering.
local MAX_WAITING = 8
local MAX_ENTRIES = 10
local INT_MIN, INT_MAX = -2147483648, 2147483647

-- Each { reply = expected id, callback, timer }; a request that timed out keeps its place, without its
-- callback, so that its late reply is not taken for the next one's.
local waiting = {}

local function fail(callback, reason)
    callback({ error = reason })
end

local function request(messageId, replyId, callback)
    if not Login.IsOnline() then
        fail(callback, "server_needed")
        return
    end
    if #waiting >= MAX_WAITING then
        fail(callback, "server_no_reply")
        return
    end
    local entry = { reply = replyId, callback = callback }
    entry.timer = RealTimer.After(REPLY_SECONDS, function()
        entry.timer = nil
        local pending = entry.callback
        entry.callback = nil
        if pending then
            Debug.LogWarning("Leaderboard no reply to message " .. messageId)
            fail(pending, "server_no_reply")
        end
    end)
    waiting[#waiting + 1] = entry
    return entry
end

local function settle(entry, result)
    RealTimer.Cancel(entry.timer)
    if entry.callback then
        local callback = entry.callback
        entry.callback = nil
        callback(result)
    end
end

local function readTopTen(reply)
    local count = reply:ReadInt()
    if count < 0 or count > MAX_ENTRIES then
        error("a top-ten list of " .. count .. " entries")
    end
    local entries = {}
    for i = 1, count do
        local name = reply:ReadString()
        local score = reply:ReadInt()
        entries[i] = { name = name, score = score }
    end
    return entries
end

--- The best score played on this machine, 0 before the first run.
function Leaderboard.LocalBest()
    return PrefsUtility.GetInt(BEST_KEY, 0)
end

--- Keeps the local best and, online, submits the score. callback(result) gets { best, newBest } and
--- either rank (1 = first) or error (a text key), at once when offline.
function Leaderboard.SubmitScore(score, callback)
    score = math.max(INT_MIN, math.min(INT_MAX, math.floor(tonumber(score) or 0)))
    local best = Leaderboard.LocalBest()
    local newBest = score > best
    if newBest then
        best = score
        PrefsUtility.SetInt(BEST_KEY, best)
    end
    local function done(result)
        result.best = best
        result.newBest = newBest
        if result.rank then
            Debug.Log("Leaderboard rank " .. result.rank .. " for score " .. score)
        else
            Debug.Log("Leaderboard score " .. score .. " kept locally: " .. result.error)
        end
        callback(result)
    end
    if request(MSG_SUBMIT_SCORE, MSG_SCORE_RANK, done) then
        Debug.Log("Leaderboard SubmitScore " .. score)
        Login.Send(function(message)
            message:WriteByte(MSG_SUBMIT_SCORE)
            message:WriteInt(score)
        end)
    end
end

--- callback(result) gets { entries = { { name, score }, ... } } best first, or { error = text key }.
function Leaderboard.TopTen(callback)
    if request(MSG_TOP_TEN, MSG_TOP_TEN_LIST, callback) then
        Login.Send(function(message)
            message:WriteByte(MSG_TOP_TEN)
        end)
    end
end

--- A reply from the server that is not the login's; false when it is none of the leaderboard's.
function Leaderboard.OnMessage(id, reply)
    if id ~= MSG_SCORE_RANK and id ~= MSG_TOP_TEN_LIST and id ~= MSG_ERROR then
        return false
    end
    -- A request given up on whose reply is not this one was left unanswered: the reply is a later one's.
    while waiting[1] and waiting[1].callback == nil and waiting[1].reply ~= id and id ~= MSG_ERROR do
        table.remove(waiting, 1)
    end
    local entry = table.remove(waiting, 1)
    if entry == nil then
        Debug.LogWarning("Leaderboard reply " .. id .. " to no request")
        return true
    end
    if id == MSG_ERROR then
        Debug.LogWarning("Leaderboard refused: " .. reply:ReadString())
        settle(entry, { error = "server_needed" })
    elseif id ~= entry.reply then
        Debug.LogWarning("Leaderboard reply " .. id .. " where " .. entry.reply .. " was due")
        settle(entry, { error = "server_bad_reply" })
    elseif id == MSG_SCORE_RANK then
        settle(entry, { rank = reply:ReadInt() })
    else
        local ok, entries = pcall(readTopTen, reply)
        if ok then
            Debug.Log("Leaderboard TopTen " .. #entries)
            settle(entry, { entries = entries })
        else
            Debug.LogWarning("Leaderboard bad top-ten list: " .. tostring(entries))
            settle(entry, { error = "server_bad_reply" })
        end
    end
    return true
end

--- The connection is gone: nothing waiting will be answered.
function Leaderboard.OnDisconnect()
    local gone = waiting
    waiting = {}
    for _, entry in ipairs(gone) do
        settle(entry, { error = "server_needed" })
    end
end

return Leaderboard
