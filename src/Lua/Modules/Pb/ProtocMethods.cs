namespace Lua.Modules.Pb;

/// <summary>The Lua side of "protoc": compiler objects, their options and methods over the host compile.</summary>
internal sealed partial class ProtocModule
{
    private const string Methods = @"
local M, compile, reload = ...
local pb = require 'pb'
M.__index = M
M.paths = {}
M.loaded = {}
M.typemap = {}
M.reload = reload

function M.new() return setmetatable({ paths = {}, loaded = {}, typemap = {} }, M) end

function M:reset()
  rawset(self, 'loaded', {})
  rawset(self, 'typemap', {})
  return self
end

function M:addpath(path)
  local p = rawget(self, 'paths')
  if not p then p = {} rawset(self, 'paths', p) end
  p[#p + 1] = path
end

-- unknown_import / unknown_type: true (accept all), a Lua pattern (accept matching names) or a function(self, name).
local function handler(v)
  if v == true then return function() return true end end
  if type(v) == 'string' then return function(_, name) return name:match(v) ~= nil end end
  if type(v) == 'function' then return v end
  return nil
end

local function note(self, name, info)
  local loaded, typemap = rawget(self, 'loaded') or M.loaded, rawget(self, 'typemap') or M.typemap
  loaded[name] = info
  local prefix = info.package and info.package ~= '' and '.' .. info.package or ''
  local function walk(scope, list, kind)
    for _, t in ipairs(list or {}) do
      local full = scope .. '.' .. t.name
      typemap[full] = kind
      if kind == 'message' then walk(full, t.nested_type, 'message') walk(full, t.enum_type, 'enum') end
    end
  end
  walk(prefix, info.message_type, 'message')
  walk(prefix, info.enum_type, 'enum')
end

local function run(self, arg, name, isfile, mode)
  local bytes, info = compile(self, arg, name, isfile, handler(self.unknown_import), handler(self.unknown_type),
                              self.include_imports, self.paths, mode)
  if mode == 'parse' then info = bytes end
  note(self, isfile and arg or name or '<input>', info)
  if mode == 'parse' then return info end
  return bytes
end

function M:parse(text, name) return run(self, text, name, false, 'parse') end
function M:parsefile(path) return run(self, path, nil, true, 'parse') end
function M:compile(text, name) return run(self, text, name, false, 'compile') end
function M:compilefile(path) return run(self, path, nil, true, 'compile') end

function M:load(text, name)
  local ok, pos = pb.load(self:compile(text, name))
  if not ok then error('protoc: pb.load refused the compiled schema', 2) end
  return true, pos
end

function M:loadfile(path)
  local ok, pos = pb.load(self:compilefile(path))
  if not ok then error('protoc: pb.load refused the compiled schema', 2) end
  return true, pos
end

-- The full name and kind of a type as written in scope (a dotted package or message name), by protobuf's rules.
function M:resolve(name, scope)
  local typemap = rawget(self, 'typemap') or M.typemap
  if name:sub(1, 1) == '.' then return typemap[name] and name, typemap[name] end
  scope = scope and scope ~= '' and '.' .. scope:gsub('^%.', '') or ''
  while true do
    local full = scope .. '.' .. name
    if typemap[full] then return full, typemap[full] end
    if scope == '' then return nil end
    scope = scope:match('^(.*)%.[^.]*$') or ''
  end
end

function M:error(msg) error('protoc: ' .. tostring(msg), 2) end

return M";
}
