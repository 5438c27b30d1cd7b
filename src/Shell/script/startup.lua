-- Start-up chunk of every script environment: the root through which scripts reach host types by
-- dotted name, type helpers, and the environment shims that Lua 5.4 lacks. The host fills `Types`.
local import_type, load_assembly, ctype = luanet.import_type, luanet.load_assembly, luanet.ctype
local resolve, helpers = ...
local loaded = {}

local function import(path)
  local kind, assembly, fullName = resolve(path)
  if kind == "type" then
    if not loaded[assembly] then
      load_assembly(assembly)
      loaded[assembly] = true
    end
    return import_type(fullName), false
  end
  return nil, kind == "namespace"
end

local PATH = {}
local namespace_mt = {}

local function namespace(path)
  return setmetatable({ [PATH] = path }, namespace_mt)
end

namespace_mt.__index = function(ns, key)
  if type(key) ~= "string" then return nil end
  local base = rawget(ns, PATH)
  local full = base == "" and key or (base .. "." .. key)
  local t, isNamespace = import(full)
  local value
  if t ~= nil then
    value = t
  elseif isNamespace then
    value = namespace(full)
  else
    error(debug.traceback("No such type: " .. full, 2), 2)
  end
  rawset(ns, key, value)
  return value
end

namespace_mt.__tostring = function(ns)
  local path = rawget(ns, PATH)
  return path == "" and "Host" or ("namespace " .. path)
end

-- Host.FW.ConfigManager, Host.System.String ...: imported on first use and cached.
Host = namespace("")

-- The System.Type behind a host class, or behind a `Types` entry ({ "Full.Name" } or { "Full.Name[]" }).
function typeof(class)
  if type(class) == "table" and type(rawget(class, 1)) == "string" then
    local name = class[1]
    local element = name:match("^(.*)%[%]$")
    local node = Host
    for part in (element or name):gmatch("[^%.]+") do node = node[part] end
    local t = ctype(node)
    if element then return t:MakeArrayType() end
    return t
  end
  return ctype(class)
end

-- The object when it is an instance of the class, else nil.
function cast(obj, class)
  if obj == nil then return nil end
  local t = typeof(class)
  if t ~= nil and t:IsInstanceOfType(obj) then return obj end
  return nil
end

-- Lua 5.1 style environment access for functions, on the _ENV upvalue.
local function find_env(f)
  local i = 1
  while true do
    local name = debug.getupvalue(f, i)
    if name == "_ENV" then return i end
    if name == nil then return nil end
    i = i + 1
  end
end

if getfenv == nil then
  function getfenv(f)
    if type(f) == "number" then f = debug.getinfo(f + 1, "f").func end
    local i = find_env(f)
    if i == nil then return _G end
    local _, env = debug.getupvalue(f, i)
    return env
  end
end

if setfenv == nil then
  function setfenv(f, env)
    if type(f) == "number" then f = debug.getinfo(f + 1, "f").func end
    local i = find_env(f)
    if i ~= nil then
      debug.upvaluejoin(f, i, function() return env end, 1)
    end
    return f
  end
end

-- Chunk name -> the script it holds ("Main (assets/toolgen/gamescripts/main.bytes)"), filled by the host, so
-- that every reported error names its script and asset as well as the line.
local scripts = {}
local function name_scripts(msg)
  if type(msg) ~= "string" or string.find(msg, "\nscript: ", 1, true) then return msg end
  local seen, lines = {}, {}
  for chunk in string.gmatch(msg, '%[string "([^"]+)"%]') do
    local d = scripts[chunk]
    if d ~= nil and not seen[chunk] then
      seen[chunk] = true
      lines[#lines + 1] = "script: " .. d
    end
  end
  if #lines == 0 then return msg end
  return msg .. "\n" .. table.concat(lines, "\n")
end

-- Host errors raised at a script line carry their traceback already; do not add a second one.
do
  local traceback, find = debug.traceback, string.find
  debug.traceback = function(msg, ...)
    if select('#', ...) == 0 and type(msg) == "string" and find(msg, "\nstack traceback:", 1, true) then
      return name_scripts(msg)
    end
    return name_scripts(traceback(msg, ...))
  end
end

-- Hot patches: the script function runs for every call of the host method that comes through the binding
-- (with the same arguments, the object first for instance methods); host code calling the method directly
-- still runs the host implementation. nil removes the patch.
function hotpatch(class, name, fn)
  helpers.patch(class, name, fn)
end

-- Class replacement: every function of the table patched over the host method of its name; a name mapped
-- to false removes that patch.
function replaceclass(class, members)
  for name, fn in pairs(members) do
    helpers.patch(class, name, fn or nil)
  end
end

-- The host implementation past any hot patch: callhost(obj, "Name", ...) or callhost(Class, "Name", ...).
function callhost(target, name, ...)
  local f, self = helpers.original(target, name)
  if self then return f(target, ...) end
  return f(...)
end

-- The base class's implementation of a method, called on the object without virtual dispatch.
function callbase(obj, name, ...)
  return helpers.base(obj, name)(obj, ...)
end

-- Script members on the instances of a host class (and its subclasses): looked up when the host type has
-- no member of that name. nil removes them.
function extend(class, members)
  helpers.extend(class, members)
end

return scripts, name_scripts
