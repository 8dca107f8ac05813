-- Builds the metatables of bound classes from tables of C# functions made by the binder: one
-- metatable per instance type and one per class table. Returns its two builders by name.
local type, tostring, error, setmetatable, rawget, next, pairs = type, tostring, error, setmetatable, rawget, next, pairs

-- Instance metatable: methods first (a plain table lookup), then property getters, then the
-- indexer for keys that are not member names.
local function build_instance(spec)
  local name, methods, getters, setters = spec.name, spec.methods, spec.getters, spec.setters
  local iget, iset, snapshot = spec.index_get, spec.index_set, spec.snapshot
  local mt = { __name = name, __gc = spec.gc, __tostring = spec.tostring, __len = spec.len, __call = spec.call }
  for event, f in pairs(spec.operators) do mt[event] = f end
  if snapshot ~= nil then
    -- pairs() over a C# collection walks a snapshot table: 0-based indices or dictionary keys.
    mt.__pairs = function(self) return next, snapshot(self), nil end
  end
  if iget == nil and next(getters) == nil then
    -- Only methods: a plain table lookup, no metamethod call per access.
    mt.__index = methods
  elseif iget == nil then
    mt.__index = function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then return g(self) end
      return nil
    end
  else
    mt.__index = function(self, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then return g(self) end
      return iget(self, k)
    end
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    if iset ~= nil then return iset(self, k, v) end
    error("cannot set '" .. tostring(k) .. "' on " .. name, 2)
  end
  return mt
end

local function build_class(spec)
  local cls, name, getters, setters, ctor = spec.class, spec.name, spec.getters, spec.setters, spec.ctor
  setmetatable(cls, {
    __name = name,
    __index = function(_, k)
      local g = getters[k]
      if g ~= nil then return g() end
      return nil
    end,
    __newindex = function(_, k, v)
      local s = setters[k]
      if s ~= nil then return s(v) end
      error("cannot set '" .. tostring(k) .. "' on " .. name, 2)
    end,
    __call = ctor and function(_, ...) return ctor(...) end or nil,
  })
  return cls
end

return { build_instance = build_instance, build_class = build_class }
