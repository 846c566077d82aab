-- Module "pb": protocol buffers by message type, and the raw wire format (require "pb", "pb.buffer", "pb.slice", "pb.conv", "pb.io").

---A set of loaded types with its options; `pb.state` swaps it.
---@class pb.State

---Bytes written with the pack formats (`pb.buffer`).
---@class pb.Buffer
---@operator len: integer
local Buffer = {}
---Empties the buffer, then appends every argument's bytes.
---@param ... string|pb.Buffer|pb.Slice
---@return pb.Buffer
function Buffer:reset(...) end
---Empties the buffer.
function Buffer:delete() end
---Number of bytes written.
---@return integer
function Buffer:len() end
---Appends values by format letters (v d q s c b f F i j u x y I J U X Y, "(" ")" for a length-delimited part, "#" for a length prefix).
---@param fmt string
---@param ... any
---@return pb.Buffer
function Buffer:pack(fmt, ...) end
---The bytes (range i..j, inclusive, negative from the end).
---@param i? integer
---@param j? integer
---@return string
function Buffer:result(i, j) end
---The bytes as hex pairs ("0A 01").
---@param i? integer
---@param j? integer
---@return string
function Buffer:tohex(i, j) end

---Bytes read with the unpack formats through nested views (`pb.slice`).
---@class pb.Slice
---@operator len: integer
local Slice = {}
---Replaces the content (range i..j of data).
---@param data? string|pb.Buffer|pb.Slice
---@param i? integer
---@param j? integer
---@return pb.Slice
function Slice:reset(data, i, j) end
---Empties the slice.
function Slice:delete() end
---Bytes left in the current view.
---@return integer
function Slice:len() end
---Number of views (1 without enter); with n: position, start and end of the n-th view.
---@param n? integer
---@return integer pos
---@return integer? start
---@return integer? stop
function Slice:level(n) end
---Enters the length-delimited value at the cursor, or the range i..j of the current view.
---@param i? integer
---@param j? integer
---@return pb.Slice
function Slice:enter(i, j) end
---Leaves n views (default 1).
---@param n? integer
---@return pb.Slice
---@return integer level
function Slice:leave(n) end
---Reads values by format letters (as pack, plus "@" position, "*" seek, "+" skip); nil past the end.
---@param fmt string
---@param ... integer
---@return any ...
function Slice:unpack(fmt, ...) end
---The bytes left in the view (range i..j of them).
---@param i? integer
---@param j? integer
---@return string
function Slice:result(i, j) end
---The bytes left as hex pairs.
---@param i? integer
---@param j? integer
---@return string
function Slice:tohex(i, j) end

---@class pb
pb = {}
---Loads a serialised FileDescriptorSet (protoc -o output); false, 0 for bytes that are not one.
---@param data string
---@return boolean ok
---@return integer pos
function pb.load(data) end
---Loads a FileDescriptorSet file.
---@param path string
---@return boolean? ok
---@return integer|string pos_or_error
function pb.loadfile(path) end
---Encodes a table as the message type; into the buffer b (returned) when given.
---@param type string
---@param data table
---@param b? pb.Buffer
---@return string|pb.Buffer
function pb.encode(type, data, b) end
---Decodes bytes as the message type (into t when given); raises on malformed bytes.
---@param type string
---@param data? string|pb.Buffer|pb.Slice
---@param t? table
---@return table
function pb.decode(type, data, t) end
---Removes every type, one type, or one field of a type.
---@param type? string
---@param field? string
function pb.clear(type, field) end
---Full name, base name and kind ("message", "enum", "map") of a type; nothing when unknown.
---@param type string
---@return string? name
---@return string? basename
---@return string? kind
function pb.type(type) end
---Iterates name, basename, kind of every loaded type.
---@return fun(): string, string, string
function pb.types() end
---A field of a message (name, number, type, default, label, oneof), or name and value of an enum item; nothing when unknown.
---@param type string
---@param field string|integer
---@return any ...
function pb.field(type, field) end
---Iterates the fields of a message (as pb.field), or the names and values of an enum.
---@param type string
---@return fun(): any
function pb.fields(type) end
---The value of an enum name, or the name of a value.
---@param type string
---@param key string|integer
---@return string|integer|nil
function pb.enum(type, key) end
---The defaults table of a message type; with a second argument (table or nil) sets it and returns the old one.
---@param type string
---@param t? table
---@return table?
function pb.defaults(type, t) end
---The decode hook of a type; with a second argument (function or nil) sets it and returns the old one. Runs under "enable_hooks".
---@param type string
---@param fn? fun(value: any, type: string): any
---@return function?
function pb.hook(type, fn) end
---The encode hook of a type (as pb.hook); runs under "enable_enchooks".
---@param type string
---@param fn? fun(value: any, type: string): any
---@return function?
function pb.encode_hook(type, fn) end
---Sets an option: enum_as_name, enum_as_value, int64_as_number, int64_as_string, int64_as_hexstring, auto_default_values,
---no_default_values, use_default_values, use_default_metatable, encode_default_values, no_encode_default_values,
---decode_default_array, no_decode_default_array, decode_default_message, no_decode_default_message, encode_order,
---no_encode_order, enable_hooks, disable_hooks, enable_enchooks, disable_enchooks.
---@param name string
function pb.option(name) end
---The current state; with an argument sets it (nil: a new empty state) and returns the old one.
---@param st? pb.State
---@return pb.State
function pb.state(st) end
---The pack format letter of a field type name.
---@param type string
---@return string
function pb.typefmt(type) end
---Packs values by format letters into a string.
---@param fmt string
---@param ... any
---@return string
function pb.pack(fmt, ...) end
---Unpacks values by format letters from data.
---@param data string|pb.Buffer|pb.Slice
---@param fmt string
---@param ... integer
---@return any ...
function pb.unpack(data, fmt, ...) end
---Bytes as hex pairs ("0A 01"), range i..j.
---@param data string|pb.Buffer|pb.Slice
---@param i? integer
---@param j? integer
---@return string
function pb.tohex(data, i, j) end
---Hex text (spaces allowed) to bytes.
---@param hex string
---@return string
function pb.fromhex(hex) end
---The bytes of a string, buffer or slice, range i..j.
---@param data string|pb.Buffer|pb.Slice
---@param i? integer
---@param j? integer
---@return string
function pb.result(data, i, j) end

---@class pb.buffer
local buffer = {}
---A new buffer holding the arguments' bytes.
---@param ... string|pb.Buffer|pb.Slice
---@return pb.Buffer
function buffer.new(...) end

---@class pb.slice
local slice = {}
---A new slice over data (range i..j).
---@param data? string|pb.Buffer|pb.Slice
---@param i? integer
---@param j? integer
---@return pb.Slice
function slice.new(data, i, j) end

---Integer and float conversions of the wire format.
---@class pb.conv
local conv = {}
---@param n integer
---@return integer
function conv.encode_int32(n) end
---@param n integer
---@return integer
function conv.decode_int32(n) end
---@param n integer
---@return integer
function conv.encode_uint32(n) end
---@param n integer
---@return integer
function conv.decode_uint32(n) end
---@param n integer
---@return integer
function conv.encode_sint32(n) end
---@param n integer
---@return integer
function conv.decode_sint32(n) end
---@param n integer
---@return integer
function conv.encode_sint64(n) end
---@param n integer
---@return integer
function conv.decode_sint64(n) end
---@param x number
---@return integer
function conv.encode_float(x) end
---@param n integer
---@return number
function conv.decode_float(n) end
---@param x number
---@return integer
function conv.encode_double(x) end
---@param n integer
---@return number
function conv.decode_double(n) end

---Whole files and the standard streams in binary mode.
---@class pb.io
local pbio = {}
---The whole file (standard input without a path); nil, message on failure.
---@param path? string
---@return string?
---@return string? err
function pbio.read(path) end
---Writes the arguments' bytes to standard output.
---@param ... string
---@return boolean?
function pbio.write(...) end
---Writes the arguments' bytes to a file.
---@param path string
---@param ... string
---@return boolean?
---@return string? err
function pbio.dump(path, ...) end
