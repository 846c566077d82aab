using System.Reflection;
using System.Text;

namespace Lua.Binding;

/// <summary>Writes a Lua language-server annotation file (---@class, ---@field, ---@param) of every registered class.</summary>
public static class AnnotationWriter
{
    /// <summary>Writes the annotations of the state's registered classes to path.</summary>
    public static void WriteFile(LuaState state, string path) => File.WriteAllText(path, Generate(state.RegisteredClasses));

    /// <summary>The annotation text for the given classes and their Lua paths.</summary>
    public static string Generate(IReadOnlyList<KeyValuePair<Type, string>> classes)
    {
        var paths = classes.ToDictionary(c => c.Key, c => c.Value);
        var sb = new StringBuilder("---@meta\n-- Generated from the classes registered with the Lua binding layer.\n\n");
        foreach (var (type, path) in classes)
        {
            if (type.IsEnum) WriteEnum(sb, type, path);
            else WriteClass(sb, type, path, paths);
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

    private static void WriteClass(StringBuilder sb, Type t, string path, Dictionary<Type, string> paths)
    {
        sb.Append("---@class ").Append(path);
        if (t.BaseType != null && paths.TryGetValue(t.BaseType, out string basePath)) sb.Append(" : ").Append(basePath);
        sb.Append('\n');
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var p in t.GetProperties(all).Where(p => p.GetIndexParameters().Length == 0 && ParameterShape.Bindable(p.PropertyType)))
            sb.Append("---@field ").Append(p.Name).Append(' ').Append(LuaType(p.PropertyType, paths)).Append('\n');
        foreach (var f in t.GetFields(all).Where(f => ParameterShape.Bindable(f.FieldType)))
            sb.Append("---@field ").Append(f.Name).Append(' ').Append(LuaType(f.FieldType, paths)).Append('\n');
        foreach (var c in t.GetConstructors())
            sb.Append("---@overload fun(").Append(ParamList(c, paths)).Append("): ").Append(path).Append('\n');
        sb.Append(path).Append(" = {}\n");
        var methods = t.GetMethods(all).Where(m => !m.IsGenericMethodDefinition && (!m.IsSpecialName || m.Name.StartsWith("add_") || m.Name.StartsWith("remove_"))
                                                   && ParameterShape.Bindable(m.ReturnType) && m.GetParameters().All(p => ParameterShape.Bindable(p.ParameterType)));
        foreach (var m in methods)
        {
            foreach (var p in m.GetParameters().Where(p => !p.IsOut))
                sb.Append("---@param ").Append(p.IsDefined(typeof(ParamArrayAttribute)) ? "..." : p.Name + (p.HasDefaultValue ? "?" : ""))
                  .Append(' ').Append(LuaType(p.IsDefined(typeof(ParamArrayAttribute)) ? p.ParameterType.GetElementType() : p.ParameterType, paths)).Append('\n');
            var results = new List<string>();
            if (m.ReturnType != typeof(void)) results.Add(LuaType(m.ReturnType, paths));
            results.AddRange(m.GetParameters().Where(p => p.ParameterType.IsByRef).Select(p => LuaType(p.ParameterType, paths)));
            if (results.Count > 0) sb.Append("---@return ").Append(string.Join(", ", results)).Append('\n');
            sb.Append("function ").Append(path).Append(m.IsStatic ? '.' : ':').Append(m.Name).Append('(')
              .Append(string.Join(", ", m.GetParameters().Where(p => !p.IsOut).Select(p => p.IsDefined(typeof(ParamArrayAttribute)) ? "..." : p.Name))).Append(") end\n");
        }
    }

    private static string ParamList(MethodBase m, Dictionary<Type, string> paths)
        => string.Join(", ", m.GetParameters().Where(p => !p.IsOut).Select(p => p.Name + (p.HasDefaultValue ? "?" : "") + ": " + LuaType(p.ParameterType, paths)));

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
