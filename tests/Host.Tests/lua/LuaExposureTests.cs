using System.Runtime.CompilerServices;
using Xunit;
using Lua.Binding;

namespace Host.Tests.lua;

/// <summary>What the scripts see of the host: the annotation file, its agreement with the binding, and the settings scripts cannot change.</summary>
public class LuaExposureTests : IDisposable
{
    private readonly LuaState lua = new();

    public LuaExposureTests() => HostLuaClasses.Register(lua);

    public void Dispose()
    {
        lua.Adopt(); // the runner may end a test on another thread
        lua.Dispose();
        HostState.Reset(); // the scripts' CS.ConfigManager.Instance made the configuration singleton
    }

    private static string Here([CallerFilePath] string file = "") => Path.GetDirectoryName(file);

    [Fact]
    public void The_annotation_file_matches_the_golden_file()
    {
        string golden = Path.Combine(Here(), "host-annotations.golden.lua");
        string generated = Path.Combine(Path.GetTempPath(), "host-annotations-" + Guid.NewGuid().ToString("N") + ".lua");
        try
        {
            Assert.Equal(0, ScriptRunnerEntry.WriteAnnotations(generated));
            string actual = File.ReadAllText(generated);
            if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1") File.WriteAllText(golden, actual);
            string expected = File.Exists(golden) ? File.ReadAllText(golden).Replace("\r\n", "\n") : "";
            if (expected == actual) return;
            Assert.Fail("The --lua-annotations output differs from tests/Host.Tests/lua/host-annotations.golden.lua at " + FirstDifference(expected, actual)
                        + ".\nWhen the change in what Lua sees is intended, regenerate the golden file:\n"
                        + "  UPDATE_GOLDEN=1 dotnet test tests/Host.Tests --filter The_annotation_file_matches_the_golden_file\n"
                        + "and review the difference with git diff.");
        }
        finally
        {
            File.Delete(generated);
        }
    }

    private static string FirstDifference(string expected, string actual)
    {
        string[] e = expected.Split('\n'), a = actual.Split('\n');
        for (int i = 0; i < Math.Max(e.Length, a.Length); i++)
        {
            string x = i < e.Length ? e[i] : "(end of file)", y = i < a.Length ? a[i] : "(end of file)";
            if (x != y) return $"line {i + 1}: golden \"{x}\", generated \"{y}\"";
        }
        return "the end";
    }

    [Fact]
    public void Every_member_the_binder_exposes_is_annotated()
    {
        Assert.Empty(AnnotationCheck.Unannotated(lua, AnnotationWriter.Generate(lua.Registration)));
    }

    [Theory]
    [InlineData("CS.Main.ChannelsConfigDomainList = {'http://elsewhere/'}", "cannot set 'Main.ChannelsConfigDomainList': it is read-only")]
    [InlineData("CS.Main.ChannelsConfigDomainList[0] = 'http://elsewhere/'", "it is read-only")]
    [InlineData("CS.Main.isEditor = true", "cannot set 'Main.isEditor': it is read-only")]
    [InlineData("CS.Main.isLuaDebugPrint = false", "cannot set 'Main.isLuaDebugPrint': it is read-only")]
    [InlineData("CS.ConfigManager.Instance.jsonData = nil", "cannot set 'ConfigManager.jsonData': it is read-only")]
    [InlineData("CS.ConfigManager.Instance.mDomainList = {'http://elsewhere/'}", "cannot set 'ConfigManager.mDomainList': it is read-only")]
    [InlineData("CS.Loading()", "'CS.Loading' cannot be created from Lua")]
    [InlineData("CS.RoutineRunner()", "'CS.RoutineRunner' cannot be created from Lua")]
    [InlineData("CS.Main()", "'CS.Main' cannot be created from Lua")]
    public void Deployment_settings_and_components_are_out_of_the_scripts_reach(string code, string message)
    {
        string[] before = (string[])Main.ChannelsConfigDomainList.Clone();
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.Contains(message, e.Message);
        Assert.Equal(before, Main.ChannelsConfigDomainList);
    }

    [Fact]
    public void Scripts_read_the_settings_and_write_what_the_scripts_own()
    {
        string saved = Main.mChannelsConfigDomain;
        try
        {
            Assert.Equal(Main.ChannelsConfigDomainList[0], lua.DoString("return CS.Main.ChannelsConfigDomainList[0]")[0]);
            lua.DoString("CS.Main.mChannelsConfigDomain = 'http://127.0.0.1:1/' CS.Main.isInnerTest = true");
            Assert.Equal("http://127.0.0.1:1/", Main.mChannelsConfigDomain);
            Assert.True(Main.isInnerTest);
            Assert.Null(lua.DoString("return CS.ContentSetup or CS.HostSettings or CS.BootStages")[0]);
            string annotations = AnnotationWriter.Generate(lua.Registration);
            Assert.DoesNotContain("scriptHost", annotations);
            Assert.DoesNotContain("assetsUpdateManager", annotations);
        }
        finally
        {
            Main.mChannelsConfigDomain = saved;
            Main.isInnerTest = false;
        }
    }

    // A new writable static is a setting the scripts can change: it must be on this list on purpose.
    [Fact]
    public void Only_the_listed_statics_are_writable_from_lua()
    {
        var writable = lua.Registration.Entries
            .SelectMany(e => MemberSelection.Of(e.Key, lua.Registration.Rules).Static.Where(m => m.CanWrite).Select(m => e.Value + "." + m.LuaName))
            .OrderBy(n => n, StringComparer.Ordinal);
        // The tooltips' shared position is theirs to read and write (the scripts place and clear tooltips with it).
        Assert.Equal(new[] { "CS.GameToolTip.mousePosition", "CS.ItemToolTip.mousePosition", "CS.Main.isInnerTest", "CS.Main.mChannelsConfigDomain", "CS.Time.timeScale" }, writable);
    }

    [Fact]
    public void Engine_values_reach_the_scripts_as_tables()
    {
        Assert.Equal(true, lua.DoString("return CS.Vector3(1, 2, 3) + CS.Vector3.one == CS.Vector3(2, 3, 4) and CS.Color.red.a == 1 and CS.Rect(0, 0, 2, 2).center.x == 1")[0]);
        Assert.Equal(new global::Engine.Core.Bounds(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(2, 4, 6)),
            lua.DoString("return CS.Bounds(CS.Vector3(), CS.Vector3(2, 4, 6))")[0]);
    }
}
