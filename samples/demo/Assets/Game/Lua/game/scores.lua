-- The game's online side: the high-score table on the game server over HTTP, a live leaderboard over a
-- WebSocket, and tracking events sent through the SDK bridge. A score is posted with the signed-in
-- account's token; the server takes the player's name from that account, never from the request.
--
-- Every answer is treated as untrusted: a server that is down, fails, answers something that is not the
-- expected JSON or does not answer at all ends in a reason the screen shows (a source text, so it is
-- translated like the rest) and a warning in the log; no callback is left waiting.
local json = require("rapidjson")
local FW = Host.FW
local Log = Host.Lantern.Engine.Core.Log

local Scores = {}

-- How long a request may go unanswered (game seconds) before the screen says so.
Scores.ANSWER_SECONDS = 10
local SHOWN = 5
local NAME_CHARS = 20
local NO_BREAK = "\xC2\xA0"

-- Reasons, as the source texts the screens translate.
Scores.OFFLINE = "无法连接服务器"
Scores.FAILED = "服务器出错"
Scores.UNREADABLE = "服务器的回答无法读取"
Scores.SILENT = "服务器没有回答"
Scores.SIGNED_OUT = "未登录"

local function base()
    return FW.FWConfigInfo.GetValue("QiroSDKUrl")
end

local function network()
    return FW.NetworkManager.Instance
end

-- The reason for a failure text of the shell's HTTP calls ("Http Error, code: HTTP/1.1 500 ..." or a
-- connection error), as a source text; the shop uses it too.
function Scores.ReasonOf(err)
    local code = string.match(tostring(err), "HTTP/%S+ (%d+)")
    if code == "401" then return Scores.SIGNED_OUT end
    if code ~= nil then return Scores.FAILED end
    return Scores.OFFLINE
end

-- A name as a server sent it, made safe to show on one line: control characters (a newline would fake
-- a line of the table) become spaces, text that is not UTF-8 is dropped and long names are cut.
local function shownName(name)
    if type(name) ~= "string" then return "?" end
    name = string.gsub(name, "%c", " ")
    if utf8.len(name) == nil then return "?" end
    if utf8.len(name) > NAME_CHARS then name = string.sub(name, 1, utf8.offset(name, NAME_CHARS + 1) - 1) .. "…" end
    return name
end

-- "1. guest 1a2b3c  320" lines of an answer's list of { name, score } entries; nil when the list is not one.
function Scores.Lines(entries)
    -- An object where the list belongs has keys but no first entry.
    if type(entries) ~= "table" or (entries[1] == nil and next(entries) ~= nil) then return nil end
    local out = {}
    for i, e in ipairs(entries) do
        if i > SHOWN then break end
        if type(e) ~= "table" or math.type(e.score) ~= "integer" then return nil end
        out[#out + 1] = i .. ". " .. shownName(e.name) .. "  " .. e.score
    end
    if #out == 0 then return "-" end
    return table.concat(out, "\n")
end

-- A decoded answer object with code 200, or nil.
local function answerOf(text)
    local ok, answer = pcall(json.decode, text)
    if not ok or type(answer) ~= "table" or answer.code ~= 200 then return nil end
    return answer
end

-- Runs `send(ok, fail)` and makes sure exactly one of `done`'s outcomes happens: the answer, the failure
-- or, after ANSWER_SECONDS, the give-up. A late answer after the give-up is only logged.
local function request(what, send, onAnswer, onFail)
    local settled = false
    send(function(text)
        if settled then Log.Info("[lanterns] " .. what .. " answered late") return end
        settled = true
        onAnswer(text)
    end, function(err)
        if settled then return end
        settled = true
        Log.Warning("[lanterns] " .. what .. " failed: " .. tostring(err))
        onFail(Scores.ReasonOf(err))
    end)
    FW.TimeManager.Instance:AddTimer(Scores.ANSWER_SECONDS, 1, function()
        if settled then return end
        settled = true
        Log.Warning("[lanterns] " .. what .. ": no answer in " .. Scores.ANSWER_SECONDS .. " s")
        onFail(Scores.SILENT)
    end)
end

function Scores.PageUrl()
    return base() .. "/Game/Lanterns"
end

-- The name the scores show for the signed-in account (the server makes the same one).
function Scores.PlayerName()
    if Player == nil or Player.uuid == nil or Player.uuid == "" then return "-" end
    return Player.channel .. " " .. string.sub(Player.uuid, 1, 6)
end

-- The top of the table on one line: `done(text)`, or `done(nil, reason)` when it cannot be had.
function Scores.Top(done)
    local url = base() .. "/Game/Scores?count=" .. SHOWN
    request("score table", function(ok, fail) network():HTTPGet(url, ok, fail) end, function(text)
        local answer = answerOf(text)
        local lines = answer and Scores.Lines(answer.scores)
        if lines == nil then
            Log.Warning("[lanterns] the score table answered: " .. string.sub(tostring(text), 1, 200))
            return done(nil, Scores.UNREADABLE)
        end
        -- One line for the title: an entry's own spaces do not break, so a wrapped line never parts a rank from its name.
        done((string.gsub(string.gsub(lines, " ", NO_BREAK), "\n", "   ")))
    end, function(reason) done(nil, reason) end)
end

-- Posts a result; `done(true, rank)` or `done(false, reason)`.
function Scores.Submit(score, level, done)
    if Player == nil or Player.token == nil then return done(false, Scores.SIGNED_OUT) end
    local body = json.encode({ accessToken = Player.token, score = score, level = level })
    request("score post", function(ok, fail) network():HTTPPost(base() .. "/Game/Scores", body, ok, fail) end, function(text)
        local answer = answerOf(text)
        if answer == nil or math.type(answer.rank) ~= "integer" or answer.rank < 1 then
            Log.Warning("[lanterns] the score post answered: " .. string.sub(tostring(text), 1, 200))
            return done(false, Scores.UNREADABLE)
        end
        Log.Info("[lanterns] score posted: " .. score .. " as " .. shownName(answer.name) .. ", rank " .. answer.rank)
        done(true, tostring(answer.rank))
    end, function(reason) done(false, reason) end)
end

-- Opens the live leaderboard: every new best score anyone posts arrives as the whole top list.
-- `onBoard(lines)` shows a list; `onDown(reason)` says the board is not live (it did not open, failed
-- or closed without being asked to).
function Scores.Watch(onBoard, onDown)
    Scores.onBoard, Scores.onDown = onBoard, onDown
    if Scores.socket ~= nil then
        -- Already live (a second result screen): the server sends only changes, so show the last list again.
        if Scores.last ~= nil then onBoard(Scores.last) end
        return
    end
    Scores.last = nil
    local url = string.gsub(base(), "^http", "ws") .. "/ws/scores"
    local down = function(reason)
        Scores.socket = nil
        if Scores.onDown ~= nil then Scores.onDown(reason) end
    end
    local ok, ws = pcall(function() return network():WebSocket(url) end)
    if not ok then
        Log.Warning("[lanterns] live leaderboard not opened at " .. url .. ": " .. tostring(ws))
        return down(Scores.OFFLINE)
    end
    Scores.socket = ws
    ws:OnMessage(function(buffer)
        if Scores.socket ~= ws or buffer.Len == 0 then return end
        -- The buffer holds the message's bytes (a host byte array): read them as UTF-8 text.
        local text = Host.System.Text.Encoding.UTF8:GetString(buffer.Array, 0, buffer.Len)
        local answer = answerOf(text)
        local lines = answer and Scores.Lines(answer.scores)
        if lines == nil then
            Log.Warning("[lanterns] live leaderboard message not read: " .. string.sub(text, 1, 200))
            if Scores.onDown ~= nil then Scores.onDown(Scores.UNREADABLE) end
            return
        end
        Log.Info("[lanterns] live leaderboard: " .. #answer.scores .. " entries")
        Scores.last = lines
        if Scores.onBoard ~= nil then Scores.onBoard(lines) end
    end)
    ws:OnOpen(function() Log.Info("[lanterns] live leaderboard open at " .. url) end)
    ws:OnError(function(code, text)
        if Scores.socket ~= ws then return end
        Log.Warning("[lanterns] live leaderboard error " .. tostring(code) .. ": " .. tostring(text))
        down(Scores.OFFLINE)
    end)
    ws:OnClose(function()
        if Scores.socket ~= ws then return end
        Log.Warning("[lanterns] live leaderboard closed by the server")
        down(Scores.OFFLINE)
    end)
    ws:Connect()
    -- A board that has sent nothing within the answer time says so rather than staying blank.
    FW.TimeManager.Instance:AddTimer(Scores.ANSWER_SECONDS, 1, function()
        if Scores.socket ~= ws or Scores.last ~= nil then return end
        Log.Warning("[lanterns] live leaderboard: nothing from " .. url .. " in " .. Scores.ANSWER_SECONDS .. " s")
        if Scores.onDown ~= nil then Scores.onDown(Scores.SILENT) end
    end)
end

function Scores.Unwatch()
    Scores.onBoard, Scores.onDown = nil, nil
    local ws = Scores.socket
    if ws ~= nil then
        Scores.socket = nil
        network():WebSocketClose(ws)
    end
end

-- A tracking event of the game, through the platform SDK bridge to the tracking service.
function Scores.Track(name, data)
    FW.SdkManager.Instance:GameDataReport(name, "LANTERNS", json.encode(data))
end

return Scores
