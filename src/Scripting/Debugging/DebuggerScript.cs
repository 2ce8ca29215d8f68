/*
 * Holds, as constant text, a Lua chunk that takes four arguments from its host (`cjson`, `bind`,
 * `handler`, `stop`) and returns a table of functions for it to call. At a stop, `capture` has to
 * run first: it walks the stack and fills `frames`, whose indexes `scopes` and `evaluate` take.
 * `scopes`, and then `variables`, hand out reference ids kept in `refs`, which `variables` and
 * `setvariable` look up again. `release` and the next `capture` empty both tables and ids restart
 * at 1, so neither kind of number may be kept past its stop. Apart from stops, a compile callback
 * gathers function prototypes for `fresh` and `lines` until `detach` unhooks it.
 */
namespace Scripting.Debugging;

/// <summary>
/// The Lua side of the debugger, compiled once per attached VM: it reads frames, locals, upvalues and
/// values, evaluates in a frame, and tracks the chunks the VM compiles. Answers are JSON texts.
/// </summary>
/// <remarks>
/// Frame levels: the host calls each function of the returned table directly, so inside it level 1 is
/// that function and the stopped code starts at level 2. A level recorded at the stop is valid in every
/// such direct call while the stop lasts; helpers one call deeper add one.
/// </remarks>
internal static class DebuggerScript
{
    /// <summary>
    /// The script's `own` function compares a frame's source with this same text, spelled out again
    /// there, so the two must change together and the chunk must be loaded under this name. The
    /// match matters because `caught`, `uncaught` and the replacement `pcall` are functions of this
    /// chunk that can be on the stack when `capture` walks it; under another name they would be
    /// listed as script frames. The leading "=" tells Lua to show the rest as the name unchanged,
    /// rather than treat it as source code.
    /// </summary>
    public const string ChunkName = "=debugger";

    /// <summary>
    /// A raw literal, so Lua's backslashes and quotes arrive as written, but three double quotes in
    /// a row would end it. Levels grow by one per nested call: for a frame recorded at level 3,
    /// `evaluate` uses 3 in `setlocal`, passes 4 to `frameEnv`, which passes 5 to `localsOf`; an
    /// added helper or a tail call shifts them. `frameEnv` writes upvalues and globals at once,
    /// while locals wait in `changed` for `evaluate`. Setting a table entry needs `r.keys`, which
    /// `variables` fills for that id. Without a count, 2500 entries give 1000 and a "1500 more
    /// entries" row.
    /// </summary>
    public const string Source = """
local cjson, bind, handler, stop = ...
local getinfo, getlocal, setlocal, getupvalue, setupvalue, getmetatable =
      debug.getinfo, debug.getlocal, debug.setlocal, debug.getupvalue, debug.setupvalue, debug.getmetatable
local type, tostring, pairs, next, pcall, xpcall, rawget, select, error, getfenv, setfenv, setmetatable, loadstring =
      type, tostring, pairs, next, pcall, xpcall, rawget, select, error, getfenv, setfenv, setmetatable, loadstring
local format, sort, concat, status, huge, min = string.format, table.sort, table.concat, coroutine.status, math.huge, math.min
local unpack, ipairs = unpack, ipairs
local encode = cjson.encode
local jitutil = jit and require("jit.util")

local D = {}
-- Frames of the runtime itself, which the scripts never see.
local function own(info)
  return info.func == handler or info.source == "=binding" or info.source == "=debugger"
end

-- While stopped: the frames by index (function and level) and the values handed out by reference.
local frames, refs = {}, {}
local function newref(r) local id = #refs + 1; refs[id] = r; return id end

local MaxText = 4000
local function describe(v)
  local t = type(v)
  if t == "string" then
    local s = v
    if #s > MaxText then s = s:sub(1, MaxText) end
    s = format("%q", s):gsub("\\\n", "\\n")
    if #v > MaxText then s = s .. "... (" .. #v .. " bytes)" end
    return s, "string", false
  elseif t == "table" then
    local mt = getmetatable(v)
    if mt and rawget(mt, "__tostring") then
      local ok, s = pcall(tostring, v)
      if ok and type(s) == "string" then return s, "table", true end
    end
    local n, count = #v, 0
    for _ in next, v do count = count + 1 end
    if count == 0 then return "{}", "table", mt ~= nil end
    if n == count then return format("table [%d]", n), "table", true end
    return format("table {%d}", count), "table", true
  elseif t == "userdata" then
    local mt = getmetatable(v)
    local c = mt and bind.bymeta[mt]
    local ok, s = pcall(tostring, v)
    return ok and tostring(s) or "userdata", c and c.name or "userdata", mt ~= nil
  elseif t == "function" then
    local info = getinfo(v, "S")
    if info.what == "C" then return "host function", "function", false end
    return format("function %s:%d", info.short_src, info.linedefined), "function", false
  elseif t == "thread" then
    return "coroutine (" .. status(v) .. ")", "thread", false
  elseif t == "number" then
    if v == huge then return "math.huge", t, false elseif v == -huge then return "-math.huge", t, false
    elseif v ~= v then return "nan", t, false end
    return tostring(v), t, false
  end
  return tostring(v), t, false
end

local function item(name, v, evalName)
  local text, tname, expand = describe(v)
  return { name = name, value = text, type = tname, evaluateName = evalName,
           variablesReference = expand and newref({ kind = "value", value = v }) or 0 }
end

local function frameName(info)
  if info.what == "main" then return "main chunk" end
  if info.name then return info.name end
  -- A function the host called has no name on the stack: its chunk and line tell which.
  local chunk = info.source:gsub("^[@=]", "")
  return format("function <%s:%d>", chunk, info.linedefined)
end

-- The locals of the frame at level lv (as seen from this function), innermost of each name.
local function localsOf(lv)
  local names, values, index, i = {}, {}, {}, 1
  while true do
    local name, value = getlocal(lv, i)
    if name == nil then break end
    if name:sub(1, 1) ~= "(" then
      if index[name] == nil then names[#names + 1] = name end
      index[name], values[name] = i, value
    end
    i = i + 1
  end
  return names, values, index
end

local function upvaluesOf(func)
  local names, values, index = {}, {}, {}
  if func then
    for i = 1, 255 do
      local name, value = getupvalue(func, i)
      if name == nil then break end
      if name ~= "" then names[#names + 1] = name; values[name], index[name] = value, i end
    end
  end
  return names, values, index
end

function D.capture()
  frames, refs = {}, {}
  local out, lv, seenScript = {}, 2, false
  while true do
    local info = getinfo(lv, "nSlf")
    if not info then break end
    -- Frames above the stopped code are the stop's own (an error handler, the call raising it).
    if info.what == "C" then
      if seenScript then
        out[#out + 1] = { name = "[host] " .. (info.name or "?"), host = true, line = 0 }
        frames[#out] = { lv = lv, func = info.func }
      end
    elseif not own(info) and (seenScript or info.source ~= "=base") then
      seenScript = true
      out[#out + 1] = { name = frameName(info), source = info.source, line = info.currentline }
      frames[#out] = { lv = lv, func = info.func }
    end
    lv = lv + 1
  end
  return encode(out)
end

function D.release() frames, refs = {}, {} end

function D.scopes(fi)
  local f = frames[fi]
  if not f then return "[]" end
  local s = { { name = "Locals", presentationHint = "locals", variablesReference = newref({ kind = "locals", frame = f }) } }
  if getinfo(f.func, "u").nups > 0 then
    s[#s + 1] = { name = "Upvalues", variablesReference = newref({ kind = "upvalues", frame = f }) }
  end
  s[#s + 1] = { name = "Globals", expensive = true, variablesReference = newref({ kind = "value", value = getfenv(f.func) or _G }) }
  return encode(s)
end

local function keyText(k)
  if type(k) == "string" and k:match("^[%a_][%w_]*$") then return k end
  if type(k) == "string" then return format("[%q]", k) end
  return "[" .. (describe(k)) .. "]"
end

local function keyOrder(a, b)
  local ta, tb = type(a), type(b)
  if ta ~= tb then
    if ta == "number" then return true elseif tb == "number" then return false end
    return ta < tb
  end
  if ta == "number" or ta == "string" then return a < b end
  return tostring(a) < tostring(b)
end

local PageLimit = 1000
-- The children of a value: table entries (array part first, then the rest by key), a host object's
-- properties, a metatable.
local function childrenOf(r, v, first, count)
  local out, keys = {}, {}
  r.keys = keys
  local t = type(v)
  local mt = getmetatable(v)
  if t == "table" then
    local list, n = {}, #v
    for i = 1, n do list[i] = i end
    local rest = {}
    for k in next, v do
      if not (type(k) == "number" and k >= 1 and k <= n and k % 1 == 0) then rest[#rest + 1] = k end
    end
    sort(rest, keyOrder)
    for _, k in ipairs(rest) do list[#list + 1] = k end
    local last = count and count > 0 and min(#list, first + count) or min(#list, first + PageLimit)
    for i = first + 1, last do
      local k = list[i]
      local name = keyText(k)
      keys[name] = k
      out[#out + 1] = item(name, rawget(v, k))
    end
    if not count and #list > last then
      out[#out + 1] = { name = "...", value = (#list - last) .. " more entries", variablesReference = 0 }
    end
  elseif t == "userdata" then
    local c = mt and bind.bymeta[mt]
    local names, seen = {}, {}
    while c do
      for name in next, c.get do
        if not seen[name] then seen[name] = true; names[#names + 1] = name end
      end
      c = c.base
    end
    sort(names)
    for _, name in ipairs(names) do
      local ok, value = pcall(function() return v[name] end)
      keys[name] = name
      if ok then out[#out + 1] = item(name, value)
      else out[#out + 1] = { name = name, value = "(" .. tostring(value) .. ")", type = "error", variablesReference = 0 } end
    end
  end
  if mt ~= nil and (first or 0) == 0 then out[#out + 1] = item("[metatable]", mt) end
  return out
end

function D.variables(id, first, count)
  local r = refs[id]
  if not r then return "[]" end
  local out = {}
  if r.kind == "locals" then
    local names, values = localsOf(r.frame.lv + 1)
    for _, name in ipairs(names) do out[#out + 1] = item(name, values[name], name) end
  elseif r.kind == "upvalues" then
    local names, values = upvaluesOf(r.frame.func)
    for _, name in ipairs(names) do out[#out + 1] = item(name, values[name], name) end
  else
    out = childrenOf(r, r.value, first or 0, count)
  end
  if #out == 0 then return "[]" end
  return encode(out)
end

-- An environment for code run in a frame: its locals, then its upvalues, then its globals.
-- Assignments to locals and upvalues are kept in `changed` and written back by the caller.
local function frameEnv(lv, func)
  local _, values, index = localsOf(lv + 1)
  local _, ups, upindex = upvaluesOf(func)
  local globals = (func and getfenv(func)) or _G
  local changed = {}
  local env = setmetatable({}, {
    __index = function(_, k)
      if index[k] then return values[k] end
      if upindex[k] then return ups[k] end
      return globals[k]
    end,
    __newindex = function(_, k, v)
      if index[k] then values[k] = v; changed[k] = true
      elseif upindex[k] then ups[k] = v; setupvalue(func, upindex[k], v)
      else globals[k] = v end
    end,
  })
  return env, changed, values, index
end

local function compile(code)
  local chunk = loadstring("return " .. code, "=(evaluate)")
  if chunk then return chunk end
  local err
  chunk, err = loadstring(code, "=(evaluate)")
  return chunk, err
end

local function pack(...) return select("#", ...), { ... } end

-- Runs code in an environment; true and its results, or false and the message.
local function run(code, env)
  local chunk, err = compile(code)
  if not chunk then return false, 0, { err } end
  setfenv(chunk, env)
  local n, results = pack(xpcall(chunk, function(m) return tostring(m) end))
  if not results[1] then return false, 0, { results[2] } end
  return true, n - 1, { select(2, unpack(results, 1, n)) }
end

local function answer(ok, n, results)
  if not ok then return encode({ error = tostring(results[1]) }) end
  if n == 0 then return encode({ result = "", variablesReference = 0 }) end
  if n == 1 then
    local e = item("", results[1])
    return encode({ result = e.value, type = e.type, variablesReference = e.variablesReference })
  end
  local texts = {}
  for i = 1, n do texts[i] = (describe(results[i])) end
  local e = item("", results)
  return encode({ result = concat(texts, ", "), variablesReference = e.variablesReference })
end

function D.evaluate(fi, code)
  local f = frames[fi]
  if not f then return answer(run(code, _G)) end
  local env, changed, values, index = frameEnv(f.lv + 1, f.func)
  local ok, n, results = run(code, env)
  for k in next, changed do setlocal(f.lv, index[k], values[k]) end
  return answer(ok, n, results)
end

-- In a line hook: the stopped code is the function at level 2.
function D.condition(code)
  local env = frameEnv(2 + 1, getinfo(2, "f").func)
  local ok, n, results = run(code, env)
  if not ok then return "error: " .. tostring(results[1]) end
  return results[1] and "true" or "false"
end

function D.logmessage(template)
  local env = frameEnv(2 + 1, getinfo(2, "f").func)
  return (template:gsub("(%b{})", function(expr)
    local ok, n, results = run(expr:sub(2, -2), env)
    if not ok then return "{" .. tostring(results[1]) .. "}" end
    return n == 0 and "nil" or (type(results[1]) == "string" and results[1] or (describe(results[1])))
  end))
end

function D.setvariable(id, name, code)
  local r = refs[id]
  if not r then return encode({ error = "the variable is no longer there" }) end
  local f = r.frame
  local env = f and frameEnv(f.lv + 1, f.func) or _G
  local ok, n, results = run(code, env)
  if not ok then return encode({ error = tostring(results[1]) }) end
  local v = results[1]
  if r.kind == "locals" then
    local _, _, index = localsOf(f.lv + 1)
    if not index[name] then return encode({ error = "no local " .. name }) end
    setlocal(f.lv, index[name], v)
  elseif r.kind == "upvalues" then
    local _, _, index = upvaluesOf(f.func)
    if not index[name] then return encode({ error = "no upvalue " .. name }) end
    setupvalue(f.func, index[name], v)
  else
    local k = r.keys and r.keys[name]
    if k == nil then return encode({ error = "no entry " .. name }) end
    local set, err = pcall(function() r.value[k] = v end)
    if not set then return encode({ error = tostring(err) }) end
  end
  local e = item(name, v)
  return encode({ value = e.value, type = e.type, variablesReference = e.variablesReference })
end

-- Chunks compiled since the debugger attached: their functions by source (the latest compile of each
-- source), and the sources not yet reported.
local protos, pending, fresh = {}, {}, {}
local function compiled(proto)
  local info = jitutil.funcinfo(proto)
  local src = info.source
  local list = pending[src]
  if not list then list = {}; pending[src] = list end
  list[#list + 1] = proto
  -- A chunk's own function is finished last, after every function inside it.
  if info.linedefined == 0 then
    protos[src], pending[src] = list, nil
    fresh[#fresh + 1] = src
  end
end
if jitutil then jit.attach(compiled, "bc") end


function D.fresh()
  if #fresh == 0 then return "[]" end
  local out = fresh
  fresh = {}
  return encode(out)
end

-- The lines of a source that hold code, from the latest compile of it; "" when it was never compiled.
function D.lines(src)
  local list = protos[src]
  if not list then return "" end
  local set, out = {}, {}
  for _, p in ipairs(list) do
    for pc = 1, jitutil.funcinfo(p).bytecodes - 1 do
      local line = jitutil.funcinfo(p, pc).currentline
      if line and line > 0 and not set[line] then set[line] = true; out[#out + 1] = line end
    end
  end
  sort(out)
  return encode(out)
end

function D.flush() if jit then jit.flush() end end

-- Error stops: errors no script caught (they reach the host's handler), and optionally errors a
-- script's pcall caught.
local rawpcall
local function caught(m) stop("caught", m); return m end
-- A frame event's handler fails: the event stops here and raises the traceback later, which the host's
-- handler then sees again.
local raised
local function uncaught(m, traceback)
  if m == raised then return end
  raised = traceback
  stop("uncaught", m)
end
function D.exceptions(stopUncaught, withPcall)
  bind.onerror = stopUncaught and uncaught or nil
  if withPcall and not rawpcall then
    rawpcall = pcall
    _G.pcall = function(f, ...) return xpcall(f, caught, ...) end
  elseif not withPcall and rawpcall then
    _G.pcall, rawpcall = rawpcall, nil
  end
end

function D.detach()
  if jitutil then jit.attach(compiled) end
  D.exceptions(false, false)
end

return D
""";
}
