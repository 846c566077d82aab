-- Module "protoc": .proto text to descriptors, loaded into "pb". The module itself is also a compiler object.

---@alias protoc.Handler boolean|string|fun(self: protoc, name: string): any

---@class protoc
---@field paths string[] folders searched for imports and files
---@field loaded table<string, table> parsed files by name (FileDescriptorProto tables)
---@field typemap table<string, "message"|"enum"> full type names of the parsed files
---@field include_imports? boolean compile output carries the imported files too
---@field unknown_import? protoc.Handler true, a Lua pattern of accepted names, or fn(self, name) returning proto text, a descriptor table or true
---@field unknown_type? protoc.Handler true, a Lua pattern of accepted names, or fn(self, name) returning the type's full name
protoc = {}
---A new compiler object.
---@return protoc
function protoc.new() end
---Loads the google.protobuf types (descriptor.proto and the well-known types) into pb again.
---@return boolean
function protoc.reload() end
---Forgets the parsed files and types.
---@return protoc
function protoc:reset() end
---Adds a folder searched for imports.
---@param path string
function protoc:addpath(path) end
---Parses text to a FileDescriptorProto table.
---@param text string
---@param name? string
---@return table
function protoc:parse(text, name) end
---Parses a file to a FileDescriptorProto table.
---@param path string
---@return table
function protoc:parsefile(path) end
---Compiles text to a serialised FileDescriptorSet.
---@param text string
---@param name? string
---@return string
function protoc:compile(text, name) end
---Compiles a file to a serialised FileDescriptorSet.
---@param path string
---@return string
function protoc:compilefile(path) end
---Compiles text and loads it into pb.
---@param text string
---@param name? string
---@return boolean ok
---@return integer pos
function protoc:load(text, name) end
---Compiles a file and loads it into pb.
---@param path string
---@return boolean ok
---@return integer pos
function protoc:loadfile(path) end
---The full name and kind of a type name as written in scope (a dotted package or message name).
---@param name string
---@param scope? string
---@return string? fullname
---@return "message"|"enum"|nil kind
function protoc:resolve(name, scope) end
---Raises a protoc error.
---@param msg string
function protoc:error(msg) end
