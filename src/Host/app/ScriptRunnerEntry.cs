using ClientNet;
using Engine.Core;
using Engine.Rendering;
using Lua.Binding;

namespace Host;

/// <summary>`--lua FILE [ARGS...]`: one Lua file in a state with the built-in modules and the host's classes.</summary>
/// <remarks>The script drives the engine itself: <c>step_frame()</c> runs one headless frame (held to the target frame rate)
/// and returns the frame number, so a <c>ClientSocket</c>'s <c>Update</c> delivers what arrived; frames reach the script's
/// global "Protocol_Receive".</remarks>
internal static class ScriptRunnerEntry
{
    public static int Run(string file, string[] args)
    {
        var lookup = ProtocolReceiverHost.Lookup;
        var loop = new EngineLoop(new NullBackend());
        try
        {
            return Lua.ScriptRunner.Run(file, args, lua =>
            {
                HostLuaClasses.Register(lua);
                ProtocolReceiverHost.Lookup = () => LuaProtocolReceiver.Bind(lua);
                lua.SetGlobal("step_frame", (Func<int>)(() =>
                {
                    loop.RunFrame();
                    return Time.frameCount;
                }));
            });
        }
        finally
        {
            ProtocolReceiverHost.Lookup = lookup;
            loop.Backend.Dispose();
        }
    }

    /// <summary>`--lua-annotations PATH`: the annotation file of every class the scripts reach.</summary>
    public static int WriteAnnotations(string path)
    {
        try
        {
            using var lua = new LuaState();
            HostLuaClasses.Register(lua);
            AnnotationWriter.WriteFile(lua, path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("host: cannot write " + path + ": " + e.Message);
            return 1;
        }
    }
}
