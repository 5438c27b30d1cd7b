-- Builds a language table chunk's JSON: the source texts (Simplified Chinese) are keyed by their hash key,
-- the configuration texts by themselves.
local json = require("rapidjson")
local HashKey = Host.FW.HashKey

local M = {}

local function encode(pairsOf, keyOf)
    local list = {}
    for source, text in pairs(pairsOf) do
        list[#list + 1] = { k = keyOf(source), v = text }
    end
    table.sort(list, function(a, b) return a.k < b.k end)
    return json.encode({ l = list })
end

function M.texts(t)
    return encode(t, function(source) return HashKey.GetKey(source) end)
end

function M.config(t)
    return encode(t, function(source) return source end)
end

return M
