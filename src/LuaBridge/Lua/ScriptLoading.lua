-- Scripts come from the state's script loader only: loadfile, dofile and require read through
-- read_script (C#), which gives the source (already without a first '#' line) and its chunk name,
-- or nil and the loader's error text. The disk and native modules are never searched.
local E, read_script = ...
local error, load = error, load

local function read(name)
  local source, chunk = read_script(name)
  if source == E then error(chunk, 3) end
  return source, chunk
end

local function loadfile(name, mode, env)
  local source, chunk = read(name)
  if source == nil then return nil, chunk end
  if env ~= nil then return load(source, chunk, "t", env) end
  return load(source, chunk, "t")
end

local function dofile(name)
  local f, err = loadfile(name)
  if f == nil then error(err, 2) end
  return f()
end

local function searcher(name)
  local source, chunk = read(name)
  if source == nil then return chunk end
  local f, err = load(source, chunk, "t")
  if f == nil then error("error loading module '" .. name .. "':\n\t" .. err, 2) end
  return f, chunk
end

local searchers = package.searchers
searchers[2] = searcher
for i = #searchers, 3, -1 do searchers[i] = nil end
package.path, package.cpath = "", ""
_G.loadfile, _G.dofile = loadfile, dofile
