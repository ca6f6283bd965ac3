/*
 * Holds the Lua chunk that prepares a state for scripts. The chunk takes an error marker, a print
 * function and a module finder, and returns the table H of builders and helpers. A wrapped bridge
 * function compares its first result with the marker and raises the message that follows, so the
 * error starts in Lua code and not inside a C# frame. The rest replaces globals: os and debug are
 * cut down, load accepts text chunks only, and require looks in loaded, then preload, then asks
 * the module finder.
 */
namespace HostEngine.Lua.Interop;

/// <summary>
/// Lua code run once per runtime: the error-raising wrappers around bridge functions, the
/// metatable builders, and the sandbox (what content scripts may use).
/// </summary>
internal static class Prelude
{
    /// <summary>
    /// Order matters in the chunk: load, debug.traceback and debug.getmetatable are captured as
    /// locals before the globals are replaced, and the loaded table is built afterwards, so
    /// require("os") returns the reduced table. The load wrapper counts its extra arguments because
    /// an explicit nil environment differs from an absent one. A module that returns nil is stored
    /// as whatever it put in loaded itself, or else as true, so it does not run again. In describe,
    /// table keys start at depth 3 and print as {...} unless they have __tostring. Backslashes
    /// reach Lua unchanged in this raw literal, and three quotes in a row would end it.
    /// </summary>
    public const string Source = """
local E, hostPrint, hostRequire = ...
local error, select, type, tostring, setmetatable, rawload = error, select, type, tostring, setmetatable, load
local concat = table.concat
local traceback = debug.traceback
local H = {}

-- A bridge function reports a failure as (E, message); the error is raised here, on the Lua side.
function H.wrap(cf)
  return function(...)
    local r, e = cf(...)
    if r == E then error(e, 2) end
    return r
  end
end
local function check(r, ...)
  if r == E then error((...), 3) end
  return r, ...
end
function H.wrapn(cf)
  return function(...) return check(cf(...)) end
end
function H.index(cname, methods, getters)
  return function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(o)
      if r == E then error(e, 2) end
      return r
    end
    error(cname .. " has no member '" .. tostring(k) .. "'", 2)
  end
end
function H.newindex(cname, setters, getters)
  return function(o, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(o, v)
      if r == E then error(e, 2) end
      return
    end
    if getters[k] ~= nil then error(cname .. "." .. tostring(k) .. " is read-only", 2) end
    error(cname .. " has no member '" .. tostring(k) .. "'", 2)
  end
end
function H.staticindex(cname, getters)
  return function(_, k)
    local g = getters[k]
    if g ~= nil then
      local r, e = g()
      if r == E then error(e, 2) end
      return r
    end
    error(cname .. " has no static member '" .. tostring(k) .. "'", 2)
  end
end
function H.staticnewindex(cname, setters, getters)
  return function(_, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(v)
      if r == E then error(e, 2) end
      return
    end
    if getters[k] ~= nil then error(cname .. "." .. tostring(k) .. " is read-only", 2) end
    error(cname .. " has no static member '" .. tostring(k) .. "'", 2)
  end
end
function H.call(cname, ctor)
  if ctor == nil then
    return function() error(cname .. " has no public constructor", 2) end
  end
  return function(_, ...)
    local r, e = ctor(...)
    if r == E then error(e, 2) end
    return r
  end
end
function H.nsindex(path)
  return function(_, k) error("CS." .. path .. "." .. tostring(k) .. " is not a registered class", 2) end
end
-- An error value as a log line: a string as is, a value with __tostring through it, a plain
-- table as a short dump (its fields, two levels deep), anything else as tostring gives it.
local getmetatable, next, pcall, rawget, sort = debug.getmetatable, next, pcall, rawget, table.sort
local function before(a, b)
  local ta, tb = type(a), type(b)
  if ta ~= tb then return ta < tb end
  if ta == "number" or ta == "string" then return a < b end
  return false
end
local function describe(v, depth)
  local t = type(v)
  if t == "string" then return v end
  local mt = getmetatable(v)
  if t ~= "table" or (mt ~= nil and type(mt) == "table" and mt.__tostring ~= nil) then
    local ok, s = pcall(tostring, v)
    if ok and type(s) == "string" then return s end
    return t .. " (its __tostring failed)"
  end
  if depth > 2 then return "{...}" end
  local keys, n = {}, 0
  for k in next, v do
    n = n + 1
    if n > 32 then break end
    keys[n] = k
  end
  local more = n > 32
  if more then n = 32 end
  pcall(sort, keys, before)
  local parts = {}
  for i = 1, n do
    local k = keys[i]
    local key
    if type(k) == "string" then
      key = k:match("^[%a_][%w_]*$") and k or ("[\"" .. k .. "\"]")
    else
      key = "[" .. describe(k, 3) .. "]"
    end
    local value = rawget(v, k)
    local text = type(value) == "string" and ("\"" .. value .. "\"") or describe(value, depth + 1)
    parts[i] = key .. " = " .. text
  end
  if more then parts[n + 1] = "..." end
  return "{" .. concat(parts, ", ") .. "}"
end
function H.describe(m) return describe(m, 1) end
function H.handler(m)
  return traceback(describe(m, 1), 2)
end
H.udcache = setmetatable({}, { __mode = "v" })
H.refof = setmetatable({}, { __mode = "k" })

-- Sandbox: no files, processes, environment, binary chunks or debug library.
local os_ = os
os = { time = os_.time, clock = os_.clock, date = os_.date }
debug = { traceback = traceback }
io = nil
dofile = nil
loadfile = nil
string.dump = nil
load = function(chunk, name, mode, ...)
  if select("#", ...) > 0 then return rawload(chunk, name, "t", ...) end
  return rawload(chunk, name, "t")
end
local logLine = H.wrap(hostPrint)
print = function(...)
  local n = select("#", ...)
  local t = {}
  for i = 1, n do t[i] = tostring((select(i, ...))) end
  logLine(concat(t, "\t"))
end
local findModule = H.wrap(hostRequire)
local loaded = {
  _G = _G, string = string, table = table, math = math, utf8 = utf8,
  coroutine = coroutine, os = os, debug = debug,
}
local preload = {}
package = { loaded = loaded, preload = preload }
loaded.package = package
function require(name)
  if type(name) ~= "string" then
    error("bad argument #1 to 'require' (string expected, got " .. type(name) .. ")", 2)
  end
  local m = loaded[name]
  if m ~= nil then return m end
  local f = preload[name]
  if f == nil then
    f = findModule(name)
    if f == nil then error("module '" .. name .. "' not found", 2) end
  end
  local r = f(name)
  if r == nil then r = loaded[name] end
  if r == nil then r = true end
  loaded[name] = r
  return r
end
CS = {}
return H
""";
}
