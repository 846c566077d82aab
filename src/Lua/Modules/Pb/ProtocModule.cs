extern alias pbnet;
using Lua.Binding;
using static Lua.Native.LuaNative;
using NetSet = pbnet::Google.Protobuf.Reflection.FileDescriptorSet;

namespace Lua.Modules.Pb;

/// <summary>The "protoc" module: compiles .proto text (protobuf-net.Reflection) into a descriptor set and loads it into "pb".</summary>
internal sealed class ProtocModule
{
    private const string Methods = @"
local M, compile = ...
M.__index = M
M.paths = {}
function M.new() return setmetatable({ paths = {} }, M) end
function M:addpath(path) local p = rawget(self, 'paths') if not p then p = {} rawset(self, 'paths', p) end p[#p + 1] = path end
function M:compile(text, name) return compile(self, text, name) end
function M:load(text, name)
  local bytes = compile(self, text, name)
  local pb = require 'pb'
  local ok, pos, err = pb.load(bytes)
  if not ok then error('protoc: ' .. tostring(err), 2) end
  return true, pos
end
function M:loadfile(path)
  local f, err = io.open(path, 'rb')
  if not f then error('protoc: ' .. err, 2) end
  local text = f:read('a')
  f:close()
  return self:load(text, path:match('[^/]*$'))
end
return M";

    /// <summary>Files loaded so far by name, so later texts can import them.</summary>
    private readonly Dictionary<string, string> loaded = new();

    /// <summary>Opens the module table.</summary>
    public static LuaTable Open(LuaState s)
    {
        var m = new ProtocModule();
        IntPtr L = s.Current;
        lua_newtable(L);
        s.Classes.PushMember(L, new FunctionMember { Name = "protoc.compile", Body = m.Compile });
        LuaState.Load(L, System.Text.Encoding.UTF8.GetBytes(Methods), "=protoc");
        lua_insert(L, -3);
        if (s.PCall(L, 2, 1) != LUA_OK) throw new InvalidOperationException("protoc module failed: " + LuaStrings.Read(L, -1));
        return (LuaTable)s.PopRef(L);
    }

    // compile(self, text, name) -> descriptor set bytes
    private int Compile(LuaState s, IntPtr L)
    {
        string text = LuaStrings.Read(L, 2) ?? throw new LuaScriptError("bad argument #1 to 'compile' (string expected, got " + LuaState.TypeName(L, 2) + ")");
        string name = LuaStrings.Read(L, 3) ?? "<input>.proto";
        var paths = new List<string>();
        if (lua_type(L, 1) == LUA_TTABLE)
        {
            LuaStrings.Push(L, "paths");
            if (lua_rawget(L, 1) == LUA_TTABLE)
                for (long i = 1; i <= (long)lua_rawlen(L, -1); i++)
                {
                    lua_rawgeti(L, -1, i);
                    if (LuaStrings.Read(L, -1) is { } p) paths.Add(p);
                    lua_pop(L, 1);
                }
            lua_pop(L, 1);
        }
        byte[] bytes = CompileText(text, name, paths);
        LuaStrings.PushBytes(L, bytes);
        return 1;
    }

    /// <summary>Parses .proto text (imports from earlier loads or the search paths) into serialised FileDescriptorSet bytes.</summary>
    public byte[] CompileText(string text, string name, IReadOnlyList<string> paths)
    {
        var set = new NetSet { FileSystem = new ImportFiles(loaded, paths) };
        set.AddImportPath(""); // names of earlier loads resolve as given
        foreach (string p in paths) set.AddImportPath(p);
        set.Add(name, true, new StringReader(text));
        set.Process();
        var errors = set.GetErrors().Where(e => e.IsError).ToArray();
        if (errors.Length > 0)
            throw new LuaScriptError(string.Join("; ", errors.Select(e => e.File + ":" + e.LineNumber + ":" + e.ColumnNumber + ": " + e.Message)));
        loaded[name] = text;
        using var ms = new MemoryStream();
        pbnet::ProtoBuf.Serializer.Serialize(ms, set);
        return ms.ToArray();
    }

    /// <summary>Imports: texts loaded earlier by name first, then files under the search paths.</summary>
    private sealed class ImportFiles : pbnet::Google.Protobuf.Reflection.IFileSystem
    {
        private readonly Dictionary<string, string> loaded;
        private readonly IReadOnlyList<string> paths;

        public ImportFiles(Dictionary<string, string> loaded, IReadOnlyList<string> paths)
        {
            this.loaded = loaded;
            this.paths = paths;
        }

        public bool Exists(string path) => loaded.ContainsKey(path) || File.Exists(path);

        public TextReader OpenText(string path) => loaded.TryGetValue(path, out string t) ? new StringReader(t) : File.OpenText(path);
    }
}
