/*
 * Lua text that runs as one chunk, with the host's function table as its argument, and leaves its
 * API in globals while handing two values back to the caller: step and a table of the value
 * classes. Calling the global Update or LateUpdate runs the handlers held by UpdateBeat or
 * LateUpdateBeat. StartRoutine wraps a function in a coroutine and passes it to host.start; the
 * Wait functions yield what the routine waits for, and step resumes the coroutine and reports that
 * value, so they work only inside a coroutine. The debugger hook bind.onerror is looked up at each
 * failure, so it can be set after the chunk has run.
 */
namespace Scripting;

/// <summary>
/// The base script every started VM runs: frame events, value classes (vectors, quaternions, colours)
/// and script routines. Receives the routine host functions and returns the value classes.
/// </summary>
internal static class BaseScript
{
    /// <summary>
    /// Lua shows a chunk name that starts with "=" as the text after that sign, so a traceback line
    /// from this script reads "base:12: in function 'x'" after its tab. ChunkNames.FoldHostFrames
    /// takes the part before the line number and looks it up in HostChunks, which lists "base";
    /// that match folds the line into "[host]". Rename the chunk here and the set must change too,
    /// or these frames show up in script tracebacks as if they were script code.
    /// </summary>
    public const string ChunkName = "=base";

    /// <summary>
    /// An event run fixes its handler count at the start: with two handlers, one added by the first
    /// waits for the next run, while one removed is only marked, and skipped if not yet reached.
    /// The list is rebuilt once running is back at 0, so nested runs of one event leave that to the
    /// outermost. Missing constructor arguments become 0, so Vector3(1, 2) is (1, 2, 0), but
    /// Color(1, 0, 0) gets alpha 1, because the call looks up the replaced New. Operators work on
    /// every field, alpha included, and skip New. StartRoutine counts arguments with select("#"),
    /// which keeps trailing nils. WaitFrames(3) yields nil three times; WaitFrames(0) does not
    /// yield.
    /// </summary>
    public const string Source = """
local host = ...
local setmetatable, rawget, error, type, tostring, select, unpack, xpcall, traceback, sqrt =
      setmetatable, rawget, error, type, tostring, select, unpack, xpcall, debug.traceback, math.sqrt
local create, resume, yield, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.status
local bind = host.bind

-- A failing handler's traceback. An attached debugger stops here first, where the failing frames are.
local function failed(m)
  local tb = traceback(m, 2)
  local stop = bind.onerror
  if stop then stop(m, tb) end
  return tb
end

-- Frame events: a list of handlers called in order of adding; a handler may add or remove handlers
-- while the event runs. A failing handler does not stop the others; the first failure is raised after.
local Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name, list = {}, running = 0, dirty = false }, Event)
end

function Event:Add(fn, obj)
  if type(fn) ~= "function" then error("event " .. self.name .. ": handler is not a function", 2) end
  self.list[#self.list + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if not h.removed and h.fn == fn and h.obj == obj then
      h.removed = true
      self.dirty = true
      break
    end
  end
  if self.running == 0 then self:Compact() end
end

function Event:Compact()
  if not self.dirty then return end
  local kept = {}
  for _, h in ipairs(self.list) do if not h.removed then kept[#kept + 1] = h end end
  self.list = kept
  self.dirty = false
end

function Event:Clear()
  for _, h in ipairs(self.list) do h.removed = true end
  self.dirty = true
  if self.running == 0 then self:Compact() end
end

function Event:Count()
  local n = 0
  for _, h in ipairs(self.list) do if not h.removed then n = n + 1 end end
  return n
end

Event.__call = function(self, ...)
  local list, first = self.list, nil
  local n = #list
  self.running = self.running + 1
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      local ok, e
      if h.obj ~= nil then ok, e = xpcall(h.fn, failed, h.obj, ...) else ok, e = xpcall(h.fn, failed, ...) end
      if not ok and first == nil then first = e end
    end
  end
  self.running = self.running - 1
  if self.running == 0 then self:Compact() end
  if first ~= nil then error(first, 0) end
end

FrameEvent = Event
UpdateBeat = Event.New("Update")
LateUpdateBeat = Event.New("LateUpdate")

function Update(deltaTime, unscaledDeltaTime)
  UpdateBeat(deltaTime, unscaledDeltaTime)
end

function LateUpdate()
  LateUpdateBeat()
end

-- Value classes: the tables the host reads and writes for its vectors, quaternions and colours.
local function valueclass(name, fields)
  local c = {}
  c.__index = c
  c.__name = name
  local n = #fields
  c.New = function(...)
    local v = {}
    for i = 1, n do v[fields[i]] = select(i, ...) or 0 end
    return setmetatable(v, c)
  end
  setmetatable(c, { __call = function(_, ...) return c.New(...) end })
  c.__eq = function(a, b)
    for i = 1, n do if a[fields[i]] ~= b[fields[i]] then return false end end
    return true
  end
  c.__tostring = function(v)
    local parts = {}
    for i = 1, n do parts[i] = tostring(v[fields[i]]) end
    return name .. "(" .. table.concat(parts, ", ") .. ")"
  end
  c.__add = function(a, b)
    local v = {}
    for i = 1, n do local f = fields[i]; v[f] = a[f] + b[f] end
    return setmetatable(v, c)
  end
  c.__sub = function(a, b)
    local v = {}
    for i = 1, n do local f = fields[i]; v[f] = a[f] - b[f] end
    return setmetatable(v, c)
  end
  c.__mul = function(a, b)
    if type(a) == "number" then a, b = b, a end
    local v = {}
    for i = 1, n do local f = fields[i]; v[f] = a[f] * b end
    return setmetatable(v, c)
  end
  c.__unm = function(a)
    local v = {}
    for i = 1, n do local f = fields[i]; v[f] = -a[f] end
    return setmetatable(v, c)
  end
  c.Clone = function(a)
    local v = {}
    for i = 1, n do local f = fields[i]; v[f] = a[f] end
    return setmetatable(v, c)
  end
  return c
end

Vector2 = valueclass("Vector2", { "x", "y" })
Vector3 = valueclass("Vector3", { "x", "y", "z" })
Vector4 = valueclass("Vector4", { "x", "y", "z", "w" })
Quaternion = valueclass("Quaternion", { "x", "y", "z", "w" })
Color = valueclass("Color", { "r", "g", "b", "a" })
Color.New = (function(new) return function(r, g, b, a) return new(r, g, b, a or 1) end end)(Color.New)

local function magnitude(v)
  local s = 0
  for _, f in ipairs({ "x", "y", "z", "w" }) do local c = v[f]; if c then s = s + c * c end end
  return sqrt(s)
end
Vector2.Magnitude, Vector3.Magnitude, Vector4.Magnitude = magnitude, magnitude, magnitude
Quaternion.Identity = function() return Quaternion.New(0, 0, 0, 1) end

-- Script routines: Lua coroutines run as frame routines of the behaviour the host registered.
function StartRoutine(fn, ...)
  if type(fn) ~= "function" then error("StartRoutine: a function is expected", 2) end
  local n, args = select("#", ...), { ... }
  local co = create(function() return fn(unpack(args, 1, n)) end)
  return host.start(co)
end

function StopRoutine(routine)
  if routine ~= nil then host.stop(routine) end
end

function WaitFrames(count)
  for _ = 1, count or 1 do yield(nil) end
end

function WaitEndOfFrame() yield(host.endofframe) end
function WaitSeconds(seconds) yield(host.seconds(seconds)) end
function WaitRealSeconds(seconds) yield(host.realseconds(seconds)) end
function WaitRoutine(routine) if routine ~= nil then yield(routine) end end

-- Resumes a routine's coroutine: ok, what it waits for, whether it ended; or false and the error.
local function step(co)
  local ok, wait = resume(co)
  if not ok then return false, traceback(co, tostring(wait)) end
  return true, wait, status(co) == "dead"
end

return step, { Vector2 = Vector2, Vector3 = Vector3, Vector4 = Vector4, Quaternion = Quaternion, Color = Color }
""";
}
