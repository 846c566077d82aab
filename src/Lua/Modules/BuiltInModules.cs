using Lua.Binding;

namespace Lua.Modules;

/// <summary>Registers the modules every state offers to require: "pb", "protoc" and "rapidjson".</summary>
public static class BuiltInModules
{
    /// <summary>Registers the built-in modules in the state.</summary>
    public static void Register(LuaState state)
    {
        state.RegisterModule("pb", Pb.PbModule.Open);
        Pb.PbModule.RegisterSubmodules(state);
        state.RegisterModule("protoc", Pb.ProtocModule.Open);
        state.RegisterModule("rapidjson", Json.RapidJsonModule.Open);
    }
}
