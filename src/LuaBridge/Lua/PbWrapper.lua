-- Wraps a pb function where C# cannot raise Lua errors itself (no raising trampoline): the function
-- returns the error marker E and the error value, which is raised unchanged (pb has put the caller's
-- position in its own messages already; a hook's error keeps its own). Every result passes through.
local E, error, select = ...

local function check(...)
  if ... == E then error((select(2, ...)), 0) end
  return ...
end

return function(f) return function(...) return check(f(...)) end end
