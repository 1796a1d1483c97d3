-- Every text the player reads, in Chinese (the default) and English. Other modules register tables of
-- their own texts in the same shape: { key = { zh = "...", en = "..." } }. The choice is stored, so the
-- next start speaks the same language.
local PrefsUtility = host.Shell.PrefsUtility
local Debug = host.Engine.Debug

Lang = {}

local LANGUAGE_KEY = "Language"
local DEFAULT = "zh"
local LANGUAGES = { zh = true, en = true }

local ScreenTexts = {
    title_play = { zh = "开始游戏", en = "Play" },
    title_settings = { zh = "设置", en = "Settings" },
    title_leaderboard = { zh = "排行榜", en = "Leaderboard" },
    title_hint = { zh = "方向键选择, 回车确认", en = "Arrow keys to choose, Enter to confirm" },

    login_connecting = { zh = "正在连接游戏服务器 %s ...", en = "Connecting to the game server %s ..." },
    login_bad_address = { zh = "游戏服务器地址无效: %s", en = "Invalid game server address: %s" },
    login_no_answer = { zh = "游戏服务器没有应答", en = "The game server does not answer" },
    login_not_found = { zh = "找不到游戏服务器 %s: %s", en = "Game server %s not found: %s" },
    login_refused = { zh = "游戏服务器拒绝登录: %s", en = "The game server refused the login: %s" },
    login_unreachable = { zh = "无法连接游戏服务器", en = "Cannot reach the game server" },
    login_disconnected = { zh = "与游戏服务器的连接已断开", en = "Lost the connection to the game server" },
    login_offline = { zh = "离线游戏", en = "Playing offline" },
    login_welcome = { zh = "欢迎, %s!", en = "Welcome, %s!" },

    settings_title = { zh = "设置", en = "Settings" },
    settings_music = { zh = "音乐", en = "Music" },
    settings_effects = { zh = "音效", en = "Effects" },
    settings_volume = { zh = "音量 %d%%", en = "Volume %d%%" },
    settings_name = { zh = "玩家名字", en = "Player name" },
    settings_name_saved = { zh = "下次登录时使用新名字", en = "The new name is used at the next login" },
    settings_name_empty = { zh = "名字不能为空", en = "The name may not be empty" },
    settings_name_long = { zh = "名字最多 %d 个字", en = "A name has at most %d characters" },
    settings_name_control = { zh = "名字不能含有控制字符", en = "A name may not hold control characters" },
    settings_language = { zh = "语言: 中文", en = "Language: English" },
    settings_on = { zh = "开", en = "On" },
    settings_off = { zh = "关", en = "Off" },

    back = { zh = "返回", en = "Back" },

    pause_title = { zh = "暂停", en = "Paused" },
    pause_resume = { zh = "继续", en = "Resume" },
    pause_quit = { zh = "退出", en = "Quit" },

    gameover_title = { zh = "游戏结束", en = "Game over" },
    gameover_score = { zh = "得分 %d", en = "Score %d" },
    gameover_details = { zh = "用时 %d 秒    灯笼 %d    最高连击 %d", en = "Time %d s    Lanterns %d    Best combo %d" },
    gameover_submitting = { zh = "正在提交成绩 ...", en = "Submitting the score ..." },
    -- The server ranks the player's best score, which need not be this run's.
    gameover_rank = { zh = "最好成绩排名第 %d", en = "Your best ranks %d" },
    gameover_best = { zh = "最高分 %d", en = "Best %d" },
    gameover_new_best = { zh = "新纪录! 最高分 %d", en = "New best! %d" },
    gameover_again = { zh = "再来一局", en = "Play again" },

    leaderboard_title = { zh = "排行榜", en = "Leaderboard" },
    leaderboard_loading = { zh = "正在读取排行榜 ...", en = "Loading the leaderboard ..." },
    leaderboard_empty = { zh = "还没有成绩", en = "No scores yet" },
    leaderboard_row = { zh = "%d.  %s", en = "%d.  %s" },
    leaderboard_local_best = { zh = "本机最高分 %d", en = "Best on this machine %d" },

    -- The server is needed for ranks and for the list alike; one text says so everywhere.
    server_needed = { zh = "排行榜需要连接游戏服务器", en = "The leaderboard needs the game server" },
    server_no_reply = { zh = "游戏服务器没有回复", en = "The game server did not reply" },
    server_bad_reply = { zh = "游戏服务器的回复有误", en = "The game server sent a bad reply" },
}

local tables = { ScreenTexts }
local listeners = {}
local warned = {}
local current = nil

local function stored()
    local language = PrefsUtility.GetString(LANGUAGE_KEY, DEFAULT)
    if LANGUAGES[language] then
        return language
    end
    return DEFAULT
end

local function lookup(key)
    for i = #tables, 1, -1 do
        local entry = tables[i][key]
        if entry then
            return entry
        end
    end
    return nil
end

--- Adds a table of texts; a key it shares with an earlier table wins over it.
function Lang.Register(texts)
    if type(texts) ~= "table" then
        error("Lang.Register takes a table of texts, not " .. type(texts), 2)
    end
    tables[#tables + 1] = texts
end

--- The current language's text for key, formatted with the further arguments when there are any.
--- An unknown key shows as itself, so a missing text is seen rather than breaking the screen.
function Lang.Text(key, ...)
    local entry = lookup(key)
    local text = entry and (entry[Lang.Current()] or entry[DEFAULT])
    if text == nil then
        if not warned[key] then
            warned[key] = true
            Debug.LogWarning("Lang: no text for " .. tostring(key))
        end
        return tostring(key)
    end
    if select("#", ...) > 0 then
        return string.format(text, ...)
    end
    return text
end

function Lang.Current()
    if current == nil then
        current = stored()
    end
    return current
end

--- Switches the language, stores it and tells every listener; an unknown language is an error.
function Lang.Set(language)
    if not LANGUAGES[language] then
        error("Lang.Set takes \"zh\" or \"en\", not " .. tostring(language), 2)
    end
    if language == Lang.Current() then
        return
    end
    current = language
    PrefsUtility.SetString(LANGUAGE_KEY, language)
    Debug.Log("Lang " .. language)
    for _, listener in ipairs(listeners) do
        listener(language)
    end
end

--- Calls listener(language) after every switch; for screens whose texts are already shown.
function Lang.AddListener(listener)
    listeners[#listeners + 1] = listener
end

return Lang
