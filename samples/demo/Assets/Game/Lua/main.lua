-- Entry script of the demo game.
local util = require("core.util")

function Init()
    print(util.greeting("Lantern"))
end

function Free()
end
