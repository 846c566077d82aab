using System.Reflection;
using System.Text;

namespace Lua.Binding;

/// <summary>Writes a Lua language-server annotation file (---@class, ---@field, ---@param) of every registered class and value type,
/// followed by the annotation texts the Lua assembly carries for its built-in modules (resources named "*.annotations.lua").</summary>
public static class AnnotationWriter
{
    private const string ModuleSuffix = ".annotations.lua";

    private static readonly HashSet<string> LuaKeywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    /// <summary>Writes the annotations of everything registered in the state to path.</summary>
    public static void WriteFile(LuaState state, string path) => File.WriteAllText(path, Generate(state.Registration));

    /// <summary>The annotation text for a registration (classes, value types, rules) and the built-in modules.</summary>
    public static string Generate(LuaClassList registration) => Generate(registration, typeof(LuaState).Assembly);

    /// <summary>As <see cref="Generate(LuaClassList)"/>, with the module annotation texts taken from the given assembly.</summary>
    internal static string Generate(LuaClassList registration, Assembly modules)
    {
        var paths = new Dictionary<Type, string>();
        foreach (var v in registration.Values) paths.TryAdd(v.Type, v.Path);
        foreach (var (type, path) in registration.Entries) paths.TryAdd(type, path);
        var classPaths = registration.Entries.ToDictionary(e => e.Key, e => e.Value);
        var shapePaths = new Dictionary<LuaValueShape, string>();
        foreach (var v in registration.Values) shapePaths.TryAdd(v.Shape, v.Path);

        var sb = new StringBuilder("---@meta\n-- Generated from the classes registered with the Lua binding layer.\n\n");
        sb.Append("---@class CS\nCS = {}\n\n---True for nil and for host objects that have been destroyed.\n---@param obj any\n---@return boolean\nfunction CS.IsNull(obj) end\n\n");
        foreach (var v in registration.Values)
        {
            ValueAnnotations.Write(sb, v.Shape, v.Path, shapePaths);
            sb.Append('\n');
        }
        foreach (var (type, path) in registration.Entries)
        {
            if (type.IsEnum) WriteEnum(sb, type, path);
            else WriteClass(sb, MemberSelection.Of(type, registration.Rules), path, paths, classPaths);
            sb.Append('\n');
        }
        foreach (string name in modules.GetManifestResourceNames().Where(n => n.EndsWith(ModuleSuffix, StringComparison.Ordinal)).OrderBy(n => n, StringComparer.Ordinal))
        {
            using var s = modules.GetManifestResourceStream(name);
            string text = new StreamReader(s, Encoding.UTF8).ReadToEnd().Replace("\r\n", "\n");
            sb.Append("-- ").Append(name).Append('\n').Append(text);
            if (!text.EndsWith('\n')) sb.Append('\n');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void WriteEnum(StringBuilder sb, Type t, string path)
    {
        sb.Append("---@enum ").Append(path).Append('\n').Append(path).Append(" = {\n");
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
            sb.Append("    ").Append(f.Name).Append(" = ").Append(Convert.ToInt64(f.GetRawConstantValue())).Append(",\n");
        sb.Append("}\n");
    }

    private static void WriteClass(StringBuilder sb, ExposedType e, string path, Dictionary<Type, string> paths, Dictionary<Type, string> classPaths)
    {
        Type t = e.Type;
        // Members of a registered base are annotated there and reach this class through inheritance.
        Type bound = null;
        for (Type b = t.BaseType; b != null && bound == null; b = b.BaseType)
            if (classPaths.ContainsKey(b)) bound = b;
        bool Own(Type declaring) => bound == null || !declaring.IsAssignableFrom(bound);

        sb.Append("---@class ").Append(path);
        if (bound != null) sb.Append(" : ").Append(classPaths[bound]);
        sb.Append('\n');
        foreach (var m in e.Instance.Concat(e.Static).Where(m => m.Kind != ExposedKind.Method && Own(m.DeclaringType)))
        {
            sb.Append("---@field ").Append(m.LuaName).Append(' ').Append(LuaType(m.ValueType, paths));
            if (!m.CanWrite) sb.Append(" read-only");
            sb.Append('\n');
        }
        foreach (var c in e.Constructors)
            sb.Append("---@overload fun(").Append(ParamList(c, paths)).Append("): ").Append(path).Append('\n');
        if (e.Constructible && e.Constructors.Length == 0) sb.Append("---@overload fun(): ").Append(path).Append('\n');
        sb.Append(path).Append(" = {}\n");
        if (bound == null) sb.Append("---@return boolean\nfunction ").Append(path).Append(":IsNull() end\n");
        foreach (var m in e.Instance.Concat(e.Static).Where(m => m.Kind == ExposedKind.Method))
            foreach (var o in m.Overloads.Where(o => Own(o.DeclaringType)))
                WriteMethod(sb, path, m.LuaName, o, paths);
    }

    private static void WriteMethod(StringBuilder sb, string path, string luaName, MethodInfo m, Dictionary<Type, string> paths)
    {
        var inputs = m.GetParameters().Where(p => !p.IsOut).ToList();
        foreach (var p in inputs)
            sb.Append("---@param ").Append(IsParams(p) ? "..." : ParamName(p) + (p.HasDefaultValue ? "?" : ""))
              .Append(' ').Append(LuaType(IsParams(p) ? p.ParameterType.GetElementType() : p.ParameterType, paths)).Append('\n');
        if (m.ReturnType != typeof(void)) sb.Append("---@return ").Append(LuaType(m.ReturnType, paths)).Append('\n');
        foreach (var p in m.GetParameters().Where(p => p.ParameterType.IsByRef))
            sb.Append("---@return ").Append(LuaType(p.ParameterType, paths)).Append(' ').Append(ParamName(p)).Append('\n');
        sb.Append("function ").Append(path).Append(m.IsStatic ? '.' : ':').Append(luaName).Append('(')
          .Append(string.Join(", ", inputs.Select(p => IsParams(p) ? "..." : ParamName(p)))).Append(") end\n");
    }

    private static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute));

    // C# allows parameter names that are Lua keywords ("end", "local"); the file must stay valid Lua.
    private static string ParamName(ParameterInfo p) => LuaKeywords.Contains(p.Name) ? p.Name + "_" : p.Name;

    private static string ParamList(MethodBase m, Dictionary<Type, string> paths)
        => string.Join(", ", m.GetParameters().Where(p => !p.IsOut).Select(p => ParamName(p) + (p.HasDefaultValue ? "?" : "") + ": " + LuaType(p.ParameterType, paths)));

    /// <summary>The annotation type of a C# type.</summary>
    public static string LuaType(Type t, IReadOnlyDictionary<Type, string> paths)
    {
        if (t.IsByRef) t = t.GetElementType();
        if (paths.TryGetValue(t, out string p)) return p;
        switch (ParameterShape.KindOf(t))
        {
            case ArgKind.Integer:
            case ArgKind.Enum: return "integer";
            case ArgKind.Float: return "number";
            case ArgKind.Bool: return "boolean";
            case ArgKind.String:
            case ArgKind.Bytes: return "string";
            case ArgKind.Table: return "table";
            case ArgKind.Function:
            case ArgKind.Delegate: return "function";
            case ArgKind.Nullable: return LuaType(Nullable.GetUnderlyingType(t), paths) + "?";
            case ArgKind.Collection: return LuaType(t.IsArray ? t.GetElementType() : t.GetGenericArguments()[0], paths) + "[]";
            case ArgKind.Any: return "any";
        }
        return "userdata";
    }
}
