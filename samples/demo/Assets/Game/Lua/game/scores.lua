-- The game's online side: the high-score table on the game server over HTTP, a live leaderboard over a
-- WebSocket, and tracking events sent through the SDK bridge. A score is posted with the signed-in
-- account's token; the server takes the player's name from that account, never from the request.
local json = require("rapidjson")
local FW = Host.FW
local Log = Host.Lantern.Engine.Core.Log

local Scores = {}

local function base()
    return FW.FWConfigInfo.GetValue("QiroSDKUrl")
end

local function network()
    return FW.NetworkManager.Instance
end

-- "1. Guest 1a2b3c  320" lines of a list of { name, score } entries.
local function lines(entries)
    local out = {}
    for i, e in ipairs(entries or {}) do
        if i > 5 then break end
        out[#out + 1] = i .. ". " .. tostring(e.name) .. "  " .. tostring(e.score)
    end
    if #out == 0 then return "-" end
    return table.concat(out, "\n")
end

function Scores.PageUrl()
    return base() .. "/Game/Lanterns"
end

-- The name the scores show for the signed-in account (the server makes the same one).
function Scores.PlayerName()
    if Player == nil or Player.uuid == nil or Player.uuid == "" then return "-" end
    return Player.channel .. " " .. string.sub(Player.uuid, 1, 6)
end

function Scores.Top(done)
    network():HTTPGet(base() .. "/Game/Scores", function(text)
        local ok, answer = pcall(json.decode, text)
        if not ok or answer.code ~= 200 then
            Log.Warning("[lanterns] the score table answered: " .. tostring(text))
            return done("-")
        end
        done(string.gsub(lines(answer.scores), "\n", "   "))
    end, function(err)
        Log.Warning("[lanterns] no score table: " .. tostring(err))
        done("-")
    end)
end

-- Posts a result; `done(true, rank)` or `done(false, reason)`.
function Scores.Submit(score, level, done)
    if Player == nil or Player.token == nil then return done(false, "not signed in") end
    local body = json.encode({ accessToken = Player.token, score = score, level = level })
    network():HTTPPost(base() .. "/Game/Scores", body, function(text)
        local ok, answer = pcall(json.decode, text)
        if not ok then return done(false, "bad answer") end
        if answer.code ~= 200 then return done(false, tostring(answer.message)) end
        Log.Info("[lanterns] score posted: " .. score .. " as " .. tostring(answer.name) .. ", rank " .. tostring(answer.rank))
        done(true, tostring(answer.rank))
    end, function(err) done(false, tostring(err)) end)
end

-- Opens the live leaderboard: every new best score anyone posts arrives as the whole top list.
function Scores.Watch(onBoard)
    Scores.onBoard = onBoard
    if Scores.socket ~= nil then return end
    local url = string.gsub(base(), "^http", "ws") .. "/ws/scores"
    local ws = network():WebSocket(url)
    Scores.socket = ws
    ws:OnMessage(function(buffer)
        if buffer.Len == 0 then return end
        -- The buffer holds the message's bytes (a host byte array): read them as UTF-8 text.
        local text = Host.System.Text.Encoding.UTF8:GetString(buffer.Array, 0, buffer.Len)
        local ok, answer = pcall(json.decode, text)
        if ok and answer.scores ~= nil and Scores.onBoard ~= nil then
            Log.Info("[lanterns] live leaderboard: " .. #answer.scores .. " entries")
            Scores.onBoard(lines(answer.scores))
        end
    end)
    ws:OnOpen(function() Log.Info("[lanterns] live leaderboard open at " .. url) end)
    ws:OnError(function(code, text) Log.Warning("[lanterns] live leaderboard error " .. code .. ": " .. tostring(text)) end)
    ws:OnClose(function() Scores.socket = nil end)
    ws:Connect()
end

function Scores.Unwatch()
    Scores.onBoard = nil
    if Scores.socket ~= nil then
        network():WebSocketClose(Scores.socket)
        Scores.socket = nil
    end
end

-- A tracking event of the game, through the platform SDK bridge to the tracking service.
function Scores.Track(name, data)
    FW.SdkManager.Instance:GameDataReport(name, "LANTERNS", json.encode(data))
end

return Scores
