using System.Reflection;
using System.Runtime.CompilerServices;
using ClientNet;
using Xunit;

namespace Host.Tests.app;

public class HostStateTests : IDisposable
{
    public HostStateTests() => HostState.Reset();
    public void Dispose() => HostState.Reset();

    [Fact]
    public void Reset_puts_instances_hooks_flags_and_lists_back()
    {
        var config = ConfigManager.Instance;
        Main.isLuaDebugPrint = false;
        Main.mChannelsConfigDomain = "http://elsewhere/";
        string first = Main.ChannelsConfigDomainList[0];
        Main.ChannelsConfigDomainList[0] = "http://changed-in-place/";
        BootStages.CreateScriptHost = () => null;
        ProtocolReceiverHost.Lookup = () => null;
        LocalResources.Folder = "/nowhere";
        LocalResources.Read("NoSuchResource");
        BufferAccounting.Enabled = true;

        HostState.Reset();

        Assert.NotSame(config, ConfigManager.Instance);
        Assert.True(Main.isLuaDebugPrint);
        Assert.Equal("", Main.mChannelsConfigDomain);
        Assert.Equal(first, Main.ChannelsConfigDomainList[0]);
        Assert.IsType<PendingScriptHost>(BootStages.CreateScriptHost());
        Assert.Null(ProtocolReceiverHost.Lookup);
        Assert.NotEqual("/nowhere", LocalResources.Folder);
        Assert.Empty(LocalResources.Missing);
        Assert.False(BufferAccounting.Enabled);
    }

    [Fact]
    public void Every_type_holding_writable_static_state_joins_the_reset()
    {
        var missing = new List<string>();
        foreach (var type in StatefulTypes(typeof(HostState).Assembly))
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            if (!HostState.Joined.Contains(type)) missing.Add(type.FullName);
        }
        Assert.True(missing.Count == 0, "types with process-wide state that HostState.Reset does not reach (add `static T() => HostState.Join(typeof(T));`): " + string.Join(", ", missing));
    }

    // Writable static fields (auto-property backing fields included); generic definitions through the closed types in use.
    private static IEnumerable<Type> StatefulTypes(Assembly assembly)
    {
        var types = assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<')).ToList();
        var closedBases = types.Select(t => t.BaseType).Where(b => b is { IsConstructedGenericType: true } && b.Assembly == assembly).Distinct();
        foreach (var t in types.Where(t => !t.IsGenericTypeDefinition).Concat(closedBases))
        {
            var fields = t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (fields.Any(f => !f.IsLiteral && !f.IsInitOnly)) yield return t;
        }
    }
}
