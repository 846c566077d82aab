---@meta rapidjson

---JSON for Lua: encode, decode, files, JSON pointers and JSON Schema.
---@class rapidjson
---@field _NAME string "rapidjson"
---@field _VERSION string
---@field null lightuserdata Stands for JSON null: what decode gives for null, encoded as null.
local rapidjson = {}

---@class rapidjson.EncodeOptions
---@field pretty? boolean Indent by four spaces, one value per line.
---@field sort_keys? boolean Write object keys in byte order.
---@field empty_table_as_array? boolean Write a table with nothing in it as [] instead of {}.
---@field max_depth? integer Deepest table nesting accepted (default 128); deeper (or a table containing itself) raises.

---Encodes a value as JSON. A table is an array when its metatable's __jsontype is "array", or it has none and #t > 0
---(elements 1..#t, holes as null); otherwise it is an object of its string keys (other keys are skipped).
---Functions, userdata, threads, NaN and infinities raise. Invalid UTF-8 in strings is written as U+FFFD.
---@param value any
---@param option? rapidjson.EncodeOptions
---@return string json
function rapidjson.encode(value, option) end

---Decodes JSON text. Arrays and objects become tables marked by __jsontype metatables; null becomes rapidjson.null.
---@param json string
---@return any value nil when the text is not valid JSON
---@return string? message what is wrong, and the byte offset in parentheses
function rapidjson.decode(json) end

---Decodes a JSON file (a leading byte-order mark is skipped). Raises when the file cannot be opened.
---@param filename string
---@return any value nil when the file is not valid JSON
---@return string? message
function rapidjson.load(filename) end

---Encodes a value into a file. Raises when the value cannot be encoded or the file cannot be opened.
---@param value any
---@param filename string
---@param option? rapidjson.EncodeOptions
---@return boolean success
function rapidjson.dump(value, filename, option) end

---Marks t (or a new table) to be encoded as a JSON object. A table with a metatable of its own keeps it; the
---metatable gets __jsontype = "object".
---@generic T: table
---@param t? T
---@return T
function rapidjson.object(t) end

---Marks t (or a new table) to be encoded as a JSON array. A table with a metatable of its own keeps it; the
---metatable gets __jsontype = "array".
---@generic T: table
---@param t? T
---@return T
function rapidjson.array(t) end

---A JSON document addressed by JSON pointers ("/a/0", "~0" for "~", "~1" for "/").
---@class rapidjson.Document
local Document = {}

---Creates a document, empty (null) or from a Lua value or a JSON text. Raises on malformed text.
---@param value? table|string
---@return rapidjson.Document
function rapidjson.Document(value) end

---Replaces the document with the parsed text.
---@param json string
---@return boolean ok
---@return string? message
function Document:parse(json) end

---The value at the pointer, or default (nil) when there is none.
---@param pointer string
---@param default? any
---@return any
function Document:get(pointer, default) end

---Stores a value at the pointer, creating the objects on the way; "-" appends to an array.
---@param pointer string
---@param value any
function Document:set(pointer, value) end

---The document as JSON text.
---@param option? { pretty?: boolean }
---@return string
function Document:stringify(option) end

---A compiled JSON schema, shared by its validators.
---@class rapidjson.SchemaDocument

---Compiles a schema given as a Document, a Lua table or a JSON text. Raises on an invalid schema.
---@param schema rapidjson.Document|table|string
---@return rapidjson.SchemaDocument
function rapidjson.SchemaDocument(schema) end

---Validates documents against one schema.
---@class rapidjson.SchemaValidator
local SchemaValidator = {}

---@param sd rapidjson.SchemaDocument
---@return rapidjson.SchemaValidator
function rapidjson.SchemaValidator(sd) end

---Checks a document against the schema.
---@param d rapidjson.Document|table|string
---@return boolean valid
---@return string? message the first failure: message, keyword, document and schema locations
function SchemaValidator:validate(d) end

return rapidjson
