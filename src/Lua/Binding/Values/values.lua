-- Engine value types as plain Lua tables: fields, constructors, constants, methods and
-- operators, all in Lua so that script-side vector math never calls the host.
-- Returns name -> { class = class table, meta = metatable of the values, methods, getters, constants }.
local setmetatable, getmetatable, type, tostring, error = setmetatable, getmetatable, type, tostring, error
local sqrt, abs, min, max, sin, cos, acos, asin, atan, pi = math.sqrt, math.abs, math.min, math.max, math.sin, math.cos, math.acos, math.asin, math.atan, math.pi
local fmt, concat = string.format, table.concat
local DEG, RAD = 180 / pi, pi / 180

local shapes = {}

-- One shape: the metatable of its values (methods, computed read-only properties) and its class
-- table (statics as raw fields, constants made fresh on every read so a script cannot change them).
local function define(name, new)
  local meta, methods, getters, constants, cls = { __name = name }, {}, {}, {}, {}
  meta.__index = function(_, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(_) end
    error("'" .. name .. "' has no member '" .. tostring(k) .. "'", 2)
  end
  meta.__newindex = function(_, k) error("cannot set '" .. tostring(k) .. "' on '" .. name .. "'", 2) end
  -- Locked once the library has filled in the statics (see the end of this file).
  local classMeta = {
    __name = name,
    __call = function(_, ...) return new(...) end,
    __index = function(_, k)
      local c = constants[k]
      if c ~= nil then return c() end
      error("'" .. name .. "' has no member '" .. tostring(k) .. "'", 2)
    end,
    __newindex = function(_, k) error("cannot set '" .. tostring(k) .. "' on '" .. name .. "'", 2) end,
  }
  shapes[name] = { class = cls, meta = meta, methods = methods, getters = getters, constants = constants, classMeta = classMeta }
  return meta, methods, getters, constants, cls
end

local function expect(v, meta, name, what)
  if getmetatable(v) ~= meta then error("bad argument to '" .. name .. "' (" .. what .. " expected, got " .. type(v) .. ")", 3) end
end

-- The vectors share one source, expanded per component list: "$(a.@ + b.@)" becomes
-- "a.x + b.x, a.y + b.y", "$+(...)" joins with " + " and "$;(...)" with "; ".
local VECTOR = [[
local meta, methods, getters, constants, cls, name, expect = ...
local setmetatable, getmetatable, type, sqrt, min, max, acos, fmt, DEG = setmetatable, getmetatable, type, math.sqrt, math.min, math.max, math.acos, string.format, 180 / math.pi
local function new($(@)) return setmetatable({ $(@ = @ or 0) }, meta) end
local function dot(a, b) return $+(a.@ * b.@) end
local function scalar(v, op)
  if type(v) ~= "number" and getmetatable(v) ~= meta then error("bad operand to '" .. name .. " " .. op .. "' (number or " .. name .. " expected, got " .. type(v) .. ")", 3) end
end
meta.__add = function(a, b) expect(a, meta, name .. " +", name) expect(b, meta, name .. " +", name) return new($(a.@ + b.@)) end
meta.__sub = function(a, b) expect(a, meta, name .. " -", name) expect(b, meta, name .. " -", name) return new($(a.@ - b.@)) end
meta.__mul = function(a, b)
  scalar(a, "*") scalar(b, "*")
  if type(a) == "number" then return new($(a * b.@)) end
  if type(b) == "number" then return new($(a.@ * b)) end
  return new($(a.@ * b.@))
end
meta.__div = function(a, b)
  expect(a, meta, name .. " /", name) scalar(b, "/")
  if type(b) == "number" then return new($(a.@ / b)) end
  return new($(a.@ / b.@))
end
meta.__unm = function(a) return new($(-a.@)) end
meta.__eq = function(a, b) return getmetatable(a) == meta and getmetatable(b) == meta and $+((a.@ - b.@) ^ 2) < 1e-10 end
meta.__tostring = function(a) return fmt("($(%.7g))", $(a.@)) end
function getters.sqrMagnitude(a) return $+(a.@ * a.@) end
function getters.magnitude(a) return sqrt($+(a.@ * a.@)) end
function getters.normalized(a)
  local m = sqrt($+(a.@ * a.@))
  if m > 1e-5 then return new($(a.@ / m)) end
  return new()
end
function methods.Set(a, $(@)) $;(a.@ = @ or 0) return a end
function methods.Clone(a) return new($(a.@)) end
function methods.Normalize(a)
  local m = sqrt($+(a.@ * a.@))
  if m > 1e-5 then $;(a.@ = a.@ / m) else $;(a.@ = 0) end
  return a
end
cls.Dot = dot
function cls.Distance(a, b) return sqrt($+((a.@ - b.@) ^ 2)) end
function cls.Lerp(a, b, t) t = t < 0 and 0 or t > 1 and 1 or t return new($(a.@ + (b.@ - a.@) * t)) end
function cls.LerpUnclamped(a, b, t) return new($(a.@ + (b.@ - a.@) * t)) end
function cls.Scale(a, b) return new($(a.@ * b.@)) end
function cls.Min(a, b) return new($(min(a.@, b.@))) end
function cls.Max(a, b) return new($(max(a.@, b.@))) end
function cls.Normalize(a) return getters.normalized(a) end
function cls.ClampMagnitude(a, maxLength)
  local m2 = dot(a, a)
  if m2 > maxLength * maxLength then local f = maxLength / sqrt(m2) return new($(a.@ * f)) end
  return new($(a.@))
end
function cls.MoveTowards(a, b, maxDelta)
  local d = sqrt($+((b.@ - a.@) ^ 2))
  if d <= maxDelta or d == 0 then return new($(b.@)) end
  local f = maxDelta / d
  return new($(a.@ + (b.@ - a.@) * f))
end
function cls.Angle(a, b)
  local d = sqrt(dot(a, a) * dot(b, b))
  if d < 1e-15 then return 0 end
  local c = dot(a, b) / d
  return acos(c < -1 and -1 or c > 1 and 1 or c) * DEG
end
constants.zero = function() return new() end
constants.one = function() return new($(1)) end
return new
]]

local SEPARATORS = { [""] = ", ", ["+"] = " + ", [";"] = "; " }

local function expand(src, keys)
  return (src:gsub("%$([+;]?)(%b())", function(sep, body)
    body = body:sub(2, -2)
    local parts = {}
    for i, k in ipairs(keys) do parts[i] = body:gsub("@", k) end
    return concat(parts, SEPARATORS[sep])
  end))
end

local function vector(name, keys)
  local new
  local meta, methods, getters, constants, cls = define(name, function(...) return new(...) end)
  new = assert(load(expand(VECTOR, keys), "=" .. name))(meta, methods, getters, constants, cls, name, expect)
  return new, meta, methods, getters, constants, cls
end

local V2, V2meta, _, _, V2constants = vector("Vector2", { "x", "y" })
V2constants.up = function() return V2(0, 1) end
V2constants.down = function() return V2(0, -1) end
V2constants.left = function() return V2(-1, 0) end
V2constants.right = function() return V2(1, 0) end

local V3, V3meta, _, _, V3constants, V3class = vector("Vector3", { "x", "y", "z" })
V3constants.up = function() return V3(0, 1, 0) end
V3constants.down = function() return V3(0, -1, 0) end
V3constants.left = function() return V3(-1, 0, 0) end
V3constants.right = function() return V3(1, 0, 0) end
V3constants.forward = function() return V3(0, 0, 1) end
V3constants.back = function() return V3(0, 0, -1) end
function V3class.Cross(a, b) return V3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
local V3dot = V3class.Dot

vector("Vector4", { "x", "y", "z", "w" })

-- Quaternions: Hamilton product as System.Numerics multiplies, q * v rotates a Vector3, Euler angles in
-- degrees in the engine's order (z, then x, then y).
do
  local new
  local meta, methods, getters, constants, cls = define("Quaternion", function(...) return new(...) end)
  new = function(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, meta) end
  local function mul(a, b)
    return new(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
               a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
               a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
               a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
  end
  local function rotate(q, v)
    local x2, y2, z2 = q.x + q.x, q.y + q.y, q.z + q.z
    local wx, wy, wz, xx, xy, xz, yy, yz, zz = q.w * x2, q.w * y2, q.w * z2, q.x * x2, q.x * y2, q.x * z2, q.y * y2, q.y * z2, q.z * z2
    return V3(v.x * (1 - yy - zz) + v.y * (xy - wz) + v.z * (xz + wy),
              v.x * (xy + wz) + v.y * (1 - xx - zz) + v.z * (yz - wx),
              v.x * (xz - wy) + v.y * (yz + wx) + v.z * (1 - xx - yy))
  end
  local function dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
  local function normalized(a)
    local m = sqrt(dot(a, a))
    if m < 1e-15 then return new(0, 0, 0, 1) end
    return new(a.x / m, a.y / m, a.z / m, a.w / m)
  end
  local function euler(x, y, z)
    if type(x) == "table" then x, y, z = x.x, x.y, x.z end
    local hp, hy, hr = x * RAD / 2, y * RAD / 2, z * RAD / 2
    local sp, cp, sy, cy, sr, cr = sin(hp), cos(hp), sin(hy), cos(hy), sin(hr), cos(hr)
    return new(cy * sp * cr + sy * cp * sr, sy * cp * cr - cy * sp * sr, cy * cp * sr - sy * sp * cr, cy * cp * cr + sy * sp * sr)
  end
  meta.__mul = function(a, b)
    expect(a, meta, "Quaternion *", "Quaternion")
    local mb = getmetatable(b)
    if mb == meta then return mul(a, b) end
    if mb == V3meta then return rotate(a, b) end
    error("bad operand to 'Quaternion *' (Quaternion or Vector3 expected, got " .. type(b) .. ")", 2)
  end
  meta.__eq = function(a, b) return getmetatable(a) == meta and getmetatable(b) == meta and dot(a, b) > 0.999999 end
  meta.__tostring = function(a) return fmt("(%.7g, %.7g, %.7g, %.7g)", a.x, a.y, a.z, a.w) end
  getters.normalized = normalized
  function getters.eulerAngles(q)
    local sx = 2 * (q.w * q.x - q.y * q.z)
    local x = abs(sx) >= 1 and (sx < 0 and -pi / 2 or pi / 2) or asin(sx)
    local y = atan(2 * (q.w * q.y + q.x * q.z), 1 - 2 * (q.x * q.x + q.y * q.y))
    local z = atan(2 * (q.w * q.z + q.x * q.y), 1 - 2 * (q.x * q.x + q.z * q.z))
    local function wrap(a) a = a * DEG return a < 0 and a + 360 or a end
    return V3(wrap(x), wrap(y), wrap(z))
  end
  function methods.Set(q, x, y, z, w) q.x, q.y, q.z, q.w = x or 0, y or 0, z or 0, w or 0 return q end
  function methods.Clone(q) return new(q.x, q.y, q.z, q.w) end
  function methods.Normalize(q)
    local n = normalized(q)
    q.x, q.y, q.z, q.w = n.x, n.y, n.z, n.w
    return q
  end
  cls.Dot = dot
  cls.Euler = euler
  function cls.AngleAxis(angle, axis)
    local m = sqrt(V3dot(axis, axis))
    if m < 1e-15 then return new(0, 0, 0, 1) end
    local h = angle * RAD / 2
    local s = sin(h) / m
    return new(axis.x * s, axis.y * s, axis.z * s, cos(h))
  end
  function cls.Inverse(q)
    local n = dot(q, q)
    if n < 1e-30 then return new(0, 0, 0, 0) end
    return new(-q.x / n, -q.y / n, -q.z / n, q.w / n)
  end
  function cls.Angle(a, b)
    local d = abs(dot(normalized(a), normalized(b)))
    return d >= 1 and 0 or acos(d) * 2 * DEG
  end
  function cls.Lerp(a, b, t)
    t = t < 0 and 0 or t > 1 and 1 or t
    local s = dot(a, b) < 0 and -1 or 1
    return normalized(new(a.x + (s * b.x - a.x) * t, a.y + (s * b.y - a.y) * t, a.z + (s * b.z - a.z) * t, a.w + (s * b.w - a.w) * t))
  end
  function cls.Slerp(a, b, t)
    t = t < 0 and 0 or t > 1 and 1 or t
    local c, s = dot(a, b), 1
    if c < 0 then c, s = -c, -1 end
    if c > 0.9995 then return cls.Lerp(a, new(s * b.x, s * b.y, s * b.z, s * b.w), t) end
    local th = acos(c)
    local wa, wb = sin((1 - t) * th) / sin(th), s * sin(t * th) / sin(th)
    return new(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb)
  end
  constants.identity = function() return new(0, 0, 0, 1) end
end

-- Colours: components 0..1, alpha 1 unless given; * multiplies component-wise or by a number.
do
  local new
  local meta, methods, getters, constants, cls = define("Color", function(...) return new(...) end)
  new = function(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, meta) end
  meta.__add = function(x, y) expect(x, meta, "Color +", "Color") expect(y, meta, "Color +", "Color") return new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
  meta.__sub = function(x, y) expect(x, meta, "Color -", "Color") expect(y, meta, "Color -", "Color") return new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
  meta.__mul = function(x, y)
    if type(x) == "number" then x, y = y, x end
    expect(x, meta, "Color *", "Color")
    if type(y) == "number" then return new(x.r * y, x.g * y, x.b * y, x.a * y) end
    expect(y, meta, "Color *", "Color or number")
    return new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
  end
  meta.__div = function(x, y)
    expect(x, meta, "Color /", "Color")
    if type(y) ~= "number" then error("bad operand to 'Color /' (number expected, got " .. type(y) .. ")", 2) end
    return new(x.r / y, x.g / y, x.b / y, x.a / y)
  end
  meta.__eq = function(x, y)
    return getmetatable(x) == meta and getmetatable(y) == meta and (x.r - y.r) ^ 2 + (x.g - y.g) ^ 2 + (x.b - y.b) ^ 2 + (x.a - y.a) ^ 2 < 1e-10
  end
  meta.__tostring = function(c) return fmt("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end
  function getters.grayscale(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end
  function methods.Set(c, r, g, b, a) c.r, c.g, c.b, c.a = r or 0, g or 0, b or 0, a or 1 return c end
  function methods.Clone(c) return new(c.r, c.g, c.b, c.a) end
  function cls.Lerp(x, y, t)
    t = t < 0 and 0 or t > 1 and 1 or t
    return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
  end
  local named = {
    white = { 1, 1, 1, 1 }, black = { 0, 0, 0, 1 }, clear = { 0, 0, 0, 0 }, red = { 1, 0, 0, 1 }, green = { 0, 1, 0, 1 },
    blue = { 0, 0, 1, 1 }, gray = { 0.5, 0.5, 0.5, 1 }, grey = { 0.5, 0.5, 0.5, 1 }, yellow = { 1, 0.92, 0.016, 1 },
    cyan = { 0, 1, 1, 1 }, magenta = { 1, 0, 1, 1 },
  }
  for k, c in pairs(named) do constants[k] = function() return new(c[1], c[2], c[3], c[4]) end end
end

-- Rectangles: the minimum corner and the size.
do
  local new
  local meta, methods, getters, constants, cls = define("Rect", function(...) return new(...) end)
  new = function(x, y, width, height) return setmetatable({ x = x or 0, y = y or 0, width = width or 0, height = height or 0 }, meta) end
  meta.__eq = function(a, b)
    return getmetatable(a) == meta and getmetatable(b) == meta and a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height
  end
  meta.__tostring = function(r) return fmt("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end
  function getters.xMin(r) return r.x end
  function getters.yMin(r) return r.y end
  function getters.xMax(r) return r.x + r.width end
  function getters.yMax(r) return r.y + r.height end
  function getters.position(r) return V2(r.x, r.y) end
  function getters.size(r) return V2(r.width, r.height) end
  function getters.center(r) return V2(r.x + r.width / 2, r.y + r.height / 2) end
  function methods.Contains(r, p) return p.x >= r.x and p.x <= r.x + r.width and p.y >= r.y and p.y <= r.y + r.height end
  function methods.Overlaps(r, o) return o.x + o.width > r.x and o.x < r.x + r.width and o.y + o.height > r.y and o.y < r.y + r.height end
  function methods.Set(r, x, y, width, height) r.x, r.y, r.width, r.height = x or 0, y or 0, width or 0, height or 0 return r end
  function methods.Clone(r) return new(r.x, r.y, r.width, r.height) end
  function cls.MinMaxRect(xmin, ymin, xmax, ymax) return new(xmin, ymin, xmax - xmin, ymax - ymin) end
  constants.zero = function() return new() end
end

local function normalized3(v)
  local m = sqrt(V3dot(v, v))
  if m > 1e-5 then return V3(v.x / m, v.y / m, v.z / m) end
  return V3()
end

-- Planes: dot(normal, p) + distance = 0; the normal is normalised. Plane(normal, d) or Plane(normal, pointOnPlane).
do
  local new
  local meta, methods, getters, constants, cls = define("Plane", function(...) return new(...) end)
  new = function(normal, d)
    local n = normal and normalized3(normal) or V3()
    if type(d) == "table" then d = -V3dot(n, d) end
    return setmetatable({ normal = n, distance = d or 0 }, meta)
  end
  meta.__eq = function(a, b) return getmetatable(a) == meta and getmetatable(b) == meta and a.normal == b.normal and abs(a.distance - b.distance) < 1e-5 end
  meta.__tostring = function(p) return fmt("(normal:%s, distance:%.7g)", tostring(p.normal), p.distance) end
  function methods.GetDistanceToPoint(p, point) return V3dot(p.normal, point) + p.distance end
  function methods.GetSide(p, point) return V3dot(p.normal, point) + p.distance > 0 end
  function methods.ClosestPointOnPlane(p, point)
    local d = V3dot(p.normal, point) + p.distance
    return V3(point.x - p.normal.x * d, point.y - p.normal.y * d, point.z - p.normal.z * d)
  end
  -- true and the distance along the ray when it meets the plane in front of its origin.
  function methods.Raycast(p, ray)
    local along = V3dot(ray.direction, p.normal)
    local toPlane = -V3dot(ray.origin, p.normal) - p.distance
    if abs(along) < 1e-15 then return false, 0 end
    local enter = toPlane / along
    return enter > 0, enter
  end
  function methods.Clone(p) return setmetatable({ normal = V3(p.normal.x, p.normal.y, p.normal.z), distance = p.distance }, meta) end
end

-- Rays: an origin and a normalised direction.
do
  local new
  local meta, methods, getters, constants, cls = define("Ray", function(...) return new(...) end)
  new = function(origin, direction)
    local o = origin and V3(origin.x, origin.y, origin.z) or V3()
    return setmetatable({ origin = o, direction = direction and normalized3(direction) or V3() }, meta)
  end
  meta.__eq = function(a, b) return getmetatable(a) == meta and getmetatable(b) == meta and a.origin == b.origin and a.direction == b.direction end
  meta.__tostring = function(r) return fmt("(origin:%s, direction:%s)", tostring(r.origin), tostring(r.direction)) end
  function methods.GetPoint(r, distance)
    return V3(r.origin.x + r.direction.x * distance, r.origin.y + r.direction.y * distance, r.origin.z + r.direction.z * distance)
  end
  function methods.Clone(r) return new(r.origin, r.direction) end
end

-- Bounds: an axis-aligned box as centre and extents (half the size). Bounds(center, size).
do
  local new
  local meta, methods, getters, constants, cls = define("Bounds", function(...) return new(...) end)
  new = function(center, size)
    local c = center and V3(center.x, center.y, center.z) or V3()
    local e = size and V3(size.x / 2, size.y / 2, size.z / 2) or V3()
    return setmetatable({ center = c, extents = e }, meta)
  end
  meta.__eq = function(a, b) return getmetatable(a) == meta and getmetatable(b) == meta and a.center == b.center and a.extents == b.extents end
  meta.__tostring = function(b) return fmt("(center:%s, extents:%s)", tostring(b.center), tostring(b.extents)) end
  function getters.size(b) return V3(b.extents.x * 2, b.extents.y * 2, b.extents.z * 2) end
  function getters.min(b) local c, e = b.center, b.extents return V3(c.x - e.x, c.y - e.y, c.z - e.z) end
  function getters.max(b) local c, e = b.center, b.extents return V3(c.x + e.x, c.y + e.y, c.z + e.z) end
  function methods.Contains(b, p)
    local c, e = b.center, b.extents
    return abs(p.x - c.x) <= e.x and abs(p.y - c.y) <= e.y and abs(p.z - c.z) <= e.z
  end
  function methods.Intersects(b, o)
    local c, e, oc, oe = b.center, b.extents, o.center, o.extents
    return abs(c.x - oc.x) <= e.x + oe.x and abs(c.y - oc.y) <= e.y + oe.y and abs(c.z - oc.z) <= e.z + oe.z
  end
  function methods.SetMinMax(b, lo, hi)
    b.center = V3((lo.x + hi.x) / 2, (lo.y + hi.y) / 2, (lo.z + hi.z) / 2)
    b.extents = V3((hi.x - lo.x) / 2, (hi.y - lo.y) / 2, (hi.z - lo.z) / 2)
    return b
  end
  function methods.Encapsulate(b, p)
    local lo, hi = getters.min(b), getters.max(b)
    return methods.SetMinMax(b, V3(min(lo.x, p.x), min(lo.y, p.y), min(lo.z, p.z)), V3(max(hi.x, p.x), max(hi.y, p.y), max(hi.z, p.z)))
  end
  function methods.Expand(b, amount)
    local h = amount / 2
    b.extents = V3(b.extents.x + h, b.extents.y + h, b.extents.z + h)
    return b
  end
  function methods.Clone(b) return setmetatable({ center = V3(b.center.x, b.center.y, b.center.z), extents = V3(b.extents.x, b.extents.y, b.extents.z) }, meta) end
end

for _, shape in pairs(shapes) do
  setmetatable(shape.class, shape.classMeta)
  shape.classMeta = nil
end

return shapes
