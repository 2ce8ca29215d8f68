namespace Scripting;

/// <summary>The Lua side of the binding runtime, compiled once per VM.</summary>
internal static class RuntimeScripts
{
    /// <summary>
    /// Returns the wrapper factory of managed entries, the error handler of protected calls and the
    /// table of class-building helpers. Captures the library functions it needs, so scripts that
    /// replace globals do not change the runtime.
    /// </summary>
    public const string Core = """
local error, select, rawget, rawset, setmetatable, getmetatable, type, tostring, traceback =
      error, select, rawget, rawset, setmetatable, getmetatable, type, tostring, debug.traceback

-- A managed entry answers true + results, or false + message; the message becomes a Lua error here,
-- outside any managed frame.
local function chk(ok, ...)
  if ok then return ... end
  error((...), 0)
end
-- Entries known to give at most one result get wrappers without a vararg return.
local function wrap(f, results)
  if results == 1 then
    return function(...)
      local ok, r = f(...)
      if ok then return r end
      error(r, 0)
    end
  elseif results == 0 then
    return function(...)
      local ok, r = f(...)
      if ok then return end
      error(r, 0)
    end
  end
  return function(...) return chk(f(...)) end
end

local bind = {}

local function onerror(m)
  -- An attached debugger stops here, where the failing frames are still on the stack.
  local stop = bind.onerror
  if stop then stop(m) end
  if type(m) ~= "string" then
    local mt = getmetatable(m)
    if type(m) == "number" or (mt and mt.__tostring) then m = tostring(m) else m = "(error object is a " .. type(m) .. " value)" end
  end
  local tb = traceback("", 2)
  return { m, (tb:gsub("^\n", "")) }
end

function bind.index(t, k) return t[k] end
function bind.newindex(t, k, v) t[k] = v end

function bind.module(path)
  local t = _G
  if path == nil or path == "" then return t end
  for part in path:gmatch("[^%.]+") do
    local n = rawget(t, part)
    if n == nil then n = {}; rawset(t, part, n) end
    t = n
  end
  return t
end

function bind.setpath(path, v)
  local t, last = _G, nil
  for part in path:gmatch("[^%.]+") do
    if last then
      local n = t[last]
      if n == nil then n = {}; t[last] = n end
      t = n
    end
    last = part
  end
  t[last] = v
end

-- Class records by key (the host type's full name). A record may exist before its class is
-- registered, when a derived class names it as base first.
local classes = {}
-- Class records by the metatable of their objects, for tools that list an object's properties.
local bymeta = setmetatable({}, { __mode = "k" })
bind.bymeta = bymeta
local function record(key)
  local c = classes[key]
  if c then return c end
  c = { key = key, cls = {}, get = {}, set = {}, sget = {}, sset = {}, vals = {}, mt = {} }
  classes[key] = c
  return c
end
bind.record = record

function bind.class(module, name, key, basekey, fullname, isenum)
  local c = record(key)
  c.name = fullname
  local cls, get, set, sget, sset, vals, mt = c.cls, c.get, c.set, c.sget, c.sset, c.vals, c.mt
  bymeta[mt] = c
  if basekey then
    local b = record(basekey)
    c.base = b
    setmetatable(get, { __index = b.get })
    setmetatable(set, { __index = b.set })
    setmetatable(sget, { __index = b.sget })
    setmetatable(sset, { __index = b.sset })
  end
  -- Accessors are bare managed entries: the flag is checked here, saving a call per access.
  mt.__index = function(self, k)
    local g = get[k]
    if g ~= nil then
      local ok, v = g(self)
      if ok then return v end
      error(v, 0)
    end
    return cls[k]
  end
  mt.__newindex = function(self, k, v)
    local s = set[k]
    if s ~= nil then
      local ok, e = s(self, v)
      if ok then return end
      error(e, 0)
    end
    if get[k] ~= nil then error("property " .. tostring(k) .. " of " .. fullname .. " is read-only", 2) end
    error("field or property " .. tostring(k) .. " does not exist in " .. fullname, 2)
  end
  setmetatable(cls, {
    __index = function(_, k)
      local v = vals[k]
      if v ~= nil then return v end
      local g = sget[k]
      if g ~= nil then
        local ok, r = g()
        if ok then return r end
        error(r, 0)
      end
      local b = c.base
      if b then return b.cls[k] end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = sset[k]
      if s ~= nil then
        local ok, e = s(v)
        if ok then return end
        error(e, 0)
      end
      if sget[k] ~= nil or vals[k] ~= nil then error("field or property " .. tostring(k) .. " of " .. fullname .. " is read-only", 2) end
      if isenum then error("enumeration " .. fullname .. " is read-only", 2) end
      rawset(t, k, v)
    end,
    __call = function(_, ...)
      local ctor = rawget(cls, "New")
      if ctor == nil then error(fullname .. " has no constructor", 2) end
      return ctor(...)
    end,
    __tostring = function() return fullname end,
  })
  rawset(bind.module(module), name, cls)
  return c
end

function bind.func(c, name, f) rawset(c.cls, name, f) end
function bind.meta(c, name, f) c.mt[name] = f end
function bind.var(c, name, getter, setter, static)
  if static then c.sget[name] = getter; c.sset[name] = setter
  else c.get[name] = getter; c.set[name] = setter end
end
function bind.value(c, name, value) c.vals[name] = value end

-- Parameter counts of functions without varargs, -1 for the others, by function; weak keys so that a
-- function seen once is still collected. The host reads hits from the table itself.
local getinfo = debug.getinfo
local arities = setmetatable({}, { __mode = "k" })
bind.arities = arities
function bind.arity(f)
  local info = getinfo(f, "u")
  local n = (info.isvararg or info.nparams == nil) and -1 or info.nparams
  arities[f] = n
  return n
end

return wrap, onerror, bind
""";
}
