-- The helpers every call between C# and Lua goes through. Loaded once per state with the error
-- marker E, a light userdata that bound C# functions return (with the message) instead of raising:
-- a C# function never raises a Lua error itself, since a longjmp over managed frames is fatal.
local E = ...
local error, type, tostring, traceback = error, type, tostring, debug.traceback
local getmetatable, rawget = debug.getmetatable, rawget

-- Message handler of C#'s protected calls: keeps the traceback where the error was raised.
local last_traceback
local function handler(e)
  last_traceback = traceback(nil, 2)
  return e
end

local function take_traceback()
  local t = last_traceback
  last_traceback = nil
  return t
end

-- Wrappers that turn a bound function's error marker into a Lua error raised at the caller, by how
-- many results the function gives (none, one, any number).
local function check(a, ...)
  if a == E then error((...), 2) end
  return a, ...
end
local function wrap_none(f) return function(...) local a, b = f(...) if a == E then error(b, 2) end end end
local function wrap_one(f) return function(...) local a, b = f(...) if a == E then error(b, 2) end return a end end
local function wrap_any(f) return function(...) return check(f(...)) end end

-- What may run metamethods, run under protection from C#.
local function get_field(t, k) return t[k] end
local function set_field(t, k, v) t[k] = v end
local function call_method(t, k, ...) return t[k](t, ...) end
local function call_field(t, k, ...) return t[k](...) end

-- Error values without __tostring are described by the caller, as the standalone lua does.
local function error_text(v)
  local t = type(v)
  if t == "number" or t == "boolean" then return tostring(v) end
  local mt = getmetatable(v)
  if mt ~= nil and rawget(mt, "__tostring") ~= nil then return tostring(v) end
  return nil
end

return {
  handler = handler,
  take_traceback = take_traceback,
  error_text = error_text,
  get_field = get_field,
  set_field = set_field,
  call_method = call_method,
  call_field = call_field,
  wrap_none = wrap_none,
  wrap_one = wrap_one,
  wrap_any = wrap_any,
}
