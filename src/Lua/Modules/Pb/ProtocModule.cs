extern alias pbnet;
using System.Text.RegularExpressions;
using Google.Protobuf;
using Lua.Binding;
using static Lua.Native.LuaNative;
using NetFile = pbnet::Google.Protobuf.Reflection.FileDescriptorProto;
using NetSet = pbnet::Google.Protobuf.Reflection.FileDescriptorSet;

namespace Lua.Modules.Pb;

/// <summary>The "protoc" module: compiles .proto text (protobuf-net.Reflection) into descriptors and loads them into "pb".</summary>
internal sealed partial class ProtocModule
{
    private static readonly Regex ImportLine = new(@"\bimport\s+(?:public\s+|weak\s+)?[""']([^""']+)[""']", RegexOptions.Compiled);

    /// <summary>Texts compiled so far by name, so later texts can import them.</summary>
    private readonly Dictionary<string, string> texts = new();
    private readonly PbModule pb;
    private readonly PbState descriptors = new(); // google.protobuf types for parse / compile, apart from the scripts' state

    private ProtocModule(PbModule pb)
    {
        this.pb = pb;
        descriptors.Options.EnumAsName = false;
        PbModule.Load(descriptors, GoogleTypes.SetBytes);
    }

    /// <summary>Opens the module table, loading the google.protobuf types into pb as protoc does.</summary>
    public static LuaTable Open(LuaState s)
    {
        var m = new ProtocModule(PbModule.For(s));
        IntPtr L = s.Current;
        lua_newtable(L);
        s.Classes.PushMember(L, new FunctionMember { Name = "protoc.compile", Body = m.pb.Guard(m.Compile) });
        s.Classes.PushMember(L, new FunctionMember { Name = "protoc.reload", Body = m.pb.Guard(m.Reload) });
        LuaState.Load(L, System.Text.Encoding.UTF8.GetBytes(Methods), "=protoc");
        lua_insert(L, -4);
        if (s.PCall(L, 3, 1) != LUA_OK) throw new InvalidOperationException("protoc module failed: " + LuaStrings.Read(L, -1));
        m.pb.Load(GoogleTypes.SetBytes);
        return (LuaTable)s.PopRef(L);
    }

    private int Reload(LuaState s, IntPtr L)
    {
        pb.Load(GoogleTypes.SetBytes);
        lua_pushboolean(L, 1);
        return 1;
    }

    // compile(self, text or path, name, isFile, import handler, type handler, include imports, paths, mode) ->
    // mode "parse": the file's descriptor table; else the descriptor set bytes. Both also give the parsed table.
    private int Compile(LuaState s, IntPtr L)
    {
        var job = new Job(this, s, L);
        bool isFile = lua_toboolean(L, 4) != 0;
        string arg = LuaStrings.Read(L, 2) ?? throw new PbException(ModuleBuilder.BadArgument(L, 2, isFile ? "compilefile" : "compile", "string"));
        string name = isFile ? Path.GetFileName(arg) : LuaStrings.Read(L, 3) ?? "<input>";
        string text = isFile ? job.ReadFile(arg) ?? throw new PbException("protoc: cannot open file '" + arg + "'") : arg;
        if (isFile && Path.GetDirectoryName(arg) is { Length: > 0 } dir) job.AddPath(dir); // its imports are found beside it
        bool parse = LuaStrings.Read(L, 9) == "parse";
        (byte[] fileBytes, byte[] setBytes) = job.Run(name, text);
        texts[name] = text;
        pb.DecodeIn(L, descriptors, ".google.protobuf.FileDescriptorProto", fileBytes);
        if (parse) return 1;
        LuaStrings.PushBytes(L, setBytes);
        lua_insert(L, -2);
        return 2;
    }

    /// <summary>One compilation: the handlers and paths of the compiler object and the files it pulls in.</summary>
    private sealed class Job
    {
        private readonly ProtocModule owner;
        private readonly LuaState state;
        private readonly IntPtr L;
        private readonly List<string> paths = new();
        private readonly bool includeImports;
        private readonly NetSet set = new();
        private readonly HashSet<string> handled = new();

        public Job(ProtocModule owner, LuaState state, IntPtr L)
        {
            this.owner = owner;
            this.state = state;
            this.L = L;
            includeImports = lua_toboolean(L, 7) != 0;
            if (lua_type(L, 8) == LUA_TTABLE)
                for (long i = 1; i <= (long)lua_rawlen(L, 8); i++)
                {
                    lua_rawgeti(L, 8, i);
                    if (LuaStrings.Read(L, -1) is { } p) paths.Add(p);
                    lua_pop(L, 1);
                }
            set.FileSystem = new ImportFiles(this);
            set.AddImportPath("");
            foreach (string p in paths) set.AddImportPath(p);
        }

        /// <summary>Adds a folder searched for imports.</summary>
        public void AddPath(string dir)
        {
            paths.Add(dir);
            set.AddImportPath(dir);
        }

        /// <summary>The text of a file by name: compiled before, else under the current folder or a search path.</summary>
        public string ReadFile(string name)
        {
            if (owner.texts.TryGetValue(name, out string t)) return t;
            string path = Locate(name);
            return path == null ? null : File.ReadAllText(path);
        }

        private string Locate(string name)
        {
            if (File.Exists(name)) return name;
            foreach (string p in paths)
            {
                string full = Path.Combine(p, name);
                if (File.Exists(full)) return full;
            }
            return null;
        }

        public bool Exists(string name) => owner.texts.ContainsKey(name) || Locate(name) != null;

        public (byte[] File, byte[] Set) Run(string name, string text)
        {
            ResolveImports(text);
            set.Add(name, true, new StringReader(text));
            set.Process();
            NetFile main = set.Files.First(f => f.Name == name);
            var errors = set.GetErrors().Where(e => e.IsError && !(e.Message.StartsWith("type not found") && AllowType(e.Text))).ToArray();
            if (errors.Length > 0)
                throw new PbException(string.Join("\n", errors.Select(e => e.File + ":" + e.LineNumber + ":" + e.ColumnNumber + ": " + e.Message)));
            FixUnknownTypes(main);
            var output = new NetSet();
            if (includeImports) output.Files.AddRange(set.Files.Where(f => f != main && f.Name != null));
            output.Files.Add(main);
            return (Serialize(main), Serialize(output));
        }

        private static byte[] Serialize(object o)
        {
            using var ms = new MemoryStream();
            pbnet::ProtoBuf.Serializer.Serialize(ms, o);
            return ms.ToArray();
        }

        // Imports that no file answers: the built-in google files, else the compiler's unknown_import handler.
        private void ResolveImports(string text)
        {
            foreach (Match mt in ImportLine.Matches(text))
            {
                string dep = mt.Groups[1].Value;
                if (!handled.Add(dep)) continue;
                if (Exists(dep))
                {
                    if (ReadFile(dep) is { } t) ResolveImports(t);
                    continue;
                }
                if (GoogleTypes.File(dep) is { } g) { set.Files.Add(g); continue; }
                AddUnknownImport(dep);
            }
        }

        private void AddUnknownImport(string dep)
        {
            if (lua_type(L, 5) != LUA_TFUNCTION) return; // protobuf-net reports it as not found
            int top = lua_gettop(L);
            lua_pushvalue(L, 5);
            lua_pushvalue(L, 1);
            LuaStrings.Push(L, dep);
            if (state.PCall(L, 2, 1) != LUA_OK) throw new PbLuaError();
            try
            {
                switch (lua_type(L, -1))
                {
                    case LUA_TSTRING:
                        string t = LuaStrings.Read(L, -1);
                        ResolveImports(t);
                        set.Add(dep, false, new StringReader(t));
                        owner.texts[dep] = t;
                        return;
                    case LUA_TTABLE:
                        byte[] bytes = owner.pb.EncodeIn(L, owner.descriptors, ".google.protobuf.FileDescriptorProto", -1);
                        var f = pbnet::ProtoBuf.Serializer.Deserialize<NetFile>(new MemoryStream(bytes));
                        f.Name = dep;
                        set.Files.Add(f);
                        return;
                    case LUA_TNIL:
                    case LUA_TBOOLEAN when lua_toboolean(L, -1) == 0:
                        return;
                    default:
                        set.Files.Add(new NetFile { Name = dep });
                        return;
                }
            }
            finally { lua_settop(L, top); }
        }

        // Whether the unknown_type handler accepts a type name protobuf-net could not find.
        private readonly Dictionary<string, string> typeAnswers = new();

        private bool AllowType(string name) => TypeAnswer(name) != null;

        private string TypeAnswer(string name)
        {
            if (typeAnswers.TryGetValue(name, out string known)) return known;
            string answer = null;
            if (lua_type(L, 6) == LUA_TFUNCTION)
            {
                int top = lua_gettop(L);
                lua_pushvalue(L, 6);
                lua_pushvalue(L, 1);
                LuaStrings.Push(L, name);
                if (state.PCall(L, 2, 1) != LUA_OK) throw new PbLuaError();
                answer = lua_type(L, -1) == LUA_TSTRING ? LuaStrings.Read(L, -1) : lua_toboolean(L, -1) != 0 ? name : null;
                lua_settop(L, top);
            }
            return typeAnswers[name] = answer == null ? null : "." + answer.TrimStart('.');
        }

        private void FixUnknownTypes(NetFile file)
        {
            foreach (var m in file.MessageTypes) FixUnknownTypes(m);
            foreach (var f in file.Extensions) FixField(f);
        }

        private void FixUnknownTypes(pbnet::Google.Protobuf.Reflection.DescriptorProto m)
        {
            foreach (var f in m.Fields) FixField(f);
            foreach (var f in m.Extensions) FixField(f);
            foreach (var n in m.NestedTypes) FixUnknownTypes(n);
        }

        private void FixField(pbnet::Google.Protobuf.Reflection.FieldDescriptorProto f)
        {
            if (string.IsNullOrEmpty(f.TypeName) || f.TypeName.StartsWith('.')) return;
            if (TypeAnswer(f.TypeName) is { } full) f.TypeName = full;
        }
    }

    /// <summary>Imports: texts compiled before by name first, then files under the search paths.</summary>
    private sealed class ImportFiles : pbnet::Google.Protobuf.Reflection.IFileSystem
    {
        private readonly Job job;

        public ImportFiles(Job job) { this.job = job; }

        public bool Exists(string path) => job.Exists(path);

        public TextReader OpenText(string path) => new StringReader(job.ReadFile(path) ?? "");
    }
}
