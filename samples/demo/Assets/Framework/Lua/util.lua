-- Helpers shared by every game script.
local util = {}

function util.greeting(name)
    return "Hello, " .. name
end

return util
